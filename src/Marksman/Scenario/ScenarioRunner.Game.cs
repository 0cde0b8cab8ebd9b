/*
 * Carries out the script commands that act on the game: clicking buttons, turning the view and
 * shooting, and reads label texts and button states for expectations. Objects are found by name
 * through One, which fails on an ambiguous name. Aim picks a target, turns the view to the point
 * AimPoint gives and, for a shot, hands over to Shoot, which runs frames until a shot leaves or
 * time is up. Under try, Skip turns certain unmet conditions into a printed line; otherwise Fail
 * ends the script by throwing.
 */
using Marksman.Framework;
using Marksman.Game;

namespace Marksman.Scenario;

public sealed partial class ScenarioRunner
{
    /// <summary>Clicks the centre of the named button through the normal pointer path (press, then release next frame).</summary>
    void Press(ScenarioCommand c)
    {
        string name = c.Args[0];
        // The filter drops objects without a shown button, so a namesake that has none does not
        // make the name ambiguous.
        var go = One(name, "shown button", g => UiSystem.ButtonOn(g) is not null);
        if (go is null || UiSystem.ButtonOn(go) is not { } b)
        {
            if (Skip(c, $"no button named {name} is shown")) return;
            Fail($"an active button named {name}", "none shown");
            return;
        }
        // A try covers only a missing button: one that is shown but disabled or covered fails the
        // script all the same.
        if (!b.interactable) Fail($"button {name} interactable", "not interactable");
        if (b.covered) Fail($"button {name} uncovered", "something covering its centre");
        host.Input.MoveMouse(b.screenCenter);
        host.Input.SetMouse(0, true);
        Frame();
        host.Input.SetMouse(0, false);
        Frame();
    }

    string ReadText(string name)
    {
        // Labelled objects are tried first, so an unlabelled namesake does not count as a second
        // match. The plain lookup after it serves the messages, telling "no object" from "no
        // label".
        var go = One(name, "object with a label", g => g.GetComponent<Text>() is not null || g.GetComponentInChildren<Text>(true) is not null)
            ?? One(name, "object");
        if (go is null) Fail($"a label named {name}", "no object with that name");
        var t = go!.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(true);
        if (t is null) Fail($"a label on {name}", "no label");
        return t!.text;
    }

    bool ReadInteractable(string name)
    {
        // The same two lookups as in ReadText, but the button must sit on the object itself, not
        // on a child. Neither asks for an active object.
        var go = One(name, "object with a button", g => g.GetComponent<Button>() is not null) ?? One(name, "object");
        if (go is null) Fail($"a button named {name}", "no object with that name");
        var b = go!.GetComponent<Button>();
        if (b is null) Fail($"a button on {name}", "no button");
        return b!.interactable;
    }

    /// <summary>aim/shoot WHO N [PART] or aim/shoot object NAME [PART].</summary>
    void Aim(ScenarioCommand c, bool fire)
    {
        var a = c.Args;
        string who = a[0];
        string part = a.Count > 2 ? a[2] : "Chest";
        GameObject? target = null;
        string description;
        if (who == "object")
        {
            description = $"object {a[1]}";
            target = One(a[1], "active object", g => g.activeInHierarchy);
        }
        else
        {
            // People are numbered from 1 in the list as it stands now: "enemy 2" reads list[1].
            // Zero or a number above the count is skipped under try and fails otherwise.
            int n = I(a[1]);
            description = $"{who} {n}";
            var q = W.GetService<IMissionQuery>();
            if (q is null) { if (Skip(c, "no mission is running")) return; Fail("a running mission", "none"); }
            var list = who == "enemy" ? q!.LivingTargets() : q!.LivingCivilians();
            if (n >= 1 && n <= list.Count) target = list[n - 1];
            else if (Skip(c, $"there are {list.Count} living {(who == "enemy" ? "targets" : "civilians")}")) return;
            else Fail($"a living {description}", $"{list.Count} living");
        }
        if (target is null)
        {
            if (Skip(c, $"no {description}")) return;
            Fail($"a {description}", "none");
        }
        var point = AimPoint(target!, part);
        var pc = Controls();
        if (c.Try)
        {
            // Only under try is the line of sight tested first. A collider that belongs to the
            // target, or to a parent of it, is no obstacle; anything else hit outside the three
            // masked layers leaves the view unturned.
            var from = pc.ViewOrigin;
            if (Physics.Linecast(from, point, out var hit, ~(1 << Layers.IgnoreRaycast) & ~(1 << Layers.Player) & ~(1 << Layers.WeaponModel))
                && hit.collider is { } col && !col.transform.IsChildOf(target!.transform) && !target.transform.IsChildOf(col.transform))
            {
                Output.WriteLine($"line {c.Line}: {description} not aimed: {col.gameObject.name} is in the way");
                return;
            }
        }
        if (!pc.AimAt(point)) Fail($"the view turned onto {description} {part}", "the player could not aim there");
        if (!fire) return;
        // The default part is left out for a bare object: "shoot object Crate" reports "object
        // Crate", while "shoot enemy 1" reports "enemy 1 Chest".
        string aimed = who == "object" && a.Count < 3 ? description : $"{description} {part}";
        Output.WriteLine($"line {c.Line}: shoot {aimed}: {Shoot(pc, target!, part)}");
    }

