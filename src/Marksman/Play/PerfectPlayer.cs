using Marksman.Engine.Backends.Headless;
using Marksman.Framework;
using Marksman.Game;
using Marksman.Game.Content;

namespace Marksman.Play;

/// <summary>
/// The yardstick the model player is compared with: perfect, instant aim through the scripted controls (the view is
/// turned straight onto the part, no sway or error), a pull every 0.25 s while nothing can be hit, the next shot as
/// soon as the rifle has cycled, and a reload the moment the magazine is empty. Heads while more than one target
/// stands, the chest of the last. No person plays like this; it shows what a mission allows at best.
/// </summary>
public sealed class PerfectPlayer
{
    public int ShotsFired { get; private set; }

    public PlayOutcome PlayOn(HeadlessHost host, float maxSeconds = 240f)
    {
        var h = host;
        float end = Time.unscaledTime + maxSeconds;
        h.RunFor(1.2f);
        Pulse(h, "zoom");
        h.RunFor(0.3f);
        while (Time.unscaledTime < end)
        {
            if (Outcome() is { } o) return o;
            var w = WeaponBehavior.Instance;
            var pc = World.Current.GetService<IPlayerControls>();
            var q = World.Current.GetService<IMissionQuery>();
            if (w is null || !w || pc is null || q is null || Time.timeScale < 0.9f) { h.RunFrame(); continue; }
            if (w.bulletsLeft == 0)
            {
                Pulse(h, "reload");
                h.RunFor(w.reloadTime + 0.4f);
                if (EngineObject.FindObjectOfType<PlayerVitals>() is { zoomed: false }) { Pulse(h, "zoom"); h.RunFor(0.3f); }
                continue;
            }
            var targets = q.LivingTargets();
            bool last = targets.Count == 1, fired = false;
            for (int i = 0; i < targets.Count && !fired; i++)
            {
                var t = targets[i];
                var part = last ? t.transform.FindDeep("Chest") ?? t.transform.FindDeep("Body") : t.transform.FindDeep("Head");
                if (part?.GetComponent<Collider>() is not { } col) continue;
                var point = col.bounds.center;
                var eye = pc.ViewOrigin;
                if (Physics.Linecast(eye, point, out var hit, Layers.ShotMask) && !hit.transform!.IsChildOf(t.transform)) continue;
                if (!pc.AimAt(point)) continue;
                fired = Pull(h, pc, w, col);
                if (fired) ShotsFired++;
            }
            h.RunFor(fired ? w.fireRate + 0.05f : 0.25f);
        }
        return Outcome() ?? PlayOutcome.TimedOut;
    }

    static PlayOutcome? Outcome()
    {
        var mm = MainManager.Instance;
        if (mm?.CompletePanel is { activeSelf: true }) return PlayOutcome.Won;
        if (mm?.FailedPanel is { activeSelf: true }) return PlayOutcome.Failed;
        return null;
    }

    static void Pulse(HeadlessHost h, string control)
    {
        var pc = World.Current.GetService<IPlayerControls>();
        if (pc is null) return;
        pc.SetControl(control, true);
        h.RunFrame();
        pc.SetControl(control, false);
        h.RunFrame();
    }

    /// <summary>A pull every other frame until a shot leaves or a second passes (a semi-automatic trigger fires
    /// only on a fresh press).</summary>
    static bool Pull(HeadlessHost h, IPlayerControls pc, WeaponBehavior w, Collider part)
    {
        int before = w.shotsLeft;
        bool left = false;
        for (int f = 0; f < 60 && !left && part; f++)
        {
            // a moving target is followed until the shot leaves
            pc.AimAt(part.bounds.center);
            pc.SetControl("fire", f % 2 == 0);
            h.RunFrame();
            left = w.shotsLeft != before;
        }
        pc.SetControl("fire", false);
        h.RunFrame();
        return left;
    }
}
