/*
 * Turns a run of input snapshots into a compact byte stream and back, storing each frame as its
 * difference from the one before. Begin sets the starting point, Write appends one frame per call,
 * and ToArray hands out the bytes. A Reader must start from the audio clock and window size given
 * to Begin and take the frames in order, since each builds on the state left by earlier ones.
 * Write and Reader.Next mirror each other, so a change in field order or size in one must be made
 * in both. NoteHeld and ReadHeld carry input held before the first frame through the settings
 * table, outside the stream.
 */
using System.Buffers.Binary;

namespace Marksman.Engine;

/// <summary>
/// The per-frame stream of a replay: for each frame a flags byte saying what changed since the frame before, then
/// only that (frame time, audio clock step, pointer, keys, buttons, pad, touches, window). Most frames take a few
/// bytes. The writer keeps its buffer from attempt to attempt, so recording allocates nothing frame by frame.
/// </summary>
public sealed class ReplayFrames
{
    /// <summary>
    /// One bit each in a frame's first byte. They use up all eight bits, so More announces a second
    /// flags byte. The values are stored in replays, so renumbering them makes existing streams
    /// unreadable.
    /// </summary>
    const byte NewDt = 1, Pointer = 2, PointerDelta = 4, Wheel = 8, Keys = 16, Buttons = 32, Queues = 64, More = 128;
    /// <summary>
    /// Bits of the second flags byte. They reuse the low values because they are only tested
    /// against that byte: Axes and NewDt are both 1.
    /// </summary>
    const byte Axes = 1, Touches = 2, ScreenSize = 4, Focus = 8;
    /// <summary>
    /// Queue and touch counts are stored in a single byte, so entries beyond the first 255 are
    /// dropped.
    /// </summary>
    const int MaxQueued = 255;

    /// <summary>
    /// Only the first length bytes belong to the current attempt; the rest may be left from an
    /// earlier one.
    /// </summary>
    byte[] buf;
    int length;
    public int Count { get; private set; }

    // the state of the frame before, which the next frame is written against
    readonly InputSnapshot last = new();
    /// <summary>
    /// NaN matches the bits of no ordinary frame time, so the first frame after Begin carries its
    /// own.
    /// </summary>
    float lastDt = float.NaN;
    long lastClock;
    int lastW, lastH;
    bool lastFocus = true;
    int lastTouches;

    public ReplayFrames(int capacity = 1 << 20) { buf = new byte[capacity]; }

    public int Length => length;

    /// <summary>Starts a new attempt from the audio clock and window it begins with.</summary>
    public void Begin(long audioClock, int width, int height, bool focused)
    {
        length = 0;
        Count = 0;
        // Compares the first frame with a blank snapshot, which is also how a new Reader starts;
        // anything already held is therefore written as a change.
        Reset(last);
        lastDt = float.NaN;
        lastClock = audioClock;
        lastW = width; lastH = height; lastFocus = focused; lastTouches = 0;
    }

    public byte[] ToArray() => buf.AsSpan(0, length).ToArray();

    static void Reset(InputSnapshot s)
    {
        Array.Clear(s.keys); Array.Clear(s.mouse); Array.Clear(s.mousePressed); Array.Clear(s.pad); Array.Clear(s.axes);
        s.mousePosition = default; s.mouseDelta = default; s.wheel = 0f; s.gamepadConnected = false;
        s.touches.Clear(); s.pressedQueue.Clear(); s.textQueue.Clear();
    }

    /// <summary>
    /// Makes room before a frame is written, because the Put methods do not grow the buffer
    /// themselves. At least doubling it keeps resizes rare.
    /// </summary>
    void Ensure(int more)
    {
        if (length + more <= buf.Length) return;
        Array.Resize(ref buf, Math.Max(buf.Length * 2, length + more));
    }

