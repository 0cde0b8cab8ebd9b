using Marksman.Framework;
using Marksman.Game;
using Marksman.Game.Content;

namespace Marksman.Play;

/// <summary>How a mission attempt ended for a scripted player.</summary>
public enum PlayOutcome { Won, Failed, TimedOut }

/// <summary>
/// A player at a person's pace, for tests and the benchmark. It plays a running mission only through the controls a
/// person has: it drags the view with the mouse on the free screen area (or moves the captured mouse in the
/// mouse-look scheme, inverted when the settings say so), taps Z for the scope, holds Shift to steady
/// it, presses Space to fire and R to reload (the player's own key bindings). What it reads from the game is what a
/// person sees or hears: where the reticle points, who is in sight (the briefing and the red marker say who the
/// targets are), the scope's field of view, the ammunition readout and whether the rifle just fired. So a replay of
/// its attempt is a replay of a person's.
/// <para>
/// How it plays: a target is found about a second after it comes into sight; the hand turns the reticle onto it with
/// a person's lag (a fifth of a second to correct, following the target's own motion), unscoped for big turns and through the scope for
/// the last degrees; it holds its breath once on the target and fires a moment after the reticle settles on the
/// spot it believes is right, which is off by a seeded error of about a head's size at 100 m, so it misses now and
/// then. Heads while more than one target stands, the chest of the last. It reloads when the magazine is empty and
/// never fires while a civilian is on or right beside the line of the reticle.
/// </para>
/// <para>
/// Use: <c>ModelPlayer.Play(host, seed)</c> plays a mission loaded on a <see cref="Marksman.Engine.Backends.Headless.HeadlessHost"/>
/// to its end. With any other host, call <see cref="BeforeFrame"/> before each frame of the world with the host's
/// <see cref="InjectedInput"/>; <see cref="Outcome"/> says when it is over. The seed drives only the player's own
/// choices (its errors and delays), never the game's random numbers.
/// </para>
/// </summary>
public sealed class ModelPlayer
{
    /// <summary>Standard deviation of the aim error per axis, in degrees (0.06° is 10 cm at 100 m).</summary>
    public float AimErrorDegrees { get; init; } = 0.06f;
    /// <summary>Seconds from a target coming into sight until it is found (drawn per target in this range).</summary>
    public float FindSecondsMin { get; init; } = 0.8f;
    public float FindSecondsMax { get; init; } = 1.3f;
    /// <summary>Seconds between deciding to fire and the key going down (drawn per shot in this range).</summary>
    public float ReactionMin { get; init; } = 0.12f;
    public float ReactionMax { get; init; } = 0.22f;
    /// <summary>Time constant of the hand's corrections, seconds.</summary>
    public float HandTime { get; init; } = 0.2f;
    /// <summary>Fastest turn of the view unscoped, degrees per second, and the fastest hand in pixels per second.</summary>
    public float MaxTurnRate { get; init; } = 220f;
    public float MaxPixelRate { get; init; } = 2400f;
    /// <summary>Seconds after the mission starts before the player acts (the rifle comes up, the eye finds the scene).</summary>
    public float StartDelay { get; init; } = 1.2f;

    public int ShotsFired { get; private set; }
    /// <summary>Shots that struck a living target.</summary>
    public int Hits { get; private set; }
    public PlayOutcome? Outcome { get; private set; }
    readonly List<string> log = new();
    /// <summary>One line per decision worth reading when a mission is lost.</summary>
    public string Log => string.Join("\n", log);

    readonly System.Random rng;
    readonly Dictionary<GameObject, float> sightedAt = new();
    readonly Dictionary<GameObject, float> findDelay = new();
    readonly Dictionary<GameObject, float> lostAt = new();

    InjectedInput input = null!;
    float clock;
    float started = -1f;

    // the hand on the mouse
    bool pressed;
    Vector2 grab, pointer;
    float pixelsX, pixelsY;

