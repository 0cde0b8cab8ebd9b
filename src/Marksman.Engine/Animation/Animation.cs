namespace Marksman.Engine;

/// <summary>
/// Plays named clips on this object and its children. States advance with game time (slow motion slows them)
/// and are sampled after the Updates, before LateUpdate, so scripts in LateUpdate see this frame's pose.
/// </summary>
public sealed class Animation : Behaviour
{
    /// <summary>The default clip, played on enable when <see cref="playAutomatically"/> is set.</summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;
    public WrapMode wrapMode = WrapMode.Default;
    /// <summary>Clips added in builders; copied by Instantiate, the states are made again from them.</summary>
    readonly List<AnimationClip> clipList = new();
    readonly List<string> clipNames = new();
    [NotCloned] ClipPlayer? player;
    [NotCloned] bool registered;

    internal ClipPlayer Player
    {
        get
        {
            if (player is null) { player = new ClipPlayer(); player.root = transform; }
            if (player.states.Count != clipNames.Count)
                for (int i = player.states.Count; i < clipNames.Count; i++) MakeState(clipList[i], clipNames[i]);
            return player;
        }
    }

    void MakeState(AnimationClip c, string n)
    {
        var s = player!.Add(c, n);
        if (wrapMode != WrapMode.Default) s.wrapMode = wrapMode;
    }

    /// <summary>The state of a clip by name, or null when this animation has no such clip.</summary>
    public AnimationState? this[string name] => Player.Find(name);

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        _ = Player;
        int i = clipNames.IndexOf(newName);
        if (i >= 0) { clipList.RemoveAt(i); clipNames.RemoveAt(i); player!.Remove(newName); }
        clipList.Add(clip);
        clipNames.Add(newName);
        MakeState(clip, newName);
    }

    public void AddClip(AnimationClip clip) => AddClip(clip, clip.name);

    public void RemoveClip(string clipName)
    {
        int i = clipNames.IndexOf(clipName);
        if (i < 0) return;
        clipList.RemoveAt(i); clipNames.RemoveAt(i);
        Player.Remove(clipName);
    }

    public int GetClipCount() => clipNames.Count;
    public AnimationClip? GetClip(string name) { int i = clipNames.IndexOf(name); return i >= 0 ? clipList[i] : null; }

    /// <summary>True while any state plays.</summary>
    public bool isPlaying => Player.AnyEnabled;

    public bool IsPlaying(string name) => Player.Find(name) is { enabled: true };

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        var c = clip;
        if (c is null) return false;
        var st = StateOfClip(c);
        if (st is null) return false;
        Player.Play(st, mode);
        return true;
    }

    /// <summary>Plays a clip at full weight, stopping the others of its layer (or all); false when the clip is missing.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var st = Player.Find(name);
        if (st is null) return false;
        Player.Play(st, mode);
        return true;
    }

    /// <summary>Fades the clip in over <paramref name="fadeLength"/> seconds and the others of its layer (or all) out.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var st = Player.Find(name);
        if (st is null) { Debug.LogWarning($"Animation on '{this.name}': no clip \"{name}\" to cross-fade"); return; }
        Player.CrossFade(st, fadeLength, mode);
    }

    /// <summary>Fades a clip's weight to <paramref name="targetWeight"/> without touching the others.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var st = Player.Find(name);
        if (st is null) return;
        Player.Blend(st, targetWeight, fadeLength);
    }

    public void Rewind(string name) { var st = Player.Find(name); if (st is not null) st.time = 0f; }
    public void Rewind() { foreach (var s in Player.states) s.time = 0f; }

    /// <summary>Stops and rewinds every state.</summary>
    public void Stop() { foreach (var s in Player.states) ClipPlayer.Stop(s, true); }
    public void Stop(string name) { var st = Player.Find(name); if (st is not null) ClipPlayer.Stop(st, true); }

    /// <summary>Applies the current states to the transforms now (normally done once per frame).</summary>
    public void Sample() => Player.Sample();

    /// <summary>Looks up the animated transforms again after the hierarchy changed.</summary>
    public void Rebind() => Player.Rebind();

    public IEnumerable<AnimationState> States => Player.states;

    AnimationState? StateOfClip(AnimationClip c)
    {
        foreach (var s in Player.states) if (s.clip == c) return s;
        AddClip(c, c.name);
        return Player.Find(c.name);
    }

    public override void OnEnable()
    {
        if (!registered) { World.Current.System<AnimationSystem>().Add(this); registered = true; }
        if (playAutomatically && clip is not null) Play();
    }

    public override void OnDisable()
    {
        if (registered) { World.Current.System<AnimationSystem>().Remove(this); registered = false; }
    }

    internal void Tick(float dt)
    {
        var p = Player;
        if (p.states.Count == 0) return;
        p.Advance(dt);
        p.Sample();
    }
}

/// <summary>Advances and samples every enabled Animation and Animator once a frame, after the Updates.</summary>
public sealed class AnimationSystem : IWorldSystem
{
    readonly List<Animation> animations = new();
    readonly List<Animator> animators = new();

    internal void Add(Animation a) => animations.Add(a);
    internal void Remove(Animation a) { int i = animations.IndexOf(a); if (i >= 0) animations.RemoveAt(i); }
    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) { int i = animators.IndexOf(a); if (i >= 0) animators.RemoveAt(i); }

    public int ActiveCount => animations.Count + animators.Count;

    public void AfterUpdate()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < animations.Count; i++)
        {
            var a = animations[i];
            if (a.destroyed || !a.isActiveAndEnabled) continue;
            a.Tick(dt);
        }
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.destroyed || !a.isActiveAndEnabled) continue;
            a.Tick(dt);
        }
    }

    public void SceneUnloaded()
    {
        animations.RemoveAll(static a => a.destroyed);
        animators.RemoveAll(static a => a.destroyed);
    }
}