    void PutByte(byte b) => buf[length++] = b;
    void PutFloat(float f) { BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(length), f); length += 4; }
    void PutInt(int v) { BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(length), v); length += 4; }
    /// <summary>
    /// Folds the sign into the lowest bit, then writes seven bits per byte, low bits first, with
    /// the top bit meaning more follow. Small steps of either sign stay short: -1 becomes 1, one
    /// byte; 735 becomes 1470, the two bytes BE 0B.
    /// </summary>
    void PutVar(long v)
    {
        ulong z = (ulong)((v << 1) ^ (v >> 63));
        while (z >= 0x80) { buf[length++] = (byte)(z | 0x80); z >>= 7; }
        buf[length++] = (byte)z;
    }

    /// <summary>
    /// Packs bits 0-2 for mouse buttons held, 3-5 for those pressed, 6 for the gamepad's presence
    /// and 7 upwards for its buttons. The first mouse button both held and pressed gives 1 + 8 = 9.
    /// Reader.Next unpacks the same layout.
    /// </summary>
    static int ButtonBits(InputSnapshot s)
    {
        int bits = 0;
        for (int i = 0; i < 3; i++) { if (s.mouse[i]) bits |= 1 << i; if (s.mousePressed[i]) bits |= 8 << i; }
        if (s.gamepadConnected) bits |= 64;
        for (int i = 0; i < s.pad.Length; i++) if (s.pad[i]) bits |= 128 << i;
        return bits;
    }

    /// <summary>Writes one frame as the game is about to run it.</summary>
    public void Write(float dt, long audioClock, InputSnapshot s, int width, int height, bool focused)
    {
        // the largest frame: every key changed, full queues, every touch
        Ensure(64 + (int)KeyCode.Count + 2 * MaxQueued * 3 + s.touches.Count * 21);
        // Leaves a gap for the flags, which are known only once the fields after it have been
        // written; the byte is filled in at the end.
        int flagsAt = length++;
        byte f = 0, g = 0;
        // Compares bits rather than values, so playback gets exactly the recorded float.
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(lastDt)) { f |= NewDt; PutFloat(dt); lastDt = dt; }
        // Has no flag because it is written every frame; an unchanged clock costs one zero byte.
        PutVar(audioClock - lastClock);
        lastClock = audioClock;
        if (s.mousePosition != last.mousePosition) { f |= Pointer; PutFloat(s.mousePosition.X); PutFloat(s.mousePosition.Y); last.mousePosition = s.mousePosition; }
        // Movement and wheel are compared with zero, not with the last frame, because the reader
        // zeroes both before each frame.
        if (s.mouseDelta != Vector2.Zero) { f |= PointerDelta; PutFloat(s.mouseDelta.X); PutFloat(s.mouseDelta.Y); }
        if (s.wheel != 0f) { f |= Wheel; PutFloat(s.wheel); }
        int changed = 0;
        for (int k = 0; k < s.keys.Length; k++) if (s.keys[k] != last.keys[k]) changed++;
        if (changed > 0)
        {
            f |= Keys;
            PutByte((byte)changed);
            // Stores only the key's code, which the reader takes as a toggle. The remembered state
            // must change here too, or later toggles would come out inverted.
            for (int k = 0; k < s.keys.Length; k++) if (s.keys[k] != last.keys[k]) { PutByte((byte)k); last.keys[k] = s.keys[k]; }
        }
        int bits = ButtonBits(s);
        if (bits != ButtonBits(last))
        {
            f |= Buttons;
            PutInt(bits);
            Array.Copy(s.mouse, last.mouse, 3); Array.Copy(s.mousePressed, last.mousePressed, 3); Array.Copy(s.pad, last.pad, s.pad.Length);
            last.gamepadConnected = s.gamepadConnected;
        }
        if (s.pressedQueue.Count > 0 || s.textQueue.Count > 0)
        {
            f |= Queues;
            int np = Math.Min(s.pressedQueue.Count, MaxQueued), nt = Math.Min(s.textQueue.Count, MaxQueued);
            PutByte((byte)np);
            for (int i = 0; i < np; i++) PutByte((byte)s.pressedQueue[i]);
            PutByte((byte)nt);
            for (int i = 0; i < nt; i++) { char c = s.textQueue[i]; PutByte((byte)c); PutByte((byte)(c >> 8)); }
        }
        int gAt = -1;
        bool axesChanged = false;
        // One changed axis causes the whole set to be written, as the reader expects all of them.
        for (int i = 0; i < s.axes.Length; i++) if (BitConverter.SingleToInt32Bits(s.axes[i]) != BitConverter.SingleToInt32Bits(last.axes[i])) axesChanged = true;
        // After the last finger lifts, one more frame carries a touch block, with a count of zero.
        bool touches = s.touches.Count > 0 || lastTouches > 0;
        if (axesChanged || touches || width != lastW || height != lastH || focused != lastFocus) { f |= More; gAt = length++; }
        if (axesChanged) { g |= Axes; for (int i = 0; i < s.axes.Length; i++) { PutFloat(s.axes[i]); last.axes[i] = s.axes[i]; } }
        if (touches)
        {
            g |= Touches;
            int n = Math.Min(s.touches.Count, MaxQueued);
            PutByte((byte)n);
            for (int i = 0; i < n; i++)
            {
                var t = s.touches[i];
                // Takes 21 bytes: five four-byte values and the phase. The reservation at the top
                // of Write and the reader's length check both use that figure.
                PutInt(t.fingerId); PutFloat(t.position.X); PutFloat(t.position.Y); PutFloat(t.deltaPosition.X); PutFloat(t.deltaPosition.Y); PutByte((byte)t.phase);
            }
            lastTouches = n;
        }
        if (width != lastW || height != lastH) { g |= ScreenSize; PutInt(width); PutInt(height); lastW = width; lastH = height; }
        if (focused != lastFocus) { g |= Focus; PutByte(focused ? (byte)1 : (byte)0); lastFocus = focused; }
        buf[flagsAt] = f;
        if (gAt >= 0) buf[gAt] = g;
        Count++;
    }

    /// <summary>
    /// These names are stored in replays, so changing them would lose the held input of existing
    /// files.
    /// </summary>
    const string HeldKey = "held key ", HeldButtons = "held buttons";

    /// <summary>Notes in a replay's settings what was held in the frame before its first (a key held across the
    /// load is a hold in the recorded game, not a press).</summary>
    public static void NoteHeld(InputSnapshot before, Dictionary<string, int> settings)
    {
        // Code 0 is skipped here and refused by ReadHeld. A held key with code 32 becomes the
        // entry "held key 32" with value 1.
        for (int k = 1; k < before.keys.Length; k++) if (before.keys[k]) settings[HeldKey + k.ToString(System.Globalization.CultureInfo.InvariantCulture)] = 1;
        int bits = 0;
        for (int i = 0; i < before.mouse.Length; i++) if (before.mouse[i]) bits |= 1 << i;
        // Pad buttons start at bit 3 here, not at bit 7 as in ButtonBits, so the two layouts
        // cannot be exchanged.
        for (int i = 0; i < before.pad.Length; i++) if (before.pad[i]) bits |= 8 << i;
        if (bits != 0) settings[HeldButtons] = bits;
    }

    /// <summary>What <see cref="NoteHeld"/> noted, into a snapshot; unknown key codes are left out.</summary>
    public static void ReadHeld(Dictionary<string, int> settings, InputSnapshot into)
    {
        Reset(into);
        // The table holds other settings too, so entries are picked by prefix; the rest of the
        // name must be plain digits, without sign or spaces.
        foreach (var kv in settings)
            if (kv.Key.StartsWith(HeldKey, StringComparison.Ordinal) && kv.Value == 1
                && int.TryParse(kv.Key.AsSpan(HeldKey.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int k)
                && k > 0 && k < into.keys.Length)
                into.keys[k] = true;
        int bits = settings.TryGetValue(HeldButtons, out int b) ? b : 0;
        for (int i = 0; i < into.mouse.Length; i++) into.mouse[i] = (bits & (1 << i)) != 0;
        for (int i = 0; i < into.pad.Length; i++) into.pad[i] = (bits & (8 << i)) != 0;
    }

    /// <summary>Walks every frame once; the reason the stream is damaged, or null.</summary>
    public static string? Validate(byte[] frames, int count)
    {
        // The starting clock and window size can be arbitrary, as they do not affect whether a
        // frame decodes and the results are discarded.
        var r = new Reader(frames, 0, 1, 1);
        var s = new InputSnapshot();
        for (int i = 0; i < count; i++)
            if (!r.Next(s, out _, out _, out _, out _, out _)) return $"frame {i} of {count} is cut short or garbled";
        return r.AtEnd ? null : "bytes after the last frame";
    }

    /// <summary>Plays the stream back frame by frame into a snapshot.</summary>
    public sealed class Reader
    {
        readonly byte[] data;
        int pos;
        float dt = 1f / 60f;
        long clock;
        int w, h;
        bool focus = true;
        /// <summary>
        /// Holds the running state apart from the caller's snapshot, so changes the caller makes to
        /// that snapshot cannot disturb later frames.
        /// </summary>
        readonly InputSnapshot state = new();

        public Reader(byte[] data, long audioClock, int width, int height)
        {
            this.data = data; clock = audioClock; w = width; h = height;
        }

        public bool AtEnd => pos == data.Length;
        /// <summary>Bytes read so far (where the next frame starts).</summary>
        public int Position => pos;

        /// <summary>
        /// Must be asked before F or I, which read without a check of their own.
        /// </summary>
        bool Has(int n) => pos + n <= data.Length;
        float F() { float v = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(pos)); pos += 4; return v; }
        int I() { int v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos)); pos += 4; return v; }

        /// <summary>
        /// Undoes PutVar: 1470 gives 735 and 1 gives -1. Fails when the data runs out or a tenth
        /// byte still says more follow.
        /// </summary>
        bool Var(out long v)
        {
            ulong z = 0;
            v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (!Has(1)) return false;
                byte b = data[pos++];
                z |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80) { v = (long)(z >> 1) ^ -(long)(z & 1); return true; }
            }
            return false;
        }

        /// <summary>The time of the frame that comes next, without reading it (a viewer paces the playback by it).</summary>
        public float NextDt => pos < data.Length && (data[pos] & NewDt) != 0 && Has(5) ? BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(pos + 1)) : dt;

        /// <summary>Fills the frame's input; false when the stream is damaged or ended.</summary>
        public bool Next(InputSnapshot into, out float frameDt, out long audioClock, out int width, out int height, out bool focused)
        {
            frameDt = 0; audioClock = 0; width = w; height = h; focused = focus;
            if (!Has(1)) return false;
            byte f = data[pos++];
            // Written as a negated range so that NaN is refused as well.
            if ((f & NewDt) != 0) { if (!Has(4)) return false; dt = F(); if (!(dt >= 0f && dt < 3600f)) return false; }
            if (!Var(out long step)) return false;
            clock += step;
            if ((f & Pointer) != 0) { if (!Has(8)) return false; state.mousePosition = new Vector2(F(), F()); }
            state.mouseDelta = Vector2.Zero;
            if ((f & PointerDelta) != 0) { if (!Has(8)) return false; state.mouseDelta = new Vector2(F(), F()); }
            state.wheel = 0f;
            if ((f & Wheel) != 0) { if (!Has(4)) return false; state.wheel = F(); }
            if ((f & Keys) != 0)
            {
                if (!Has(1)) return false;
                int n = data[pos++];
                if (!Has(n)) return false;
                // Each code flips its key, so a code listed twice in one frame would cancel itself
                // out.
                for (int i = 0; i < n; i++) { int k = data[pos++]; if (k >= state.keys.Length) return false; state.keys[k] = !state.keys[k]; }
            }
            if ((f & Buttons) != 0)
            {
                if (!Has(4)) return false;
                int bits = I();
                for (int i = 0; i < 3; i++) { state.mouse[i] = (bits & (1 << i)) != 0; state.mousePressed[i] = (bits & (8 << i)) != 0; }
                state.gamepadConnected = (bits & 64) != 0;
                for (int i = 0; i < state.pad.Length; i++) state.pad[i] = (bits & (128 << i)) != 0;
            }
            state.pressedQueue.Clear();
            state.textQueue.Clear();
            if ((f & Queues) != 0)
            {
                if (!Has(1)) return false;
                int np = data[pos++];
                // The extra byte is the text count, which follows the pressed keys even when it is
                // zero.
                if (!Has(np + 1)) return false;
                for (int i = 0; i < np; i++) { int k = data[pos++]; if (k >= (int)KeyCode.Count) return false; state.pressedQueue.Add((KeyCode)k); }
                int nt = data[pos++];
                if (!Has(nt * 2)) return false;
                for (int i = 0; i < nt; i++) { state.textQueue.Add((char)(data[pos] | data[pos + 1] << 8)); pos += 2; }
            }
            state.touches.Clear();
            if ((f & More) != 0)
            {
                if (!Has(1)) return false;
                byte g = data[pos++];
                if ((g & Axes) != 0) { if (!Has(4 * state.axes.Length)) return false; for (int i = 0; i < state.axes.Length; i++) state.axes[i] = F(); }
                if ((g & Touches) != 0)
                {
                    if (!Has(1)) return false;
                    int n = data[pos++];
                    if (!Has(n * 21)) return false;
                    for (int i = 0; i < n; i++)
                    {
                        // Initialisers run in the order written, which must match the order of the
                        // fields in Write.
                        var t = new Touch { fingerId = I(), position = new Vector2(F(), F()), deltaPosition = new Vector2(F(), F()) };
                        byte phase = data[pos++];
                        if (phase > (byte)TouchPhase.Canceled) return false;
                        t.phase = (TouchPhase)phase;
                        state.touches.Add(t);
                    }
                }
                if ((g & ScreenSize) != 0) { if (!Has(8)) return false; w = I(); h = I(); if (w is < 1 or > 16384 || h is < 1 or > 16384) return false; }
                if ((g & Focus) != 0) { if (!Has(1)) return false; focus = data[pos++] != 0; }
            }
            // The caller's snapshot is filled only after the whole frame has decoded, so a failed
            // read leaves it as it was. The reader's own position and state may have moved by
            // then, so it cannot carry on after a failure.
            Copy(state, into);
            frameDt = dt; audioClock = clock; width = w; height = h; focused = focus;
            return true;
        }

        /// <summary>
        /// Copies element by element into the target's existing arrays and lists, so the two
        /// snapshots share none of them.
        /// </summary>
        static void Copy(InputSnapshot from, InputSnapshot to)
        {
            Array.Copy(from.keys, to.keys, to.keys.Length);
            Array.Copy(from.mouse, to.mouse, 3);
            Array.Copy(from.mousePressed, to.mousePressed, 3);
            Array.Copy(from.pad, to.pad, to.pad.Length);
            Array.Copy(from.axes, to.axes, to.axes.Length);
            to.gamepadConnected = from.gamepadConnected;
            to.mousePosition = from.mousePosition;
            to.mouseDelta = from.mouseDelta;
            to.wheel = from.wheel;
            to.touches.Clear(); for (int i = 0; i < from.touches.Count; i++) to.touches.Add(from.touches[i]);
            to.pressedQueue.Clear(); for (int i = 0; i < from.pressedQueue.Count; i++) to.pressedQueue.Add(from.pressedQueue[i]);
            to.textQueue.Clear(); for (int i = 0; i < from.textQueue.Count; i++) to.textQueue.Add(from.textQueue[i]);
        }
    }
}