    GameObject? target;
    Vector2 aimError;
    float targetYawRate, targetPitchRate;
    float lastTargetYaw, lastTargetPitch, lastTargetTime = -1f;
    float nextZoomTap, nextWheel, nextRejudge;
    float settledSince = -1f;
    float fireAt = -1f;
    float nextShotAllowed;
    float reloadAsked = -1f;
    bool breathKeyDown, recovering;
    int shotsBefore;
    float shotPressedAt = -1f;
    bool awaitingResult;

    readonly EliteAim elite = new();

    public ModelPlayer(int seed) { rng = new System.Random(seed); }

    /// <summary>Plays the mission running on the host until it ends or <paramref name="maxSeconds"/> of play pass.</summary>
    public static PlayOutcome Play(Marksman.Engine.Backends.Headless.HeadlessHost host, int seed, float maxSeconds = 240f) =>
        new ModelPlayer(seed).PlayOn(host, maxSeconds);

    public PlayOutcome PlayOn(Marksman.Engine.Backends.Headless.HeadlessHost host, float maxSeconds = 240f)
    {
        int frames = (int)(maxSeconds / Marksman.Engine.Backends.Headless.HeadlessHost.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame(host.Input);
            host.RunFrame();
            if (Outcome is { } o) return Finish(host, o);
        }
        BeforeFrame(host.Input);
        return Finish(host, Outcome ?? PlayOutcome.TimedOut);
    }

    PlayOutcome Finish(Marksman.Engine.Backends.Headless.HeadlessHost host, PlayOutcome o)
    {
        ReleaseAll();
        host.RunFrame();
        Outcome = o;
        return o;
    }

