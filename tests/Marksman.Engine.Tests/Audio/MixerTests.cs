/*
 * Checks the audio mixer twice over: first by itself, then through a headless game host.
 * MixerTests starts voices on a bare Mixer, pulls interleaved stereo blocks out of it with
 * RenderFrames and compares samples, so time passes only as frames are rendered. AudioSourceTests
 * builds a listener and a source in a scene, steps the host and reads what the audio system did
 * with them. Voices are started, stopped and stolen between renders, so most checks render a block
 * before they look at the result.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Audio;

/// <summary>
/// Each voice is started with an owner number, a start frame, left and right gains and a pitch; a
/// start frame of -1 begins it with the next rendered frame.
/// </summary>
public class MixerTests
{
    /// <summary>
    /// Every sample is equal, so an output sample shows the gain directly: 0.2 at gain 1 must come
    /// out as 0.2.
    /// </summary>
    static AudioClip Constant(float value, int frames, int rate = 48000, string name = "c")
    {
        var d = new float[frames];
        Array.Fill(d, value);
        return AudioClip.Create(name, d, 1, rate);
    }

    /// <summary>
    /// Starts at 0.1, not 0, because FirstNonZero must see the very first frame. The values keep
    /// rising to just under 0.6, so a shift by one frame shows up as a wrong sample.
    /// </summary>
    static AudioClip Ramp(int frames)
    {
        var d = new float[frames];
        for (int i = 0; i < frames; i++) d[i] = 0.1f + 0.5f * i / frames;
        return AudioClip.Create("ramp", d, 1, 48000);
    }

    /// <summary>
    /// Continues from wherever the mixer's clock stands. The last block is cut to what is left:
    /// 1000 frames in blocks of 512 are rendered as 512 and then 488.
    /// </summary>
    static float[] RenderFrames(Mixer m, int frames, int block = 512)
    {
        var all = new float[frames * 2];
        for (int at = 0; at < frames; at += block)
            m.Render(all.AsSpan(at * 2, Math.Min(block, frames - at) * 2));
        return all;
    }

    /// <summary>
    /// Looks at the left channel only and returns a frame number, not an array index; -1 means the
    /// left channel is silent throughout.
    /// </summary>
    static int FirstNonZero(float[] stereo)
    {
        for (int i = 0; i < stereo.Length; i += 2) if (stereo[i] != 0f) return i / 2;
        return -1;
    }

    [Theory]
    [InlineData(12345, 512)]
    [InlineData(1024, 512)]   // on a block boundary
    [InlineData(1023, 388)]   // odd block sizes as the device delivers them
    [InlineData(0, 256)]
    public void Scheduled_clip_starts_exactly_on_its_frame(int startFrame, int block)
    {
        var m = new Mixer();
        var clip = Ramp(2000);
        m.Start(clip, 1, startFrame, 1f, 1f, 1f);
        var outp = RenderFrames(m, startFrame + 3000, block);
        Assert.Equal(startFrame, FirstNonZero(outp));
        for (int i = 0; i < 2000; i++)
        {
            // Compared exactly: at gain 1, pitch 1 and equal rates, neither resampling nor
            // limiting may alter a sample.
            Assert.Equal(clip.data[i], outp[(startFrame + i) * 2]);
            Assert.Equal(clip.data[i], outp[(startFrame + i) * 2 + 1]);
        }
        Assert.Equal(0f, outp[(startFrame + 2000) * 2]);
        // The clock counts rendered frames, silent ones too: a start at 12345 ends at 15345, which
        // is about 0.3197 s.
        Assert.Equal(startFrame + 3000, m.Clock);
        Assert.Equal((startFrame + 3000) / 48000.0, m.DspTime, 9);
    }

    [Theory]
    [InlineData(1f, 48000, 4800)]
    [InlineData(2f, 48000, 2400)]
    [InlineData(0.5f, 48000, 9600)]
    [InlineData(1f, 24000, 9600)] // a clip at half the output rate is resampled to twice the frames
    public void Pitch_resampling_changes_the_length(float pitch, int clipRate, int expectedFrames)
    {
        var m = new Mixer();
        // The voice reads pitch * clipRate / 48000 clip frames per output frame. At 24000 Hz and
        // pitch 1 that is 0.5, so 4800 clip frames last 9600, which still fits in the 12000
        // rendered.
        m.Start(Constant(0.5f, 4800, clipRate), 1, 0, 1f, 1f, pitch);
        var outp = RenderFrames(m, 12000);
        int last = -1;
        for (int i = 0; i < outp.Length; i += 2) if (outp[i] != 0f) last = i / 2;
        // One frame either way is allowed for how the resampler treats the end of the clip.
        Assert.InRange(last + 1, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void Stolen_voice_is_the_quietest()
    {
        var m = new Mixer();
        // All voices share one clip, so only their gains decide which is quietest, and it is long
        // enough that none ends by itself during the test.
        var clip = Constant(0.001f, 48000);
        var tickets = new long[Mixer.MaxVoices];
        for (int i = 0; i < Mixer.MaxVoices; i++)
        {
            // Voice 7 sits at 0.01 while the others start at 0.5, so the victim is known and is
            // neither the first nor the last voice started.
            float g = i == 7 ? 0.01f : 0.5f + i * 0.01f;
            tickets[i] = m.Start(clip, i + 1, 0, g, g, 1f);
        }
        RenderFrames(m, 256);
        Assert.Equal(Mixer.MaxVoices, m.ActiveVoices);
        long loud = m.Start(clip, 100, -1, 0.9f, 0.9f, 1f);
        RenderFrames(m, 256);
        Assert.False(m.IsPlaying(tickets[7]));
        Assert.True(m.IsPlaying(loud));
        for (int i = 0; i < Mixer.MaxVoices; i++) if (i != 7) Assert.True(m.IsPlaying(tickets[i]));
        Assert.Equal(1, m.StolenVoices);
        // a voice quieter than all of them does not push one out
        long faint = m.Start(clip, 101, -1, 0.001f, 0.001f, 1f);
        // With voice 7 gone the quietest gain left is 0.5, far above 0.001, so the new voice is
        // refused and counted as rejected, not as a theft.
        RenderFrames(m, 256);
        Assert.False(m.IsPlaying(faint));
        Assert.Equal(1, m.RejectedVoices);
    }

    [Fact]
    public void Listener_pause_holds_voices_and_resumes_them()
    {
        var m = new Mixer();
        long t = m.Start(Constant(0.5f, 4800), 1, -1, 1f, 1f, 1f);
        RenderFrames(m, 1000);
        m.Paused = true;
        var silent = RenderFrames(m, 2000);
        Assert.Equal(-1, FirstNonZero(silent));
        Assert.True(m.IsPlaying(t));
        // The position is read after 2000 paused frames and still stands at the 1000 rendered
        // before the pause.
        Assert.Equal(1000 / 48000.0, m.PositionOf(t), 6);
        m.Paused = false;
        var resumed = RenderFrames(m, 5000);
        int sounding = 0;
        for (int i = 0; i < resumed.Length; i += 2) if (resumed[i] != 0f) sounding++;
        // 4800 clip frames less the 1000 already heard leave 3800; more or fewer would mean the
        // pause had skipped or repeated audio.
        Assert.Equal(3800, sounding);
        Assert.False(m.IsPlaying(t));
    }

    [Fact]
    public void Stop_fades_out_within_a_few_milliseconds_and_pitch_zero_holds()
    {
        var m = new Mixer();
        long t = m.Start(Constant(0.5f, 48000), 1, -1, 1f, 1f, 1f, loop: true);
        RenderFrames(m, 512);
        m.Stop(t);
        var tail = RenderFrames(m, 512);
        // The first frame after the stop still sounds, because cutting a voice off at once would
        // click.
        Assert.True(tail[0] > 0f && tail[0] <= 0.5f);
        // Frame 200 is about 4.2 ms after the stop at 48000 Hz; the index is doubled because the
        // samples are stereo.
        Assert.Equal(0f, tail[200 * 2]);
        Assert.False(m.IsPlaying(t));

        // At pitch 0 the read position does not move, so a clip of 480 frames is still playing
        // after 2000.
        long held = m.Start(Constant(0.5f, 480), 2, -1, 1f, 1f, 0f);
        RenderFrames(m, 2000);
        Assert.True(m.IsPlaying(held));
        // Reaches the voice through its owner number, 2, rather than its ticket. At pitch 1 the
        // 480 frames run out within the next 1000.
        m.SetOwner(2, 1f, 1f, 1f);
        RenderFrames(m, 1000);
        Assert.False(m.IsPlaying(held));
    }

    [Fact]
    public void A_pile_of_loud_voices_is_bent_under_the_ceiling_and_quiet_ones_pass_untouched()
    {
        var m = new Mixer();
        for (int v = 0; v < Mixer.MaxVoices; v++) m.Start(Ramp(4000), v + 1, -1, 1f, 1f, 1f);
        var outp = RenderFrames(m, 4000);
        Assert.All(outp, s => Assert.InRange(s, -Mixer.Ceiling, Mixer.Ceiling));
        // three ramps summing from 0.3 to 1.8: bent as they pass the knee, not flattened
        var b = new Mixer();
        for (int v = 0; v < 3; v++) b.Start(Ramp(4000), v + 1, -1, 1f, 1f, 1f);
        var bent = RenderFrames(b, 4000);
        // Unlimited, the three sums would be 0.75, 0.975 and 1.275 at these frames. They must stay
        // in rising order although the last one is pressed below the ceiling.
        Assert.True(bent[2 * 1200] < bent[2 * 1800] && bent[2 * 1800] < bent[2 * 2600] && bent[2 * 2600] < Mixer.Ceiling);
        var q = new Mixer();
        q.Start(Constant(0.5f, 1000), 1, -1, 1f, 1f, 1f);
        // Index 400 is the left sample of frame 200. The exact comparison shows that the limiter
        // leaves a level of 0.5 alone.
        Assert.Equal(0.5f, RenderFrames(q, 500)[400]);
    }

    [Fact]
    public void Bus_volume_scales_only_its_own_voices_and_ramps_without_a_step()
    {
        var m = new Mixer();
        m.Start(Constant(0.2f, 48000), 1, -1, 1f, 1f, 1f, bus: AudioBus.Effects);
        m.Start(Constant(0.1f, 48000), 2, -1, 1f, 1f, 1f, bus: AudioBus.Music, loop: true);
        var before = RenderFrames(m, 512);
        Assert.Equal(0.3f, before[1000], 5);

        m.SetBusVolume(AudioBus.Music, 0f);
        // The fall of 0.1 spread over 512 frames is about 0.0002 a frame, well inside the 0.001
        // allowed below; an abrupt change would show as a jump of 0.1.
        var ramp = RenderFrames(m, 512, block: 512);
        // the music fades out across the block, never jumping by more than a ramp step
        for (int i = 2; i < ramp.Length; i += 2) Assert.True(Math.Abs(ramp[i] - ramp[i - 2]) < 0.001f);
        Assert.Equal(0.2f, ramp[^2], 3);
        var after = RenderFrames(m, 512);
        Assert.All(after, s => Assert.Equal(0.2f, s, 5));

        // out of range and non-finite volumes are clamped or reset
        m.SetBusVolume(AudioBus.Ambience, 7f);
        Assert.Equal(1f, m.BusVolume(AudioBus.Ambience));
        m.SetBusVolume(AudioBus.Ambience, float.NaN);
        Assert.Equal(1f, m.BusVolume(AudioBus.Ambience));
        m.SetBusVolume(AudioBus.Music, -1f);
        Assert.Equal(0f, m.BusVolume(AudioBus.Music));
    }

    [Fact]
    public void Render_does_not_allocate()
    {
        var m = new Mixer();
        var clip = Constant(0.3f, 48000);
        for (int i = 0; i < 20; i++) m.Start(clip, i + 1, i * 100, 0.5f, 0.4f, 1f + i * 0.05f);
        var buf = new float[1024];
        // The 200 blocks make 102400 frames, longer than any of the clips lasts, so voices
        // starting, changing gain and pitch, and ending are all measured.
        long bytes = AllocationProbe.Measure(() => { for (int i = 0; i < 200; i++) { m.SetOwner(3, 0.2f, 0.3f, 1.1f); m.Render(buf); } });
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// The gain is min / distance, with the distance held between min and max: 10 gives 0.1, 0.5
    /// counts as 1, and 1000 counts as 500 and gives 0.002.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 500f, 1f)]
    [InlineData(1f, 1f, 500f, 1f)]
    [InlineData(10f, 1f, 500f, 0.1f)]
    [InlineData(100f, 2f, 500f, 0.02f)]
    [InlineData(1000f, 1f, 500f, 0.002f)] // beyond max distance it stops falling
    public void Logarithmic_attenuation(float distance, float min, float max, float expected) =>
        Assert.Equal(expected, AudioSystem.Attenuation(distance, min, max, AudioRolloffMode.Logarithmic), 4);

    /// <summary>
    /// The gain falls in a straight line from 1 at min to 0 at max: at distance 5 between 1 and 9
    /// it is (9 - 5) / (9 - 1) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 9f, 0.5f)]
    [InlineData(20f, 1f, 9f, 0f)]
    [InlineData(0.5f, 1f, 9f, 1f)]
    public void Linear_attenuation(float distance, float min, float max, float expected) =>
        Assert.Equal(expected, AudioSystem.Attenuation(distance, min, max, AudioRolloffMode.Linear), 3);
}

/// <summary>
/// xUnit makes a new instance for each test, so every test gets its own host, and Dispose ends it
/// before the next one starts.
/// </summary>
public class AudioSourceTests : IDisposable
{
    readonly HeadlessHost host = new(3);
    public void Dispose() => host.Dispose();

    static AudioClip Tone(float seconds)
    {
        int n = (int)(seconds * 48000);
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = 0.5f * MathF.Sin(i * 0.05f);
        return AudioClip.Create("tone", d, 1, 48000);
    }

    (AudioSource src, Transform listener) Scene(Vector3 sourceAt)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<AudioListener>();
        var go = new GameObject("speaker");
        go.transform.position = sourceAt;
        var s = go.AddComponent<AudioSource>();
        // Fully spatial, so distance and direction count; tests that want a plain 2D sound set it
        // back to 0.
        s.spatialBlend = 1f;
        return (s, cam.transform);
    }

    [Fact]
    public void Null_device_clock_advances_with_the_frames_in_real_time()
    {
        host.RunFrame();
        double t0 = AudioSettings.dspTime;
        // Sixty host frames make one second, so the audio clock has to gain exactly that much.
        host.RunFrames(60);
        Assert.Equal(1.0, AudioSettings.dspTime - t0, 3);
        // Game time now moves only 0.1 s in sixty frames, while the audio clock must still gain a
        // full second.
        Time.timeScale = 0.1f;
        host.RunFrames(60);
        Assert.Equal(2.0, AudioSettings.dspTime - t0, 3); // the audio clock ignores slow motion
        Time.timeScale = 1f;
        Assert.Equal(48000, AudioSettings.outputSampleRate);
        Assert.Equal("null", AudioSettings.driverName);
    }

    [Fact]
    public void Play_scheduled_and_is_playing_follow_the_audio_clock()
    {
        var (s, _) = Scene(Vector3.Zero);
        s.clip = Tone(0.5f);
        s.PlayScheduled(AudioSettings.dspTime + 0.5);
        // A source that is scheduled but not yet audible already counts as playing.
        Assert.True(s.isPlaying);
        host.RunFor(0.9f);
        Assert.True(s.isPlaying);
        // The tone starts at 0.5 s, so after 0.9 s it is about 0.4 s in. It ends at 1.0 s, before
        // the next check at 1.1 s.
        Assert.InRange(s.time, 0.35f, 0.45f);
        host.RunFor(0.2f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Gains_fall_with_distance_and_pan_toward_the_side_of_the_source()
    {
        var (s, listener) = Scene(new Vector3(10f, 0f, 0f));
        host.RunFrame();
        var sys = World.Current.System<AudioSystem>();
        sys.ComputeGains(new Vector3(10f, 0f, 0f), 1f, 1f, 0f, 1f, 500f, AudioRolloffMode.Logarithmic, out float l, out float r);
        // At distance 10 with a min of 1 the attenuation is 0.1, which caps the nearer ear. The
        // far ear is quieter but not silent.
        Assert.True(r > l && r <= 0.1001f && l > 0f, $"right {r} left {l}");
        sys.ComputeGains(new Vector3(-10f, 0f, 0f), 1f, 1f, 0f, 1f, 500f, AudioRolloffMode.Logarithmic, out l, out r);
        Assert.True(l > r);
        // the listener turned round: what was on the left is now on the right
        listener.rotation = Quat.Euler(0f, 180f, 0f);
        // The new rotation is given a frame to reach the audio system before the gains are
        // computed again.
        host.RunFrame();
        sys.ComputeGains(new Vector3(-10f, 0f, 0f), 1f, 1f, 0f, 1f, 500f, AudioRolloffMode.Logarithmic, out l, out r);
        Assert.True(r > l);
        // a 2D sound ignores distance and follows the stereo pan
        sys.ComputeGains(new Vector3(300f, 0f, 0f), 0.8f, 0f, -1f, 1f, 500f, AudioRolloffMode.Logarithmic, out l, out r);
        Assert.Equal(0.8f, l, 4);
        Assert.Equal(0f, r, 4);
    }

    [Fact]
    public void Stop_ends_main_clip_and_one_shots_and_disabling_stops()
    {
        var (s, _) = Scene(Vector3.Zero);
        s.clip = Tone(2f);
        s.Play();
        s.PlayOneShot(Tone(2f), 0.5f);
        host.RunFrames(5);
        var m = World.Current.System<AudioSystem>().mixer;
        Assert.Equal(2, m.ActiveVoices);
        s.Stop();
        // The source reports the stop at once, while its voices may still be fading in the mixer;
        // that is why two frames pass before they are counted.
        Assert.False(s.isPlaying);
        host.RunFrames(2);
        Assert.Equal(0, m.ActiveVoices);
        s.Play();
        host.RunFrame();
        s.enabled = false;
        host.RunFrames(2);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void Listener_pause_silences_and_drops_one_shots_until_resumed()
    {
        var (s, _) = Scene(Vector3.Zero);
        s.clip = Tone(3f);
        s.loop = true;
        s.Play();
        host.RunFrames(3);
        AudioListener.pause = true;
        // The pause flag is static, so it is cleared in the finally block even when a check fails;
        // left set, it would silence later tests.
        try
        {
            s.PlayOneShot(Tone(0.2f));
            AudioSource.PlayClipAtPoint(Tone(0.2f), Vector3.Zero);
            host.RunFrames(30);
            var m = World.Current.System<AudioSystem>().mixer;
            // Only the looping clip started before the pause is left. Neither the one-shot nor the
            // point sound may be kept waiting for the resume.
            Assert.Equal(1, m.ActiveVoices);
            Assert.True(s.isPlaying);
        }
        finally { AudioListener.pause = false; }
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void Play_clip_at_point_plays_without_a_scene_object()
    {
        int before = World.Current.LiveObjectCount;
        AudioSource.PlayClipAtPoint(Tone(0.1f), new Vector3(3f, 0f, 0f), 1f, 1f, 1f, 1f, 500f);
        host.RunFrame();
        Assert.Equal(1, World.Current.System<AudioSystem>().mixer.ActiveVoices);
        // The sound lives only as a mixer voice; the world must not gain an object that would need
        // destroying later.
        Assert.Equal(before, World.Current.LiveObjectCount);
        host.RunFor(0.2f);
        Assert.Equal(0, World.Current.System<AudioSystem>().mixer.ActiveVoices);
    }

    [Fact]
    public void Sources_and_point_sounds_play_on_their_bus()
    {
        var m = World.Current.System<AudioSystem>().mixer;
        m.SetBusVolume(AudioBus.Ambience, 0f);
        var (s, _) = Scene(Vector3.Zero);
        s.spatialBlend = 0f;
        s.bus = AudioBus.Ambience;
        s.clip = Tone(1f);
        s.Play();
        AudioSource.PlayClipAtPoint(Tone(1f), Vector3.Zero, 1f, 0f, 1f, 1f, 500f, AudioBus.Ambience);
        host.RunFrames(3);
        var buf = new float[1024];
        m.Render(buf);
        // Muting a bus silences its voices but does not end them, so they can be heard again once
        // the volume returns.
        Assert.Equal(2, m.ActiveVoices);
        Assert.All(buf, v => Assert.Equal(0f, v));
        m.SetBusVolume(AudioBus.Ambience, 1f);
        // The first render ramps the bus up from 0; the second overwrites the buffer at full
        // volume, and that is the one checked.
        m.Render(buf);
        m.Render(buf);
        Assert.Contains(buf, v => Math.Abs(v) > 0.3f);
    }
}
