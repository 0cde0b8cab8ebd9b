/*
 * Blends the keyframe clips of one object into its transforms. A frame takes two calls in order:
 * Advance moves the time and weight of each enabled state and works out its sampleTime, then
 * Sample reads those values, mixes the curves layer by layer and writes the result. Play,
 * CrossFade, Blend and Stop only change fields on the states, so their effect shows at the next
 * Sample. Curves reach transforms through shared channels, one per transform and property, which
 * Sample binds when a state first needs them. An owner may also set times and weights itself and
 * call Advance with 0 just to get sampleTime.
 */
namespace Marksman.Engine;

/// <summary>
/// The states of one animated object and the weighted blend of their curves into its transforms.
/// Higher layers take their weight first; lower layers get what is left. Nothing is allocated per frame.
/// </summary>
internal sealed class ClipPlayer
{
    /// <summary>
    /// States refer to channels by list index in curveChannel, so removing or reordering channels
    /// would send bound curves to the wrong transform.
    /// </summary>
    internal sealed class Channel
    {
        public Transform target = null!;
        public AnimatedProperty property;
        public Vector4 rest;          // local value when bound (relative clips add to it)
        public Vector4 acc;
        /// <summary>
        /// wsum is the weight already in acc, remaining is the share of 1 that higher layers left
        /// over, and layerSum is the total non-additive weight of the layer in progress.
        /// </summary>
        public float wsum, remaining, layerSum;
        public Vector4 additive;      // position/scale delta or rotation (quaternion) delta
        public bool hasAdditive;
    }

    public readonly List<AnimationState> states = new();
    readonly List<AnimationState> byLayer = new(); // descending layer
    readonly List<Channel> channels = new();
    /// <summary>
    /// Set by Add, Remove and a change of AnimationState.layer; Sample then rebuilds byLayer before
    /// using it.
    /// </summary>
    internal bool orderDirty = true;
    public Transform? root;

