using Marksman.Engine.Backends.Headless;
using Marksman.Framework;
using Marksman.Game.Content;
using Marksman.Game.Content.Missions;

namespace Marksman.Game.Tests.Content;

public class SoundscapeTests
{
    // an earlier test may have left the sound switched off, and a paused listener holds every voice
    public SoundscapeTests() => AudioListener.pause = false;

    /// <summary>A sound card for the headless host: nothing is heard, but the game plays as if someone listened.</summary>
    internal sealed class ListeningOutput : IAudioOutput
    {
        public string Name => "test";
        public bool DrivesClock => false;
        public void Dispose() { }
    }

    [Theory]
    [InlineData(0, AmbienceKind.TownDay)]  // jewelry store, morning
    [InlineData(2, AmbienceKind.Night)]    // the crossroads at dusk
    [InlineData(4, AmbienceKind.Park)]     // the fountain at dusk: the park wins over the hour
    [InlineData(6, AmbienceKind.Mill)]     // the mill yard
    [InlineData(14, AmbienceKind.Park)]    // just outside the park's railings
    [InlineData(21, AmbienceKind.Night)]   // the hostage taker at night
    [InlineData(23, AmbienceKind.Mill)]    // the mill office
    [InlineData(8, AmbienceKind.TownDay)]  // the arms deal at noon
    public void Each_mission_gets_the_bed_of_its_place_and_hour(int levelno, AmbienceKind expected) =>
        Assert.Equal(expected, Soundscape.AmbienceFor(TownMissions.Stage(levelno)));

    static void RunUntil(HeadlessHost host, Func<bool> done, int maxFrames, string what)
    {
        for (int f = 0; f < maxFrames && !done(); f++) { host.RunFrame(); if (!done()) Thread.Sleep(1); }
        Assert.True(done(), what);
    }

    [Fact]
    public void A_mission_plays_its_ambience_and_the_menu_its_music_each_on_its_bus()
    {
        using var m = new TownMission(6);
        Assert.Single(EngineObject.FindObjectsOfType<LoopBed>()); // two of one bed would play it 3 dB too loud
        var bed = EngineObject.FindObjectOfType<LoopBed>()!;
        Assert.Equal(AudioBus.Ambience, bed.bus);
        // no one listens on the headless host: no bed is made
        m.Host.RunFor(1f);
        Assert.Null(bed.Source!.clip);
        m.Host.World.System<AudioSystem>().SetOutput(new ListeningOutput());
        RunUntil(m.Host, () => bed.Source!.isPlaying, 3000, "the mill's bed starts once made");
        Assert.Same(SoundBank.MillAmbience, bed.Source!.clip);
        Assert.Equal(AudioBus.Ambience, bed.Source.bus);
        Assert.True(bed.Source.loop);
        m.Host.RunFor(2f);
        Assert.Equal(Soundscape.AmbienceLevel, bed.Source.volume, 3); // faded in

        m.Host.World.Scenes.LoadNow("menu");
        m.Host.RunFrame();
        var music = EngineObject.FindObjectOfType<LoopBed>()!;
        Assert.Equal("MenuMusic", music.name);
        RunUntil(m.Host, () => music.Source!.isPlaying, 5000, "the menu music starts once made");
        Assert.Equal(AudioBus.Music, music.Source!.bus);
    }

