namespace Marksman.Engine;

/// <summary>One state of an <see cref="AnimatorController"/>: a clip and what follows it.</summary>
public sealed class AnimatorStateDef
{
    public required string name;
    public required AnimationClip clip;
    public float speed = 1f;
    /// <summary>State to fade to when a non-looping clip ends (null: the default state).</summary>
    public string? next;
    public float exitFade = 0.2f;
}

/// <summary>
/// States of an <see cref="Animator"/>. "Locomotion" blends idle, walk and run by the float parameter "Speed"
/// (metres per second), matching the stepping rate to the speed. Other states are entered by name: a trigger or a
/// true bool of the same name cross-fades to the state; a false bool leaves it for the default state; a state whose
/// clip does not loop returns to <see cref="AnimatorStateDef.next"/> (or the default state) when it ends.
/// Names compare without case.
/// </summary>
public sealed class AnimatorController
{
    public const string Locomotion = "Locomotion";
    public string name = "";
    public string defaultState = Locomotion;
    public string speedParameter = "Speed";
    public AnimationClip? idle, walk, run;
    /// <summary>Ground speeds at which the walk and run clips look right at speed 1.</summary>
    public float walkSpeed = 1.5f, runSpeed = 4.2f;
    internal readonly Dictionary<string, AnimatorStateDef> states = new(StringComparer.OrdinalIgnoreCase);

    public AnimatorController SetLocomotion(AnimationClip idle, AnimationClip walk, float walkSpeed, AnimationClip run, float runSpeed)
    {
        this.idle = idle; this.walk = walk; this.run = run;
        this.walkSpeed = Math.Max(0.1f, walkSpeed);
        this.runSpeed = Math.Max(this.walkSpeed + 0.1f, runSpeed);
        return this;
    }

    public AnimatorController AddState(string stateName, AnimationClip clip, float speed = 1f, string? next = null)
    {
        states[stateName] = new AnimatorStateDef { name = stateName, clip = clip, speed = speed, next = next };
        return this;
    }

    public bool HasState(string stateName) => stateName.Equals(Locomotion, StringComparison.OrdinalIgnoreCase) ? idle is not null : states.ContainsKey(stateName);
    public IEnumerable<string> StateNames => states.Keys;
}