    /// <summary>
    /// A state with the same name is replaced, so a reference held to the old one no longer affects
    /// the pose. The new state starts disabled, unbound and with weight 0.
    /// </summary>
    public AnimationState Add(AnimationClip clip, string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == name) { states.RemoveAt(i); break; }
        var s = new AnimationState(this, clip, name);
        states.Add(s);
        orderDirty = true;
        return s;
    }

    public void Remove(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == name) { states.RemoveAt(i); orderDirty = true; return; }
    }

    public AnimationState? Find(string name)
    {
        var s = states;
        for (int i = 0; i < s.Count; i++) if (s[i].name == name) return s[i];
        return null;
    }

    public bool AnyEnabled
    {
        get { foreach (var s in states) if (s.enabled) return true; return false; }
    }

    /// <summary>Targets are looked up again at the next sample (after the hierarchy changed).</summary>
    public void Rebind()
    {
        // channels stay: they hold the rest pose that relative clips build on
        foreach (var s in states) s.bound = false;
    }

    // ---- control ----

    public void Play(AnimationState st, PlayMode mode)
    {
        // Neither the stopped states nor st are rewound: a state stopped by another Play resumes
        // from its old time, and playing one that already runs does not restart it.
        foreach (var s in states)
        {
            if (s == st || !(mode == PlayMode.StopAll || s.layer == st.layer)) continue;
            Stop(s, false);
        }
        st.SetEnabledRaw(true);
        st.weight = 1f; st.targetWeight = 1f; st.fadeRate = 0f; st.stopWhenFaded = false; st.stopAfterSample = false;
    }

    public void CrossFade(AnimationState st, float fadeLength, PlayMode mode)
    {
        // The negated test sends NaN, as well as zero and negative lengths, to an immediate Play.
        if (!(fadeLength > 0f)) { Play(st, mode); return; }
        float rate = 1f / fadeLength;
        foreach (var s in states)
        {
            if (s == st || !s.enabled || !(mode == PlayMode.StopAll || s.layer == st.layer)) continue;
            // The rate is in weight per second. A fade of 0.5 s gives 2 per second, so a state at
            // weight 0.5 is already out after 0.25 s.
            s.targetWeight = 0f; s.fadeRate = rate; s.stopWhenFaded = true;
        }
        // Only a stopped state starts from 0. One that is still fading out keeps its weight and
        // climbs back from there, which avoids a jump in the pose.
        if (!st.enabled) { st.SetEnabledRaw(true); st.weight = 0f; }
        st.targetWeight = 1f; st.fadeRate = rate; st.stopWhenFaded = false; st.stopAfterSample = false;
    }

    public void Blend(AnimationState st, float targetWeight, float fadeLength)
    {
        if (!st.enabled) { st.SetEnabledRaw(true); st.weight = 0f; }
        // There is no upper limit; Sample scales weights down when a layer asks for more than is
        // left.
        st.targetWeight = Math.Max(0f, targetWeight);
        // A state blended to 0 stays enabled and its time keeps running, unlike one faded out by
        // CrossFade.
        st.stopWhenFaded = false;
        if (fadeLength > 0f) st.fadeRate = 1f / fadeLength;
        else { st.weight = st.targetWeight; st.fadeRate = 0f; }
    }

    public static void Stop(AnimationState s, bool rewind)
    {
        s.SetEnabledRaw(false);
        s.weight = 0f; s.targetWeight = 1f; s.fadeRate = 0f; s.stopWhenFaded = false; s.stopAfterSample = false;
        if (rewind) s.time = 0f;
    }

    // ---- per frame ----

    /// <summary>Advances times and fades by dt of game time.</summary>
    public void Advance(float dt)
    {
        var list = states;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.enabled) continue;
            s.time += dt * s.speed;
            if (s.fadeRate > 0f)
            {
                s.weight = Mathf.MoveTowards(s.weight, s.targetWeight, s.fadeRate * dt);
                if (s.weight == s.targetWeight)
                {
                    s.fadeRate = 0f;
                    // A finished fade-out disables the state, so the sampleTime below is not
                    // needed. Its time is kept.
                    if (s.stopWhenFaded && s.weight <= 0f) { s.SetEnabledRaw(false); s.stopWhenFaded = false; s.targetWeight = 1f; continue; }
                }
            }
            float len = s.clip.length;
            switch (s.wrapMode)
            {
                case WrapMode.Loop:
                    // Floor also wraps backward play: with a length of 2, time 5 gives 1 and time
                    // -0.5 gives 1.5.
                    s.sampleTime = len > 0f ? s.time - MathF.Floor(s.time / len) * len : 0f;
                    break;
                case WrapMode.PingPong:
                    s.sampleTime = len > 0f ? Mathf.PingPong(s.time, len) : 0f;
                    break;
                case WrapMode.ClampForever:
                    s.sampleTime = Math.Clamp(s.time, 0f, len);
                    break;
                default: // Once: show the end this frame, then stop and rewind
                    s.sampleTime = Math.Clamp(s.time, 0f, len);
                    // The end depends on direction. A state with negative speed that starts at
                    // time 0 ends at once, so set its time to the length first to play it
                    // backwards.
                    if ((s.speed >= 0f && s.time >= len) || (s.speed < 0f && s.time <= 0f)) s.stopAfterSample = true;
                    break;
            }
        }
    }

    /// <summary>Blends the enabled states into the bound transforms.</summary>
    public void Sample()
    {
        if (root is null) return;
        if (orderDirty) SortByLayer();
        // Disabled states are bound too, so the rest values of their targets are read before this
        // pass writes any pose.
        for (int i = 0; i < byLayer.Count; i++) if (!byLayer[i].bound) Bind(byLayer[i]);

        var ch = channels;
        for (int c = 0; c < ch.Count; c++)
        {
            var x = ch[c];
            x.acc = default; x.wsum = 0f; x.remaining = 1f; x.hasAdditive = false;
            // Rotation offsets are combined by multiplying, so they start from the identity
            // quaternion instead of zero.
            x.additive = x.property == AnimatedProperty.Rotation ? new Vector4(0, 0, 0, 1) : default;
        }

        int n = byLayer.Count;
        int start = 0;
        while (start < n)
        {
            int layer = byLayer[start].layer;
            int end = start;
            while (end < n && byLayer[end].layer == layer) end++;

            // The sums must be complete before any curve is added, because each state's share
            // depends on them. They are kept per channel, so a clip that drives only the arms
            // takes no weight from the legs.
            for (int c = 0; c < ch.Count; c++) ch[c].layerSum = 0f;
            for (int i = start; i < end; i++)
            {
                var s = byLayer[i];
                if (!s.enabled || s.weight <= 0f || s.blendMode == AnimationBlendMode.Additive) continue;
                var map = s.curveChannel;
                for (int k = 0; k < map.Length; k++) if (map[k] >= 0) ch[map[k]].layerSum += s.weight;
            }
            for (int i = start; i < end; i++)
            {
                var s = byLayer[i];
                if (!s.enabled || s.weight <= 0f) continue;
                var curves = s.clip.curves;
                var map = s.curveChannel;
                bool relative = s.clip.relative;
                for (int k = 0; k < map.Length; k++)
                {
                    if (map[k] < 0) continue;
                    var x = ch[map[k]];
                    var curve = curves[k];
                    var v = curve.Sample(s.sampleTime);
                    if (s.blendMode == AnimationBlendMode.Additive)
                    {
                        // Additive states take nothing from remaining and are not scaled by it, so
                        // a full higher layer does not hide them.
                        AddAdditive(x, curve, v, s.weight);
                        continue;
                    }
                    if (x.remaining <= 0f) continue;
                    // Example: a higher layer took 0.7, so 0.3 remains. Two states here with
                    // weights 1 and 0.5 sum to 1.5, the scale is 0.2, and they get 0.2 and 0.1.
                    float scale = x.layerSum > x.remaining ? x.remaining / x.layerSum : 1f;
                    float w = s.weight * scale;
                    if (relative) v = ApplyRest(x, v);
                    // q and -q are the same rotation, but summing opposite signs would cancel them
                    // out, so v is flipped to the side of the sum so far.
                    if (x.property == AnimatedProperty.Rotation && x.wsum > 0f && Vector4.Dot(x.acc, v) < 0f) v = -v;
                    x.acc += v * w;
                    x.wsum += w;
                }
            }
            for (int c = 0; c < ch.Count; c++)
            {
                var x = ch[c];
                // Reduced only after the whole layer, so that its states share the same remainder
                // whatever their order.
                if (x.layerSum > 0f) x.remaining -= Math.Min(x.layerSum, x.remaining);
            }
            start = end;
        }

        for (int c = 0; c < ch.Count; c++)
        {
            var x = ch[c];
            // With no input the transform is left alone, which is why a pose stays after its clip
            // stops.
            if (x.wsum <= 0f && !x.hasAdditive) continue;
            var t = x.target;
            if (t.destroyed) continue;
            switch (x.property)
            {
                case AnimatedProperty.Position:
                    {
                        // Dividing by wsum means a lone state at weight 0.3 still shows its full
                        // pose; low weights do not pull towards the rest pose.
                        var p = x.wsum > 0f ? new Vector3(x.acc.X, x.acc.Y, x.acc.Z) / x.wsum : t.localPosition;
                        if (x.hasAdditive) p += new Vector3(x.additive.X, x.additive.Y, x.additive.Z);
                        t.localPosition = p;
                        break;
                    }
                case AnimatedProperty.Scale:
                    {
                        var p = x.wsum > 0f ? new Vector3(x.acc.X, x.acc.Y, x.acc.Z) / x.wsum : t.localScale;
                        if (x.hasAdditive) p += new Vector3(x.additive.X, x.additive.Y, x.additive.Z);
                        t.localScale = p;
                        break;
                    }
                default:
                    {
                        Quaternion q = x.wsum > 0f ? Quaternion.Normalize(new Quaternion(x.acc.X, x.acc.Y, x.acc.Z, x.acc.W)) : t.localRotation;
                        if (x.hasAdditive) q = q * new Quaternion(x.additive.X, x.additive.Y, x.additive.Z, x.additive.W);
                        t.localRotation = q;
                        break;
                    }
            }
        }

        // Once clips that reached their end were shown there; now they stop and rewind
        for (int i = 0; i < n; i++)
        {
            var s = byLayer[i];
            if (s.stopAfterSample) { Stop(s, true); }
        }
    }

    static Vector4 ApplyRest(Channel x, Vector4 v)
    {
        // Offsets that leave the rest pose unchanged are the identity rotation, scale 1 and
        // position 0. A rest scale of 2 with a key of 1.5 gives 3.
        if (x.property == AnimatedProperty.Rotation)
        {
            var q = new Quaternion(x.rest.X, x.rest.Y, x.rest.Z, x.rest.W) * new Quaternion(v.X, v.Y, v.Z, v.W);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        if (x.property == AnimatedProperty.Scale) return new Vector4(x.rest.X * v.X, x.rest.Y * v.Y, x.rest.Z * v.Z, 0f);
        return x.rest + v;
    }

    static void AddAdditive(Channel x, ClipCurve curve, Vector4 v, float w)
    {
        // The offset is measured from the curve's first key, so the rest pose is not needed. With
        // a first key of 10 degrees, a current value of 30 and weight 0.5, the turn added is 10
        // degrees about the same axis.
        var first = curve.values[0];
        x.hasAdditive = true;
        if (x.property == AnimatedProperty.Rotation)
        {
            var delta = Quaternion.Inverse(new Quaternion(first.X, first.Y, first.Z, first.W)) * new Quaternion(v.X, v.Y, v.Z, v.W);
            // Rotation weight is capped at 1, while position and scale offsets keep growing with
            // larger weights.
            delta = Quaternion.Slerp(Quaternion.Identity, delta, Math.Min(w, 1f));
            var cur = new Quaternion(x.additive.X, x.additive.Y, x.additive.Z, x.additive.W) * delta;
            x.additive = new Vector4(cur.X, cur.Y, cur.Z, cur.W);
        }
        else x.additive += (v - first) * w;
    }

    void SortByLayer()
    {
        byLayer.Clear();
        byLayer.AddRange(states);
        // stable insertion sort, descending layer
        for (int i = 1; i < byLayer.Count; i++)
        {
            var s = byLayer[i];
            int j = i - 1;
            // The strict comparison keeps states of equal layer in the order they were added: A0,
            // B1, C0, D1 becomes B1, D1, A0, C0. Sample needs equal layers side by side.
            while (j >= 0 && byLayer[j].layer < s.layer) { byLayer[j + 1] = byLayer[j]; j--; }
            byLayer[j + 1] = s;
        }
        orderDirty = false;
    }

    void Bind(AnimationState s)
    {
        var curves = s.clip.curves;
        if (s.curveChannel.Length != curves.Count) s.curveChannel = new int[curves.Count];
        for (int k = 0; k < curves.Count; k++)
        {
            var t = Resolve(root!, curves[k].path);
            // A target that is not found stays at -1 and its curve is skipped until Rebind causes
            // a new lookup.
            s.curveChannel[k] = t is null ? -1 : ChannelOf(t, curves[k].property);
        }
        s.bound = true;
    }

    static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var t = root.Find(path);
        // A path with a slash must match from the root; only a bare name gets the deeper search.
        if (t is null && path.IndexOf('/') < 0) t = root.FindDeep(path);
        return t;
    }

    int ChannelOf(Transform t, AnimatedProperty p)
    {
        // Reusing the channel lets clips on the same transform blend with each other, and keeps
        // the first rest value when states are bound again.
        for (int i = 0; i < channels.Count; i++)
            if (channels[i].target == t && channels[i].property == p) return i;
        var c = new Channel { target = t, property = p };
        c.rest = p switch
        {
            AnimatedProperty.Position => new Vector4(t.localPosition, 0f),
            AnimatedProperty.Scale => new Vector4(t.localScale, 0f),
            _ => new Vector4(t.localRotation.X, t.localRotation.Y, t.localRotation.Z, t.localRotation.W),
        };
        channels.Add(c);
        return channels.Count - 1;
    }

    /// <summary>The pose each bound transform had when it was first animated.</summary>
    public void RestorePose()
    {
        // Writes only properties that have a channel and leaves the states as they are, so one
        // that is still playing overwrites this at the next Sample.
        foreach (var c in channels)
        {
            if (c.target.destroyed) continue;
            switch (c.property)
            {
                case AnimatedProperty.Position: c.target.localPosition = new Vector3(c.rest.X, c.rest.Y, c.rest.Z); break;
                case AnimatedProperty.Scale: c.target.localScale = new Vector3(c.rest.X, c.rest.Y, c.rest.Z); break;
                default: c.target.localRotation = new Quaternion(c.rest.X, c.rest.Y, c.rest.Z, c.rest.W); break;
            }
        }
    }
}
