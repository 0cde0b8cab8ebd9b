/*
 * Checks the content warm-up from two sides: the task that loading the menu starts must finish
 * without a fault, and sounds prepared ahead must still differ from rifle to rifle. The first test
 * keeps its preferences in a temporary folder.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Game.Tests.Content;

public class ContentWarmupTests
{
    [Fact]
    public async Task The_menu_starts_the_warm_up_and_it_finishes_cleanly_off_the_main_thread()
    {
        string prefs = Directory.CreateTempSubdirectory("warmup").FullName;
        PlayerPrefs.Folder = prefs;
        try
        {
            using (var host = new HeadlessHost())
            {
                GameSetup.Install(host.World);
                host.World.Scenes.LoadNow("menu");
                host.RunFrame();
            }
            // The host is already disposed here, so the task has to finish without the world that
            // started it. Awaiting it rethrows any exception it met.
            var running = ContentWarmup.Running;
            Assert.NotNull(running);
            await running.WaitAsync(TimeSpan.FromSeconds(60)); // a fault or a warm-up that never ends fails here
        }
        finally
        {
            PlayerPrefs.Reload();
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void After_the_warm_up_every_rifle_still_gets_its_own_sounds()
    {
        // Warming up first means Apply meets clips that are already prepared, where a mix-up
        // between rifles would show.
        RifleSounds.WarmUp();
        using var host = new HeadlessHost();
        var shots = new List<AudioClip>();
        for (int rifle = 0; rifle < Rifles.All.Length; rifle++)
        {
            var w = new GameObject("Rifle" + rifle).AddComponent<WeaponBehavior>();
            RifleSounds.Apply(w, rifle);
            Assert.Equal("Shot" + rifle, w.fireSnd!.name);
            Assert.NotNull(w.reloadSnd);
            Assert.NotNull(w.reloadLastSnd);
            Assert.NotNull(w.noammoSnd);
            Assert.NotNull(w.readySnd);
            shots.Add(w.fireSnd);
        }
        // No two rifles may share a shot.
        Assert.Equal(shots.Count, shots.Distinct().Count());
    }
}