    /// <summary>Sets the controls for the coming frame from what the last frame showed.</summary>
    public void BeforeFrame(InjectedInput controls)
    {
        input = controls;
        float dt = Time.unscaledDeltaTime > 0f ? Time.unscaledDeltaTime : 1f / 60f;
        clock += dt;
        if (Outcome is not null) return;
        var mm = MainManager.Instance;
        if (mm is not null && mm.CompletePanel is { activeSelf: true }) { End(PlayOutcome.Won); return; }
        if (mm is not null && mm.FailedPanel is { activeSelf: true }) { End(PlayOutcome.Failed); return; }
        var lm = LevelManager.Instance;
        var controlsService = World.Current.GetService<IPlayerControls>();
        var query = World.Current.GetService<IMissionQuery>();
        var rig = EngineObject.FindObjectOfType<CameraRig>();
        var look = EngineObject.FindObjectOfType<LookController>();
        var sights = EngineObject.FindObjectOfType<SightsController>();
        var vitals = EngineObject.FindObjectOfType<PlayerVitals>();
        var w = WeaponBehavior.Instance;
        if (lm is null || lm.IsDestroyed || controlsService is null || query is null || rig is null || look is null || sights is null || vitals is null || w is null || !w)
        {
            ReleaseAll();
            return;
        }
        if (started < 0f) started = clock;
        // slow motion (the bullet camera, a kill's moment) and pauses: hands off until play runs again
        if (Time.timeScale < 0.9f || clock - started < StartDelay) { ReleaseMouse(); SetBreath(false); return; }

        var eye = controlsService.ViewOrigin;
        var reticle = Reticle(rig);
        bool zoomed = vitals.zoomed;
        var targets = query.LivingTargets();
        var civilians = query.LivingCivilians();

        Sight(targets, eye);
        ReadShotResult(w, targets);

        // reload when the readout shows an empty magazine
        if (w.bulletsLeft == 0)
        {
            SetBreath(false);
            // a press while the bolt still cycles is not taken: pressed again until the reload starts
            if (reloadAsked < 0f || (!sights.reloading && clock - reloadAsked > 0.5f) || clock - reloadAsked > w.reloadTime + 1f)
            {
                input.TapKey(InputBindings.Current.Key(InputAction.Reload));
                reloadAsked = clock;
                log.Add($"t={clock:0.0} reload");
            }
            return;
        }
        reloadAsked = -1f;

        Choose(targets, reticle, eye);
        if (target is null)
        {
            SetBreath(false);
            ReleaseMouse();
            settledSince = -1f; fireAt = -1f;
            return;
        }

        bool last = targets.Count == 1;
        var part = AimPart(target, last, eye);
        var point = PartCentre(part);
        float distance = Vector3.Distance(eye, point);
        // the error is a share of what the eye sees: more magnification, finer aim
        float fovScale = zoomed ? sights.currentFOV / MathF.Max(0.1f, w.zoomFOV) : 1f;
        var believed = Offset(Vector3.Normalize(point - eye), aimError * fovScale);
        // a mark that shows on a wall in front of the target is plainly wrong: the eye judges again
        if (clock >= nextRejudge && Physics.Raycast(eye, believed, out var front, distance, Layers.ShotMask)
            && !front.transform!.IsChildOf(target.transform) && front.distance < distance - 0.5f)
        {
            NewAimError();
            nextRejudge = clock + 0.2f;
        }
        Track(believed);
        if (Difficulty.IsElite)
        {
            // held off the spot by what the scope's readout and the wind flag show
            var hud = EngineObject.FindObjectOfType<DifficultyHud>();
            elite.ReadRange(target, eye, reticle, hud, distance);
            believed = Offset(believed, elite.Hold(target, distance, w, hud, targetYawRate, targetPitchRate));
        }
        // the eye sees the error late, the hand knows what it did since and leads the target by its motion
        float nowYaw = Mathf.DeltaAngle(Yaw(reticle), Yaw(believed)), nowPitch = Pitch(believed) - Pitch(reticle);
        float nowErr = MathF.Sqrt(nowYaw * nowYaw + nowPitch * nowPitch);
        float errYaw = nowYaw, errPitch = nowPitch;

        // the scope: down for big turns, up for the last degrees
        float halfFov = sights.currentFOV * 0.5f;
        if (clock >= nextZoomTap)
        {
            if (zoomed && nowErr > halfFov * 0.8f) TapZoom("lower the scope to turn");
            else if (!zoomed && nowErr < 2.5f && !sights.reloading) TapZoom("raise the scope");
        }

        // a small mark gets more magnification from the wheel, once the scope is on it
        if (zoomed && nowErr < halfFov * 0.3f && clock >= nextWheel)
        {
            int want = StepFor(sights, w, AngularRadius(part, distance));
            if (want != sights.zoomStep)
            {
                input.Wheel(want > sights.zoomStep ? 1f : -1f);
                nextWheel = clock + 0.12f;
            }
        }

        // the hand: a lagging correction plus following the target's own motion
        float rateYaw = errYaw / HandTime + targetYawRate, ratePitch = errPitch / HandTime + targetPitchRate;
        float rate = MathF.Sqrt(rateYaw * rateYaw + ratePitch * ratePitch);
        if (!zoomed && rate > MaxTurnRate) { rateYaw *= MaxTurnRate / rate; ratePitch *= MaxTurnRate / rate; }
        float gain = Gain(look);
        float dt2 = Time.unscaledDeltaTime > 0f ? Time.unscaledDeltaTime : 1f / 60f;
        float px = rateYaw * dt2 / gain, py = ratePitch * dt2 / gain * (look.invertY ? -1f : 1f);
        float pr = MathF.Sqrt(px * px + py * py), maxPx = MaxPixelRate * dt2;
        if (pr > maxPx) { px *= maxPx / pr; py *= maxPx / pr; }
        Drag(px, py);

        // breath: held once the scope is on the target, let go before it runs out
        float partRadius = AngularRadius(part, distance);
        bool onTarget = zoomed && nowErr < MathF.Max(partRadius * 4f, 0.35f);
        if (recovering && sights.breath >= 0.7f) recovering = false;
        if (sights.outOfBreath || sights.breath < 0.12f) { recovering = true; }
        SetBreath(onTarget && !recovering && !sights.outOfBreath);

        // fire a moment after the reticle settles on the believed point
        bool canFire = zoomed && clock >= nextShotAllowed && !awaitingResult && !sights.reloading && Math.Abs(sights.currentFOV - sights.targetFOV) < 0.5f;
        bool steady = sights.holdingBreath && sights.driftStrength < 0.2f || recovering;
        float settleRadius = partRadius * 0.55f;
        if (canFire && steady && nowErr < settleRadius && (!Difficulty.IsElite || elite.CalmEnough(target, distance, w, targetYawRate, targetPitchRate, partRadius, clock)))
        {
            if (settledSince < 0f) settledSince = clock;
        }
        else if (fireAt < 0f) settledSince = -1f;
        if (fireAt < 0f && settledSince >= 0f && clock - settledSince >= 0.1f)
        {
            fireAt = clock + Between(ReactionMin, ReactionMax);
        }
        if (fireAt >= 0f && clock >= fireAt)
        {
            fireAt = -1f; settledSince = -1f;
            if (canFire && LineIsClear(eye, reticle, target, civilians, w))
            {
                input.TapKey(InputBindings.Current.Key(InputAction.Fire));
                shotsBefore = w.shotsLeft;
                shotPressedAt = clock;
                awaitingResult = true;
                log.Add($"t={clock:0.0} fire at {target.name} {part.name} {distance:0} m, error {nowErr:0.000}° of {partRadius:0.000}°, reticle on {reticleOn}, rem {targets.Count}{(Difficulty.IsElite ? elite.Note : "")}");
            }
        }
    }