    /// <summary>Keeps the aim on the part and pulls the trigger until a shot leaves or a second passes (a moving
    /// target has moved by the time a refused pull is tried again); says what the shot struck or why none left.</summary>
    string Shoot(IPlayerControls pc, GameObject target, string part)
    {
        var w = WeaponBehavior.Instance;
        if (w is null || !w) return "not fired: no rifle in hand";
        var q = W.GetService<IMissionQuery>();
        // Copied before firing, so that someone the shot removes from the living can still be
        // found and keeps the number the script used.
        var targets = q?.LivingTargets().ToList() ?? new List<GameObject>();
        var civilians = q?.LivingCivilians().ToList() ?? new List<GameObject>();
        // A changed shotsLeft is the sign that a shot left. The refusal is cleared so that one
        // from an earlier command is not reported for this one.
        int before = w.shotsLeft;
        w.lastRefusal = null;
        string? refusal = null;
        double start = Time.unscaledTime;
        bool left = false;
        for (int frame = 0; ; frame++)
        {
            if (!target) break;
            pc.AimAt(AimPoint(target, part));
            // a pull every other frame: a semi-automatic trigger fires only on a fresh press
            pc.SetControl("fire", frame % 2 == 0);
            Frame();
            // Keeps the latest reason seen, even if a later frame has none.
            refusal = w.lastRefusal ?? refusal;
            if (w.shotsLeft != before) { left = true; break; }
            // A window measures one second of unscaled time, so slow motion does not stretch it;
            // headless the limit is 60 frames, reached when frame is 59.
            bool elapsed = host.Windowed ? Time.unscaledTime - start >= 1.0 : frame + 1 >= 60;
            if (elapsed) break;
        }
        pc.SetControl("fire", false);
        Frame();
        if (!left) return "not fired: " + (!target ? "the target is gone" : refusal ?? "the trigger was not pulled (paused or no player input)");
        var struck = w.lastShotStruck;
        if (struck is null) return w.lastShotBulletCamera ? "bullet camera" : "missed: struck nothing";
        // Read again after the shot: a person in the earlier copies but missing here is reported
        // as killed.
        var living = new HashSet<GameObject>((q?.LivingTargets() ?? Array.Empty<GameObject>()).Concat(q?.LivingCivilians() ?? Array.Empty<GameObject>()));
        string? who = null;
        GameObject? person = null;
        for (int i = 0; i < targets.Count && who is null; i++) if (struck.transform.IsChildOf(targets[i].transform)) { who = $"enemy {i + 1}"; person = targets[i]; }
        for (int i = 0; i < civilians.Count && who is null; i++) if (struck.transform.IsChildOf(civilians[i].transform)) { who = $"civilian {i + 1}"; person = civilians[i]; }
        if (who is null)
        {
            // A character in neither list is still named by its body, not just by the part struck.
            var body = struck.GetComponentInParent<CharacterDamage>();
            return body is not null ? $"missed: struck the body of {body.gameObject.name} ({struck.name})" : $"missed: struck {struck.name}";
        }
        string outcome = w.lastShotBulletCamera ? "bullet camera" : living.Contains(person!) ? "hit" : "killed";
        return $"{who} {struck.name}, {outcome}";
    }

    bool Skip(ScenarioCommand c, string why)
    {
        // False tells the caller to go on to its own failure; true means the command is done and
        // the caller returns.
        if (!c.Try) return false;
        Output.WriteLine($"line {c.Line}: skipped: {why}");
        return true;
    }

    /// <summary>The centre of the collider of the named child part (the object itself when it has no such child).</summary>
    static Vector3 AimPoint(GameObject target, string part)
    {
        var t = target.transform.name == part ? target.transform : target.transform.FindDeep(part) ?? target.transform;
        var col = t.gameObject.GetComponent<Collider>();
        // Aims at the collider's centre, as a transform's position may lie off the visible shape;
        // it serves only when no collider is found.
        if (col is not null && col.enabled) return col.bounds.center;
        var any = t.gameObject.GetComponentInChildren<Collider>();
        return any is not null ? any.bounds.center : t.position;
    }
}
