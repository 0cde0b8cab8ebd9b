namespace Marksman.Engine;

/// <summary>The playback state of one clip on one <see cref="Animation"/>: time, speed, weight, layer.</summary>
public sealed class AnimationState
{
    public readonly string name;
    public readonly AnimationClip clip;
    internal readonly ClipPlayer owner;

    public float speed = 1f;
    /// <summary>Time in seconds; it keeps counting past the end for looping and clamp-forever clips.</summary>
    public float time;
    public float weight;
    public AnimationBlendMode blendMode = AnimationBlendMode.Blend;
    WrapMode wrap;
    int layerValue;
    bool enabledValue;

    // fading
    internal float targetWeight = 1f, fadeRate;
    internal bool stopWhenFaded;
    internal bool stopAfterSample;
    internal float sampleTime;
    // curve i drives channel curveChannel[i] (-1: target not found)
    internal int[] curveChannel = Array.Empty<int>();
    internal bool bound;

    internal AnimationState(ClipPlayer owner, AnimationClip clip, string name)
    {
        this.owner = owner;
        this.clip = clip;
        this.name = name;
        wrap = clip.wrapMode == WrapMode.Default ? WrapMode.Once : clip.wrapMode;
    }

    public float length => clip.length;

    public float normalizedTime
    {
        get { float l = clip.length; return l > 0f ? time / l : 0f; }
        set => time = value * clip.length;
    }

    /// <summary>Speed in clip lengths per second.</summary>
    public float normalizedSpeed
    {
        get { float l = clip.length; return l > 0f ? speed / l : 0f; }
        set => speed = value * clip.length;
    }

    public WrapMode wrapMode
    {
        get => wrap;
        set => wrap = value == WrapMode.Default ? (clip.wrapMode == WrapMode.Default ? WrapMode.Once : clip.wrapMode) : value;
    }

    public int layer
    {
        get => layerValue;
        set { if (layerValue != value) { layerValue = value; owner.orderDirty = true; } }
    }

    /// <summary>Playing. Enabling a state that had no weight gives it full weight.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (value && !enabledValue && weight <= 0f) { weight = 1f; targetWeight = 1f; fadeRate = 0f; }
            enabledValue = value;
            if (!value) { stopWhenFaded = false; fadeRate = 0f; }
        }
    }

    internal void SetEnabledRaw(bool v) => enabledValue = v;

    public override string ToString() => $"{name} t={time:0.###} w={weight:0.##} {(enabledValue ? "playing" : "stopped")}";
}