    void End(PlayOutcome o)
    {
        Outcome = o;
        log.Add($"t={clock:0.0} {o}");
        ReleaseAll();
    }

    // ---- the eye ----

    static Vector3 Reticle(CameraRig rig) => rig.weaponObj is { } h ? h.transform.forward : rig.transform.forward;

    /// <summary>Targets in sight start their finding time; a target out of sight for a while must be found again.</summary>
    void Sight(IReadOnlyList<GameObject> targets, Vector3 eye)
    {
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            bool visible = InSight(t, eye);
            if (visible)
            {
                lostAt.Remove(t);
                if (!sightedAt.ContainsKey(t))
                {
                    sightedAt[t] = clock;
                    findDelay[t] = Between(FindSecondsMin, FindSecondsMax);
                }
            }
            else if (sightedAt.ContainsKey(t))
            {
                if (!lostAt.TryGetValue(t, out float since)) lostAt[t] = clock;
                else if (clock - since > 2f) { sightedAt.Remove(t); lostAt.Remove(t); }
            }
        }
    }

    bool Found(GameObject t) => sightedAt.TryGetValue(t, out float at) && clock - at >= findDelay[t];

    static readonly string[] parts = { "Head", "Chest", "Body" };

    static bool InSight(GameObject t, Vector3 eye)
    {
        foreach (var name in parts)
            if (t.transform.FindDeep(name) is { } p && Visible(p, t, eye)) return true;
        return false;
    }

    /// <summary>Keeps the current target while it can be seen; otherwise the found target nearest the reticle.</summary>
    void Choose(IReadOnlyList<GameObject> targets, Vector3 reticle, Vector3 eye)
    {
        if (target is not null && (!Contains(targets, target) || !sightedAt.ContainsKey(target)))
        {
            log.Add($"t={clock:0.0} {target.name} {(Contains(targets, target) ? "lost from sight" : "down")}");
            target = null;
            awaitingResult = false;
        }
        if (target is not null) return;
        float best = float.MaxValue;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!Found(t) || lostAt.ContainsKey(t)) continue;
            var d = Vector3.Normalize(PartCentre(AimPart(t, targets.Count == 1, eye)) - eye);
            float a = Angle(reticle, d);
            if (a < best) { best = a; target = t; }
        }
        if (target is null) return;
        NewAimError();
        lastTargetTime = -1f;
        targetYawRate = targetPitchRate = 0f;
        log.Add($"t={clock:0.0} found {target.name}, {best:0.0}° from the reticle");
    }

    static bool Contains(IReadOnlyList<GameObject> list, GameObject g)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], g)) return true;
        return false;
    }

    /// <summary>The head while more than one target stands, the chest of the last (its kill is the bullet
    /// camera's); the other of the two when only that one can be seen.</summary>
    static Transform AimPart(GameObject t, bool last, Vector3 eye)
    {
        var tr = t.transform;
        var head = tr.FindDeep("Head");
        var body = tr.FindDeep("Chest") ?? tr.FindDeep("Body");
        var first = last ? body ?? head : head ?? body;
        var second = ReferenceEquals(first, head) ? body : head;
        if (first is null) return tr;
        if (second is not null && !Visible(first, t, eye) && Visible(second, t, eye)) return second;
        return first;
    }

    static bool Visible(Transform part, GameObject t, Vector3 eye) =>
        !Physics.Linecast(eye, PartCentre(part), out var hit, Layers.ShotMask) || hit.transform!.IsChildOf(t.transform);

    static Vector3 PartCentre(Transform part) =>
        part.gameObject.GetComponent<Collider>() is { enabled: true } c ? c.bounds.center : part.position;

    /// <summary>Half the apparent size of a part in degrees (its smaller side).</summary>
    static float AngularRadius(Transform part, float distance)
    {
        float r = 0.1f;
        if (part.gameObject.GetComponent<Collider>() is { } c)
        {
            var e = c.bounds.extents;
            r = MathF.Min(MathF.Min(MathF.Max(e.X, e.Z), e.Y), 1.2f);
        }
        return MathF.Atan2(r, MathF.Max(1f, distance)) * Mathf.Rad2Deg;
    }

    void NewAimError() => aimError = new Vector2(Gaussian() * AimErrorDegrees, Gaussian() * AimErrorDegrees);

    /// <summary>The target's motion across the view, smoothed as an eye follows it.</summary>
    void Track(Vector3 believed)
    {
        float y = Yaw(believed), p = Pitch(believed);
        if (lastTargetTime >= 0f && clock > lastTargetTime)
        {
            float dt = clock - lastTargetTime;
            float k = 1f - MathF.Exp(-dt / 0.25f);
            targetYawRate += (Mathf.DeltaAngle(lastTargetYaw, y) / dt - targetYawRate) * k;
            targetPitchRate += ((p - lastTargetPitch) / dt - targetPitchRate) * k;
        }
        lastTargetYaw = y; lastTargetPitch = p; lastTargetTime = clock;
    }

    bool LineIsClear(Vector3 eye, Vector3 reticle, GameObject t, IReadOnlyList<GameObject> civilians, WeaponBehavior w)
    {
        // the reticle's line and a ring close around it: nobody innocent on it or beside it
        const float ring = 0.06f;
        reticleOn = "nothing";
        for (int i = 0; i < 5; i++)
        {
            var d = i == 0 ? reticle : Offset(reticle, new Vector2(i == 1 ? ring : i == 2 ? -ring : 0f, i == 3 ? ring : i == 4 ? -ring : 0f));
            if (!Physics.Raycast(eye, d, out var hit, w.range, Layers.ShotMask)) continue;
            var cd = hit.collider?.GetComponentInParent<CharacterDamage>();
            if (cd is not null && cd.Civilian && cd.hitPoints > 0f) return Refuse($"{cd.name} is in the line");
            if (i == 0) reticleOn = hit.transform!.IsChildOf(t.transform) ? hit.collider!.gameObject.name : "not the target: " + hit.collider!.gameObject.name;
        }
        return true;
    }

    string reticleOn = "";

    bool Refuse(string why)
    {
        log.Add($"t={clock:0.0} held fire: {why}");
        nextShotAllowed = clock + 0.2f;
        return false;
    }

    void ReadShotResult(WeaponBehavior w, IReadOnlyList<GameObject> targets)
    {
        if (!awaitingResult) return;
        if (w.shotsLeft != shotsBefore)
        {
            // a round in flight has not struck anything yet
            if (EngineObject.FindObjectOfType<BallisticRound>() is { landed: false }) return;
            awaitingResult = false;
            ShotsFired++;
            var struck = w.lastShotStruck;
            bool hit = w.lastShotBulletCamera || struck is not null && struck.GetComponentInParent<CharacterDamage>() is { Civilian: false };
            if (hit) Hits++;
            log.Add($"  {(w.lastShotBulletCamera ? "bullet camera" : struck is null ? "struck nothing" : "struck " + struck.name)}");
            nextShotAllowed = clock + w.fireRate + 0.1f;
            NewAimError();
        }
        else if (clock - shotPressedAt > 0.3f)
        {
            // the rifle did not fire (still cycling, drawing): try again shortly
            awaitingResult = false;
            nextShotAllowed = clock + 0.15f;
        }
    }

    // ---- the hands ----

    /// <summary>The widest zoom step at which the mark is at least three errors across its half.</summary>
    int StepFor(SightsController sights, WeaponBehavior w, float radiusDegrees)
    {
        for (int step = 0; step < sights.zoomSteps; step++)
        {
            float fov = sights.ZoomedFov(w.zoomFOV, step, w.zoomFOVMin);
            if (radiusDegrees >= 3f * AimErrorDegrees * fov / MathF.Max(0.1f, w.zoomFOV)) return step;
        }
        return sights.zoomSteps;
    }

    static float Gain(LookController look) =>
        MathF.Max(1e-5f, look.degreesPerPixel * look.sensitivity * look.sensitivityScale * (look.scoped ? look.scopedSensitivity : 1f));

    void TapZoom(string why)
    {
        input.TapKey(InputBindings.Current.Key(InputAction.Zoom));
        nextZoomTap = clock + 0.45f;
        log.Add($"t={clock:0.0} {why}");
    }

    void SetBreath(bool hold)
    {
        if (hold == breathKeyDown || input is null) return;
        breathKeyDown = hold;
        input.SetKey(InputBindings.Current.Key(InputAction.Breath), hold);
    }

    /// <summary>Drags the view by whole pixels; a drag that has run far from where it began is let go and taken
    /// up again, as a hand does with a mouse at the edge of its pad.</summary>
    void Drag(float px, float py)
    {
        pixelsX += px; pixelsY += py;
        int dx = (int)MathF.Round(pixelsX), dy = (int)MathF.Round(pixelsY);
        if (LookSettings.MouseLook)
        {
            // mouse look: the captured mouse turns the view as it moves, no button held (the left one fires)
            if (dx == 0 && dy == 0) return;
            pixelsX -= dx; pixelsY -= dy;
            pointer += new Vector2(dx, dy);
            input.MoveMouse(pointer);
            return;
        }
        if (!pressed)
        {
            if (dx == 0 && dy == 0) return;
            grab = FreeSpot();
            pointer = grab;
            input.MoveMouse(pointer);
            input.SetMouse(0, true);
            pressed = true;
            // the press frame's movement does not turn the view
            return;
        }
        if (dx == 0 && dy == 0) return;
        pixelsX -= dx; pixelsY -= dy;
        pointer += new Vector2(dx, dy);
        input.MoveMouse(pointer);
        if (Vector2.Distance(pointer, grab) > 220f) ReleaseMouse();
    }

    void ReleaseMouse()
    {
        if (!pressed || input is null) return;
        input.SetMouse(0, false);
        pressed = false;
    }

    /// <summary>A point of the screen no button or card covers, left of the centre where the on-screen controls are not.</summary>
    Vector2 FreeSpot()
    {
        var ui = World.Current.System<UiSystem>();
        float w = Screen.width, h = Screen.height;
        for (int i = 0; i < 12; i++)
        {
            var p = new Vector2(w * (0.3f + 0.05f * (i % 4)), h * (0.35f + 0.1f * (i / 4)));
            if (!ui.IsPointerOverUI(p)) return p;
        }
        return new Vector2(w * 0.3f, h * 0.4f);
    }

    void ReleaseAll()
    {
        if (input is null) return;
        ReleaseMouse();
        SetBreath(false);
    }

    // ---- numbers ----

    float Between(float a, float b) => a + (float)rng.NextDouble() * (b - a);

    float Gaussian()
    {
        double u = 1.0 - rng.NextDouble(), v = rng.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }

    static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
    static float Pitch(Vector3 d) => MathF.Asin(Mathf.Clamp(d.Y, -1f, 1f)) * Mathf.Rad2Deg;
    static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Mathf.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Mathf.Rad2Deg;

    /// <summary>The direction turned by small yaw and pitch angles (degrees).</summary>
    static Vector3 Offset(Vector3 d, Vector2 degrees)
    {
        float yaw = (Yaw(d) + degrees.X) * Mathf.Deg2Rad, pitch = (Pitch(d) + degrees.Y) * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));
    }
}