    [Fact]
    public void The_menu_music_plays_on_through_a_mission_load_until_the_ambience_is_heard_and_back()
    {
        var prefs = Directory.CreateTempSubdirectory("bed-carry").FullName;
        PlayerPrefs.Folder = prefs;
        PlayerPrefs.SetInt("level", 7);
        using var host = new HeadlessHost(1);
        try
        {
            GameSetup.Install(host.World);
            host.World.System<AudioSystem>().SetOutput(new ListeningOutput());
            host.World.Scenes.LoadNow("menu");
            LoopBed Bed(string name) => EngineObject.FindObjectsOfType<LoopBed>().Single(b => b.name == name && !b.Leaving);
            var music = Bed("MenuMusic");
            RunUntil(host, () => music.Source!.isPlaying, 5000, "the menu music starts");
            host.RunFor(2f);
            MainManager.Instance!.Levelno = 6;

            // every frame from the load on, something is heard, until the mission's bed has taken over alone
            host.World.Scenes.LoadScene("level");
            host.RunFrame();
            Assert.False(music.IsDestroyed);
            Assert.True(music.Leaving);
            var bed = Bed("Ambience");
            int frames = 0;
            for (; frames < 20000 && !music.IsDestroyed; frames++)
            {
                float heard = music.Source!.volume + (bed.Source!.isPlaying ? bed.Source.volume : 0f);
                Assert.True(music.Source.isPlaying && heard >= 0.2f * Soundscape.MusicLevel, $"frame {frames} of the load is near silent ({heard})");
                host.RunFrame();
                if (!bed.Source!.isPlaying) Thread.Sleep(1);
            }
            Assert.True(music.IsDestroyed, "the menu music leaves once the ambience has faded in");
            Assert.True(bed.Source!.isPlaying);

            // and back: the ambience sounds on until the music is heard again, then goes
            host.World.Scenes.LoadScene("menu");
            host.RunFrame();
            Assert.True(bed.Leaving && !bed.IsDestroyed && bed.Source.isPlaying);
            RunUntil(host, () => bed.IsDestroyed, 5000, "the ambience leaves after the menu");
            Assert.True(Bed("MenuMusic").Source!.isPlaying);
            Assert.Single(EngineObject.FindObjectsOfType<LoopBed>());
        }
        finally
        {
            PlayerPrefs.Reload();
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_shot_past_a_character_cracks_there_after_flight_and_sound_time_and_the_town_echoes_long_shots()
    {
        using var m = new TownMission(6);
        var down = EngineObject.FindObjectOfType<DownrangeSounds>()!;
        var echo = down.transform.Find("Echo")!.GetComponent<AudioSource>()!;
        // without a sound device nothing is made or played
        down.AfterShot(m.Host.World.GetService<IPlayerControls>()!.ViewOrigin, m.Targets[0].transform.position, suppressed: false);
        Assert.False(echo.isPlaying);
        Assert.Null(echo.clip);
        m.Host.World.System<AudioSystem>().SetOutput(new ListeningOutput());
        var target = m.Targets[0].GetComponent<NpcBrain>()!;
        var view = m.Host.World.GetService<IPlayerControls>()!.ViewOrigin;
        var ear = target.transform.position + new Vector3(0f, target.eyeHeight, 0f);
        var dir = Vector3.Normalize(ear - view);
        var side = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
        float dist = Vector3.Distance(view, ear);

        // a miss 3 m to the side of the target, ending 40 m beyond it
        var miss = view + Vector3.Normalize(ear + side * 3f - view) * (dist + 40f);
        down.AfterShot(view, miss, suppressed: false);
        // the crack nearest the target (others may pass people nearby too)
        var flyby = Enumerable.Range(0, DownrangeSounds.MaxFlybys).Select(i => down.transform.Find("Flyby" + i)!.GetComponent<AudioSource>()!)
            .Where(s => s.isPlaying).MinBy(s => Vector3.Distance(s.transform.position, ear))!;
        Assert.True(echo.isPlaying);
        Assert.True(Vector3.Distance(flyby.transform.position, ear) < NpcRegistry.CrackRadius);
        float along = Vector3.Distance(view, flyby.transform.position);
        float crackAt = along / 800f + along / 343f, echoAt = 2f * Math.Min(dist + 40f, 450f) / 343f;
        m.Host.RunFor(crackAt - 0.1f);
        Assert.Equal(0f, flyby.time); // still on its way
        m.Host.RunFor(0.2f);
        Assert.True(flyby.time > 0f);
        m.Host.RunFor(echoAt - crackAt - 0.2f);
        Assert.Equal(0f, echo.time);
        m.Host.RunFor(0.3f);
        Assert.True(echo.time > 0f);
        m.Host.RunFor(3f);

        // a suppressed shot throws no echo back; a shot that passes nobody cracks nowhere; a short one has no echo
        Assert.False(echo.isPlaying);
        down.AfterShot(view, miss, suppressed: true);
        Assert.False(echo.isPlaying);
        m.Host.RunFor(3f);
        down.AfterShot(view, view + Vector3.UnitY * 300f, suppressed: false);
        Assert.All(Enumerable.Range(0, DownrangeSounds.MaxFlybys), i => Assert.False(down.transform.Find("Flyby" + i)!.GetComponent<AudioSource>()!.isPlaying));
        Assert.True(echo.isPlaying);
        m.Host.RunFor(5f); // the sky's "echo" comes from 300 m and lasts
        down.AfterShot(view, view + dir * (DownrangeSounds.EchoFrom - 5f), suppressed: false);
        Assert.False(echo.isPlaying);
    }

    [Fact]
    public void Firing_the_rifle_reaches_the_downrange_sounds()
    {
        using var m = new TownMission(6);
        m.Host.World.System<AudioSystem>().SetOutput(new ListeningOutput());
        var echo = EngineObject.FindObjectOfType<DownrangeSounds>()!.transform.Find("Echo")!.GetComponent<AudioSource>()!;
        var player = new MissionPlayer(m);
        player.Run("wait 1.5\ntap zoom\nwait 0.3\nshoot enemy 1 Head");
        Assert.True(echo.isPlaying || echo.time > 0f, "a long shot is echoed by the town");
    }

    [Fact]
    public void A_car_runs_its_engine_only_while_it_moves()
    {
        using var host = new HeadlessHost(1);
        host.World.System<AudioSystem>().SetOutput(new ListeningOutput());
        var moving = Vehicles.Build("Driving", VehicleKind.Saloon, Color.Hex(0x335577), Vector3.Zero, 0f);
        var parked = Vehicles.Build("Parked", VehicleKind.Suv, Color.Hex(0x777777), new Vector3(10f, 0f, 0f), 0f);
        host.RunFrame();
        AudioSource Engine(GameObject car) => car.GetComponent<AudioSource>()!;
        for (int f = 0; f < 60; f++) { moving.transform.position += new Vector3(0f, 0f, 0.2f); host.RunFrame(); } // 12 m/s
        Assert.True(Engine(moving).isPlaying);
        Assert.True(Engine(moving).pitch > 1f);
        Assert.False(Engine(parked).isPlaying);
        host.RunFor(5f);
        Assert.False(Engine(moving).isPlaying); // stopped for a while: the engine's voice is given back
    }
}

public class SoundVolumeTests : IDisposable
{
    readonly string prefs = Directory.CreateTempSubdirectory("volumes").FullName;
    readonly HeadlessHost host;

    public SoundVolumeTests()
    {
        PlayerPrefs.Folder = prefs;
        host = new HeadlessHost(1);
    }

    public void Dispose()
    {
        for (int b = 0; b < Mixer.BusCount; b++) AudioListener.SetVolume((AudioBus)b, 1f);
        host.Dispose();
        PlayerPrefs.Reload();
        try { Directory.Delete(prefs, true); } catch (IOException) { }
    }

    [Fact]
    public void Volumes_step_by_ten_stay_in_range_and_reach_their_bus_only()
    {
        var mixer = World.Current.System<AudioSystem>().mixer;
        Assert.Equal(100, SoundVolumes.Percent(AudioBus.Music)); // fresh install
        for (int i = 0; i < 4; i++) SoundVolumes.Change(AudioBus.Music, -1);
        Assert.Equal(60, PlayerPrefs.GetInt(SoundVolumes.MusicKey));
        Assert.Equal(0.36f, mixer.BusVolume(AudioBus.Music), 4);
        Assert.Equal(1f, mixer.BusVolume(AudioBus.Effects));
        for (int i = 0; i < 20; i++) SoundVolumes.Change(AudioBus.Music, -1);
        Assert.Equal(0, SoundVolumes.Percent(AudioBus.Music));
        SoundVolumes.Change(AudioBus.Ambience, +1);
        Assert.Equal(100, SoundVolumes.Percent(AudioBus.Ambience));
        // the design's own sound key is left alone
        Assert.False(PlayerPrefs.HasKey("Sounds"));
    }

    [Theory]
    [InlineData(-40, 0, 0f)]
    [InlineData(250, 100, 1f)]
    [InlineData(55, 55, 0.3025f)]
    public void Stored_volumes_take_effect_at_launch_and_damaged_ones_read_as_the_nearest_valid(int stored, int percent, float gain)
    {
        PlayerPrefs.SetInt(SoundVolumes.AmbienceKey, stored);
        SoundVolumes.ApplyStored();
        Assert.Equal(percent, SoundVolumes.Percent(AudioBus.Ambience));
        Assert.Equal(gain, World.Current.System<AudioSystem>().mixer.BusVolume(AudioBus.Ambience), 4);
        // a step from an off-grid value lands back on the grid
        if (percent == 55) { SoundVolumes.Change(AudioBus.Ambience, +1); Assert.Equal(60, SoundVolumes.Percent(AudioBus.Ambience)); }
    }
}
