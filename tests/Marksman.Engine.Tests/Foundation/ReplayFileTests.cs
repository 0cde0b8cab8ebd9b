/*
 * Checks the replay format from recording to playback. Script makes a fixed run of input frames,
 * Sample records them with ReplayFrames and wraps them in a ReplayFile, and the tests send that
 * through ToBytes, Parse and ReplayFrames.Reader. Other tests bound the size of a long recording
 * and damage the bytes at known offsets, expecting Parse to return null with a one-line reason.
 * The offsets in Damaged follow the header layout, so a change of format must be carried over to
 * them.
 */
using System.Buffers.Binary;

namespace Marksman.Engine.Tests.Foundation;

public class ReplayFileTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;
    public ReplayFileTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Damaged uses its Length as a byte count when it works out offsets, so keep it plain ASCII.
    /// </summary>
    const string Build = "0.1.0 test";

    /// <summary>Frames with something of every kind of input in them.</summary>
    static List<(float dt, long clock, InputSnapshot s, int w, int h, bool focus)> Script()
    {
        // Built afresh on each call with the same values, so the playback test can compare against
        // a second call without sharing objects with the recording.
        var list = new List<(float, long, InputSnapshot, int, int, bool)>();
        long clock = 1000;
        for (int i = 0; i < 40; i++)
        {
            // A new snapshot for each frame, so keys, touches and queued text not set below are
            // off or empty.
            var s = new InputSnapshot();
            s.keys[(int)KeyCode.Space] = i is >= 3 and < 6;
            s.keys[(int)KeyCode.LeftShift] = i >= 10;
            s.mouse[0] = i is 7 or 8;
            s.mousePressed[1] = i == 9;
            s.mousePosition = new Vector2(100 + i, 200 - i * 0.5f);
            s.mouseDelta = i % 3 == 0 ? new Vector2(i * 0.25f, -i) : Vector2.Zero;
            s.wheel = i == 12 ? -1f : 0f;
            s.gamepadConnected = i >= 20;
            s.pad[(int)GamepadButton.Start] = i == 22;
            s.axes[(int)GamepadAxis.RightTrigger] = i >= 25 ? 0.8f : 0f;
            if (i is >= 30 and < 33) s.touches.Add(new Touch { fingerId = 2, position = new Vector2(i, i), deltaPosition = new Vector2(1, -1), phase = i == 30 ? TouchPhase.Began : i == 32 ? TouchPhase.Ended : TouchPhase.Moved });
            // Two keys and a character outside ASCII in one frame, to check the order of the queue
            // and the text encoding.
            if (i == 15) { s.pressedQueue.Add(KeyCode.R); s.pressedQueue.Add(KeyCode.Z); s.textQueue.Add('é'); }
            // The clock steps back by 5 once, at frame 17, so a negative step must survive as well
            // as the usual 800.
            clock += i == 17 ? -5 : 800;
            // The frame time is steady for 20 frames, then differs on each one. The window size
            // changes at frame 35 and focus is lost for frame 37 alone.
            list.Add((i < 20 ? 1f / 60f : 0.0071f * i, clock, s, i >= 35 ? 800 : 1280, i >= 35 ? 600 : 720, i != 37));
        }
        return list;
    }

    static ReplayFile Sample()
    {
        var frames = new ReplayFrames(64);
        // These starting values must match the AudioClock and screen size stored in the file
        // below, because the reader is started from those.
        frames.Begin(1000, 1280, 720, true);
        foreach (var (dt, clock, s, w, h, focus) in Script()) frames.Write(dt, clock, s, w, h, focus);
        // The count and the bytes come from the same recorder after the last write. Parse refuses
        // a file where they disagree.
        var f = new ReplayFile { Build = Build, Seed = 77, ScreenWidth = 1280, ScreenHeight = 720, AudioClock = 1000, FrameCount = frames.Count, Frames = frames.ToArray() };
        f.Clock = new ClockState { Time = 12.5, UnscaledTime = 13, FixedDelta = 0.02f, TimeScale = 1f, FrameCount = 700 };
        f.Settings["mission"] = 4;
        f.Prefs["Coins"] = 1100;
        f.Outcome.Result = "completed";
        f.Outcome.LastKillFrame = 30;
        f.Outcome.Positions.Add(("enemy 1", new Vector3(1, 2, 3)));
        return f;
    }

    [Fact]
    public void EveryFramePlaysBackAsItWasWritten()
    {
        var bytes = Sample().ToBytes();
        var back = ReplayFile.Parse(bytes, Build, out string? why);
        Assert.True(back is not null, why);
        Assert.Equal(77, back!.Seed);
        Assert.Equal(4, back.Settings["mission"]);
        Assert.Equal(1100, back.Prefs["Coins"]);
        Assert.Equal(12.5, back.Clock.Time);
        // DifferenceFrom gives null when the outcomes agree.
        Assert.Null(back.Outcome.DifferenceFrom(Sample().Outcome));
        var reader = new ReplayFrames.Reader(back.Frames, back.AudioClock, back.ScreenWidth, back.ScreenHeight);
        // One snapshot is reused for the whole playback, so Next must also clear what has ended:
        // the keys queued at frame 15 may not still be there at frame 16.
        var got = new InputSnapshot();
        int i = 0;
        foreach (var (dt, clock, s, w, h, focus) in Script())
        {
            Assert.True(reader.Next(got, out float gdt, out long gclock, out int gw, out int gh, out bool gfocus), $"frame {i}");
            // Compared without a tolerance: a frame time that is slightly off would let a replay
            // drift from the recorded run.
            Assert.Equal((dt, clock, w, h, focus), (gdt, gclock, gw, gh, gfocus));
            Assert.Equal(s.keys, got.keys);
            Assert.Equal(s.mouse, got.mouse);
            Assert.Equal(s.mousePressed, got.mousePressed);
            Assert.Equal((s.mousePosition, s.mouseDelta, s.wheel, s.gamepadConnected), (got.mousePosition, got.mouseDelta, got.wheel, got.gamepadConnected));
            Assert.Equal(s.pad, got.pad);
            Assert.Equal(s.axes, got.axes);
            Assert.Equal(s.touches, got.touches);
            Assert.Equal(s.pressedQueue, got.pressedQueue);
            Assert.Equal(s.textQueue, got.textQueue);
            i++;
        }
        // Bytes left over after the last frame would mean that the writer and reader disagree on
        // the format.
        Assert.True(reader.AtEnd);
    }

    [Fact]
    public void AFiveMinuteAttemptStaysSmall()
    {
        // a window's frame times vary every frame; the pointer moves a third of the time, a key now and then
        var frames = new ReplayFrames();
        frames.Begin(0, 1920, 1080, true);
        var s = new InputSnapshot();
        // A fixed seed gives the same sizes on each run with the same runtime.
        var rng = new System.Random(5);
        long clock = 0;
        // 43,200 frames, so the limit of 400,000 bytes below allows a little over 9 bytes a frame.
        for (int i = 0; i < 5 * 60 * 144; i++)
        {
            s.mouseDelta = i % 3 == 0 ? new Vector2(rng.Next(-20, 20), rng.Next(-10, 10)) : Vector2.Zero;
            s.keys[(int)KeyCode.LeftShift] = i / 400 % 2 == 0;
            s.keys[(int)KeyCode.Space] = i % 500 == 0;
            // Next leaves out its upper bound, so the step is from 331 to 335.
            clock += 333 + rng.Next(-2, 3);
            frames.Write(1f / 144f + (float)(rng.NextDouble() * 0.0004), clock, s, 1920, 1080, true);
        }
        var f = new ReplayFile { Build = Build, ScreenWidth = 1920, ScreenHeight = 1080, FrameCount = frames.Count, Frames = frames.ToArray() };
        f.Clock.FixedDelta = 0.02f;
        int size = f.ToBytes().Length;
        output.WriteLine($"five minutes at 144 fps: {frames.Count} frames, {frames.Length} bytes of frames, {size} bytes on disk");
        Assert.True(size < 400_000, $"{size} bytes for five minutes at 144 frames a second");
    }

    /// <summary>
    /// Works on a copy, so the good bytes can be used again for the next case.
    /// </summary>
    static byte[] Patch(byte[] b, int at, int value) { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), value); return c; }

    public static IEnumerable<object[]> Damaged()
    {
        var good = Sample().ToBytes();
        // With a build text of 10 characters this is 20. The build length sits at 6, the body
        // length at 20 and the packed length at 28, which are the places patched below.
        int afterBuild = 4 + 2 + 4 + Build.Length; // magic, version, build text
        var withBadFrames = Sample();
        // Cut before ToBytes, so the file around the frames is well formed and the fault shows
        // only when the frames are checked against FrameCount.
        withBadFrames.Frames = withBadFrames.Frames[..^3];
        var withBadKey = Sample();
        // one frame: keys changed (flags 16), no audio clock step, one key, whose index is past the last key
        withBadKey.Frames = [16, 0, 1, 250];
        withBadKey.FrameCount = 1;
        var tooManyFrames = Sample();
        tooManyFrames.FrameCount += 1;
        yield return new object[] { "empty", Array.Empty<byte>(), "not a replay" };
        yield return new object[] { "text", "{\"level\": 3}"u8.ToArray(), "not a replay" };
        yield return new object[] { "wrong magic", Patch(good, 0, 0x504D5658), "not a replay" };
        // Byte 4 is the low byte of the version, which follows the 4 bytes of magic.
        var v2 = (byte[])good.Clone(); v2[4] = 2;
        yield return new object[] { "another format", v2, "format 2" };
        yield return new object[] { "cut in the header", good[..8], "damaged" };
        yield return new object[] { "cut in the body", good[..(good.Length / 2)], "damaged" };
        yield return new object[] { "last byte missing", good[..^1], "damaged" };
        // The length fields get huge or negative values to show that Parse refuses them with a
        // reason rather than throwing.
        yield return new object[] { "absurd body length", Patch(good, afterBuild, int.MaxValue), "damaged" };
        yield return new object[] { "negative body length", Patch(good, afterBuild, -4), "damaged" };
        yield return new object[] { "absurd packed length", Patch(good, afterBuild + 8, int.MaxValue), "damaged" };
        yield return new object[] { "absurd build length", Patch(good, 6, 1 << 30), "damaged" };
        // XOR with a value other than zero is sure to change the byte, while the file's length and
        // its header stay as they were.
        var flipped = (byte[])good.Clone(); flipped[^10] ^= 0x5A;
        yield return new object[] { "a byte flipped", flipped, "damaged" };
        yield return new object[] { "frames cut short", withBadFrames.ToBytes(), "damaged" };
        yield return new object[] { "a key that does not exist", withBadKey.ToBytes(), "damaged" };
        yield return new object[] { "more frames said than there are", tooManyFrames.ToBytes(), "damaged" };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileIsRefusedWithOneLine(string what, byte[] bytes, string says)
    {
        // Passes the right build, so the refusal has to come from the damage and not from a build
        // mismatch.
        var f = ReplayFile.Parse(bytes, Build, out string? why);
        Assert.True(f is null, what);
        Assert.Contains(says, why);
        Assert.DoesNotContain('\n', why!);
    }

    [Fact]
    public void AReplayOfAnotherBuildIsRefused()
    {
        // The file itself is intact. The message must name the build that recorded it, not the one
        // trying to read it.
        var f = ReplayFile.Parse(Sample().ToBytes(), "0.1.1 other", out string? why);
        Assert.Null(f);
        Assert.Contains("another build of the game (0.1.0 test)", why);
    }
}
