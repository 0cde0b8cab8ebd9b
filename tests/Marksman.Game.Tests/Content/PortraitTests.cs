/*
 * Loads the menu scene on a headless host with a throwaway preferences folder, then checks the
 * picture on each briefing card. A render hook notes, per target texture, whether posed sitters
 * existed at its latest draw. The assertions read those notes once the frames have run, and
 * finally check that the studio objects are gone.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Game.Tests.Content;

public class PortraitTests
{
    [Fact]
    public void BriefingCardsShowTheTargetsPortraits()
    {
        string prefs = Directory.CreateTempSubdirectory("portraits").FullName;
        PlayerPrefs.Folder = prefs;
        try
        {
            using var host = new HeadlessHost(1);
            GameSetup.Install(host.World);
            // what each portrait last saw when it was drawn: somebody posed, or the empty studio
            var lastShot = new Dictionary<Texture, bool>();
            // Hooked before the menu loads so that no draw goes unrecorded. Each draw overwrites
            // the texture's entry, so a portrait redrawn after its sitters left ends as false.
            host.OnRender = () =>
            {
                foreach (var cam in host.World.FindObjectsOfType<Camera>(false))
                    if (cam.enabled && cam.targetTexture is { } tex) lastShot[tex] = GameObject.Find("PortraitSitters") is not null;
            };
            host.World.Scenes.LoadNow("menu");
            host.RunFrames(30);
            var mm = MainManager.Instance!;
            Assert.Equal(25, mm.Dec.Length);
            var pictures = new HashSet<Texture>();
            foreach (var card in mm.Dec)
            {
                var picture = card.transform.FindDeep("PortraitPicture")!.GetComponent<RawImage>()!;
                Assert.IsType<RenderTexture>(picture.texture);
                pictures.Add(picture.texture!);
                Assert.False(card.transform.FindDeep("Shoulders")!.gameObject.activeSelf, "the placeholder is hidden");
            }
            // Two cards sharing one texture would leave 24 in the set.
            Assert.Equal(25, pictures.Count);
            // A texture that was never drawn has no entry, reads as false and fails too.
            foreach (var (picture, i) in pictures.Select((p, i) => (p, i)))
                Assert.True(lastShot.GetValueOrDefault(picture), $"portrait {i + 1} was last drawn without its target");
            // the studio is gone once every mission was photographed, and left nothing behind
            Assert.Null(GameObject.Find("PortraitStudio"));
            Assert.Null(GameObject.Find("PortraitSitters"));
            Assert.Null(GameObject.Find("PortraitScratch"));
        }
        finally
        {
            PlayerPrefs.Reload();
            // A file still held open must not fail the test, so an IOException is swallowed.
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }
}