/// <summary>What the animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    public readonly float normalizedTime, length;
    public readonly bool loop;
    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop) { this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.loop = loop; }
    public bool IsName(string n) => string.Equals(n, name, StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// Drives a character's skeleton from an <see cref="AnimatorController"/> (the humanoid one by default):
/// idle/walk/run blended by "Speed", action states by name with cross-fades. Advances with game time × <see cref="speed"/>.
/// Disabling it leaves the pose as it is (a ragdoll takes over).
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    public bool applyRootMotion;
    public float defaultFade = 0.25f;

    [NotCloned] ClipPlayer? player;
    [NotCloned] AnimatorController? builtFor;
    [NotCloned] bool registered;
    [NotCloned] readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    [NotCloned] readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    [NotCloned] readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);

    // the state playing and the one fading out
    [NotCloned] string current = AnimatorController.Locomotion, previous = "";
    [NotCloned] float curTime, prevTime, fade = 1f, fadeLength;
    [NotCloned] float locoPhase, idleTime, smoothedSpeed;
    [NotCloned] AnimationState? sIdle, sWalk, sRun;
    [NotCloned] readonly Dictionary<string, AnimationState> actionStates = new(StringComparer.OrdinalIgnoreCase);

    public AnimatorController controller
    {
        get => runtimeAnimatorController ??= HumanoidClips.CreateController();
        set => runtimeAnimatorController = value;
    }

    ClipPlayer Player
    {
        get
        {
            var c = controller;
            if (player is null || builtFor != c) Build(c);
            return player!;
        }
    }

    void Build(AnimatorController c)
    {
        player = new ClipPlayer { root = transform };
        builtFor = c;
        actionStates.Clear();
        sIdle = c.idle is null ? null : player.Add(c.idle, "~idle");
        sWalk = c.walk is null ? null : player.Add(c.walk, "~walk");
        sRun = c.run is null ? null : player.Add(c.run, "~run");
        foreach (var d in c.states.Values) actionStates[d.name] = player.Add(d.clip, d.name);
        if (!c.HasState(current)) current = c.defaultState;
    }

    // ---- parameters ----

    public void SetFloat(string name, float value) => floats[name] = float.IsFinite(value) ? value : 0f;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;

    public void SetBool(string name, bool value)
    {
        bools.TryGetValue(name, out var was);
        bools[name] = value;
        if (value == was) return;
        if (value) { if (HasState(name)) CrossFade(name, defaultFade); }
        else if (string.Equals(current, name, StringComparison.OrdinalIgnoreCase)) CrossFade(controller.defaultState, defaultFade);
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Enters the state of that name (from the start, with a short fade).</summary>
    public void SetTrigger(string name)
    {
        if (HasState(name)) { CrossFade(name, Math.Min(defaultFade, 0.15f)); Restart(); }
    }

    public void ResetTrigger(string name) { }

    public bool HasState(string stateName) => controller.HasState(stateName);

    // ---- states ----

    public string currentStateName => current;
    public bool IsInState(string stateName) => string.Equals(current, stateName, StringComparison.OrdinalIgnoreCase);

    /// <summary>Jumps to a state without a fade; <paramref name="normalizedTime"/> ≥ 0 sets where it starts.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!HasState(stateName)) { Debug.LogWarning($"Animator on '{name}': no state \"{stateName}\""); return; }
        _ = Player;
        current = Canonical(stateName);
        previous = "";
        fade = 1f;
        if (normalizedTime >= 0f) curTime = normalizedTime * LengthOf(current);
        else if (!IsLoco(current)) curTime = 0f;
    }

    /// <summary>Fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds = 0.25f, int layer = -1)
    {
        if (!HasState(stateName)) { Debug.LogWarning($"Animator on '{name}': no state \"{stateName}\""); return; }
        _ = Player;
        string target = Canonical(stateName);
        if (string.Equals(target, current, StringComparison.OrdinalIgnoreCase)) return;
        if (!(seconds > 0f)) { Play(target); return; }
        previous = current; prevTime = curTime;
        current = target;
        curTime = 0f;
        fade = 0f; fadeLength = seconds;
    }

    public void CrossFadeInFixedTime(string stateName, float seconds) => CrossFade(stateName, seconds);

    void Restart() { curTime = 0f; }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        _ = Player;
        if (IsLoco(current)) return new AnimatorStateInfo(current, locoPhase, sWalk?.length ?? 1f, true);
        float len = LengthOf(current);
        var st = actionStates[current];
        return new AnimatorStateInfo(current, len > 0f ? curTime / len : 0f, len, st.wrapMode is WrapMode.Loop or WrapMode.PingPong);
    }

    /// <summary>Looks up the skeleton again (after parts were added).</summary>
    public void Rebind() => player?.Rebind();

    static bool IsLoco(string s) => string.Equals(s, AnimatorController.Locomotion, StringComparison.OrdinalIgnoreCase);

    string Canonical(string s) => IsLoco(s) ? AnimatorController.Locomotion : controller.states[s].name;

    float LengthOf(string s) => IsLoco(s) ? (sWalk?.length ?? 1f) : actionStates.TryGetValue(s, out var st) ? st.length : 1f;

    public override void OnEnable()
    {
        if (!registered) { World.Current.System<AnimationSystem>().Add(this); registered = true; }
    }

    public override void OnDisable()
    {
        if (registered) { World.Current.System<AnimationSystem>().Remove(this); registered = false; }
    }

    internal void Tick(float dt)
    {
        var p = Player;
        var c = builtFor!;
        dt *= speed;
        float moveSpeed = Math.Abs(GetFloat(c.speedParameter));
        smoothedSpeed += (moveSpeed - smoothedSpeed) * Math.Min(1f, dt * 8f);

        // a finished one-shot state hands over
        if (!IsLoco(current) && actionStates.TryGetValue(current, out var cs) && cs.wrapMode == WrapMode.Once)
        {
            var def = c.states[current];
            if (curTime + dt * def.speed >= cs.length && def.next != "")
            {
                string next = def.next ?? c.defaultState;
                if (!c.HasState(next)) next = AnimatorController.Locomotion;
                previous = current; prevTime = curTime;
                current = Canonical(next); curTime = 0f;
                fade = 0f; fadeLength = def.exitFade;
            }
        }

        if (fade < 1f) fade = fadeLength > 0f ? Math.Min(1f, fade + dt / fadeLength) : 1f;
        if (fade >= 1f) previous = "";

        foreach (var s in p.states) { s.SetEnabledRaw(false); s.weight = 0f; }

        AdvanceLoco(dt, c);
        Apply(current, ref curTime, fade, dt, c);
        if (previous.Length > 0) Apply(previous, ref prevTime, 1f - fade, dt, c);

        p.Advance(0f);
        p.Sample();
    }

    void AdvanceLoco(float dt, AnimatorController c)
    {
        float s = smoothedSpeed;
        float wWalk, wRun;
        if (s < c.walkSpeed) { wWalk = s / c.walkSpeed; wRun = 0f; }
        else if (s < c.runSpeed) { wRun = (s - c.walkSpeed) / (c.runSpeed - c.walkSpeed); wWalk = 1f - wRun; }
        else { wWalk = 0f; wRun = 1f; }
        float moving = wWalk + wRun;
        if (moving > 1e-4f && sWalk is not null)
        {
            float lw = Math.Max(0.05f, sWalk.length), lr = Math.Max(0.05f, sRun?.length ?? lw);
            float native = (wWalk * c.walkSpeed + wRun * c.runSpeed) / moving;
            float freq = (wWalk / lw + wRun / lr) / moving;
            float rate = freq * Math.Max(s / native, 0.55f);
            locoPhase += dt * rate;
            locoPhase -= MathF.Floor(locoPhase);
        }
        idleTime += dt;
    }

    void Apply(string state, ref float time, float w, float dt, AnimatorController c)
    {
        if (w <= 0f) return;
        if (IsLoco(state))
        {
            float s = smoothedSpeed;
            float wIdle, wWalk, wRun;
            if (s < c.walkSpeed) { wWalk = s / c.walkSpeed; wIdle = 1f - wWalk; wRun = 0f; }
            else if (s < c.runSpeed) { wRun = (s - c.walkSpeed) / (c.runSpeed - c.walkSpeed); wWalk = 1f - wRun; wIdle = 0f; }
            else { wIdle = 0f; wWalk = 0f; wRun = 1f; }
            if (sWalk is null) wIdle = 1f;
            Set(sIdle, idleTime, wIdle * w);
            if (sWalk is not null) Set(sWalk, locoPhase * sWalk.length, wWalk * w);
            if (sRun is not null) Set(sRun, locoPhase * sRun.length, wRun * w);
            return;
        }
        if (!actionStates.TryGetValue(state, out var st)) return;
        time += dt * c.states[state].speed;
        Set(st, time, w);
    }

    static void Set(AnimationState? s, float time, float w)
    {
        if (s is null || w <= 0f) return;
        s.SetEnabledRaw(true);
        s.time = time;
        s.weight += w;
    }
}
