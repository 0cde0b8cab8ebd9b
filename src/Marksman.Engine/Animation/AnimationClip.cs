namespace Marksman.Engine;

/// <summary>What a clip does when its time runs past its end (or before its start when played backwards).</summary>
public enum WrapMode
{
    /// <summary>Take the clip's own wrap mode.</summary>
    Default = 0,
    /// <summary>Stops at the end and rewinds; the pose stays where the last frame left it.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Keeps playing (normalized time runs past 1 or below 0) while showing the end (or start) pose.</summary>
    ClampForever = 8,
}

public enum AnimationBlendMode { Blend = 0, Additive = 1 }

/// <summary>Which other states a Play or CrossFade stops.</summary>
public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

public enum AnimatedProperty { Position = 0, Rotation = 1, Scale = 2 }

/// <summary>
/// Keyframe tracks of local position, rotation and scale on transforms addressed by path from the animated
/// object ("" is the object itself, "Hips/Spine" a path, a bare name is also looked up anywhere below).
/// Clips are shared between objects; they hold no playback state.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public WrapMode wrapMode = WrapMode.Once;
    public float frameRate = 30f;
    public bool legacy = true;
    /// <summary>Keys are offsets from the pose the transform had when first animated (position added, rotation
    /// applied after the rest rotation, scale multiplied), so one clip fits skeletons of any proportion.</summary>
    public bool relative;
    float explicitLength = -1f;
    internal readonly List<ClipCurve> curves = new();

    public AnimationClip(string name = "") { this.name = name; }

    /// <summary>Length in seconds: the last key time unless set.</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0f) return explicitLength;
            float l = 0f;
            foreach (var c in curves) if (c.times.Length > 0) l = MathF.Max(l, c.times[^1]);
            return l;
        }
        set => explicitLength = MathF.Max(0f, value);
    }

    public int curveCount => curves.Count;
    public bool empty => curves.Count == 0;

    public AnimationClip SetPositionKeys(string path, float[] times, Vector3[] values) => Add(path, AnimatedProperty.Position, times, Pack(values));
    public AnimationClip SetScaleKeys(string path, float[] times, Vector3[] values) => Add(path, AnimatedProperty.Scale, times, Pack(values));
    public AnimationClip SetRotationKeys(string path, float[] times, Quaternion[] values)
    {
        var v = new Vector4[values.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var q = Quaternion.Normalize(values[i]);
            // keep neighbours in the same hemisphere so interpolation takes the short way
            if (i > 0 && Vector4.Dot(v[i - 1], new Vector4(q.X, q.Y, q.Z, q.W)) < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
            v[i] = new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Add(path, AnimatedProperty.Rotation, times, v);
    }

    /// <summary>Rotation keys as Euler angles in degrees (Z, then X, then Y).</summary>
    public AnimationClip SetEulerKeys(string path, float[] times, Vector3[] eulerDegrees)
    {
        var q = new Quaternion[eulerDegrees.Length];
        for (int i = 0; i < q.Length; i++) q[i] = Quat.Euler(eulerDegrees[i]);
        return SetRotationKeys(path, times, q);
    }

    /// <summary>Convenience: rotation keys as (time, Euler degrees) pairs.</summary>
    public AnimationClip Rotate(string path, params (float time, Vector3 euler)[] keys)
    {
        var t = new float[keys.Length]; var e = new Vector3[keys.Length];
        for (int i = 0; i < keys.Length; i++) { t[i] = keys[i].time; e[i] = keys[i].euler; }
        return SetEulerKeys(path, t, e);
    }

    public AnimationClip Move(string path, params (float time, Vector3 position)[] keys)
    {
        var t = new float[keys.Length]; var p = new Vector3[keys.Length];
        for (int i = 0; i < keys.Length; i++) { t[i] = keys[i].time; p[i] = keys[i].position; }
        return SetPositionKeys(path, t, p);
    }

    public AnimationClip Resize(string path, params (float time, Vector3 scale)[] keys)
    {
        var t = new float[keys.Length]; var p = new Vector3[keys.Length];
        for (int i = 0; i < keys.Length; i++) { t[i] = keys[i].time; p[i] = keys[i].scale; }
        return SetScaleKeys(path, t, p);
    }

    public void ClearCurves() => curves.Clear();

    static Vector4[] Pack(Vector3[] values)
    {
        var v = new Vector4[values.Length];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector4(values[i], 0f);
        return v;
    }

    AnimationClip Add(string path, AnimatedProperty prop, float[] times, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (times.Length != values.Length) throw new ArgumentException("keyframe times and values differ in count");
        if (times.Length == 0) throw new ArgumentException("a curve needs at least one key");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException($"key times must not decrease ({path})");
        curves.RemoveAll(c => c.path == path && c.property == prop);
        curves.Add(new ClipCurve(path, prop, (float[])times.Clone(), values));
        return this;
    }

    /// <summary>Samples one property of a path at a clip time (clamped to the keys); false when the clip has no such curve.</summary>
    public bool TrySample(string path, AnimatedProperty prop, float time, out Vector4 value)
    {
        foreach (var c in curves)
            if (c.path == path && c.property == prop) { value = c.Sample(time); return true; }
        value = default;
        return false;
    }
}

internal sealed class ClipCurve
{
    public readonly string path;
    public readonly AnimatedProperty property;
    public readonly float[] times;
    public readonly Vector4[] values;

    public ClipCurve(string path, AnimatedProperty property, float[] times, Vector4[] values)
    {
        this.path = path; this.property = property; this.times = times; this.values = values;
    }

    /// <summary>Linear between keys (normalized-linear for rotations: keys are dense and hemisphere-aligned).</summary>
    public Vector4 Sample(float t)
    {
        var ts = times;
        int n = ts.Length;
        if (n == 1 || t <= ts[0]) return values[0];
        if (t >= ts[n - 1]) return values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (ts[mid] <= t) lo = mid; else hi = mid;
        }
        float span = ts[hi] - ts[lo];
        float u = span > 1e-7f ? (t - ts[lo]) / span : 0f;
        if (property != AnimatedProperty.Rotation) return Vector4.Lerp(values[lo], values[hi], u);
        var a = values[lo]; var b = values[hi];
        var qa = new Quaternion(a.X, a.Y, a.Z, a.W); var qb = new Quaternion(b.X, b.Y, b.Z, b.W);
        var q = Quaternion.Slerp(qa, qb, u);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
