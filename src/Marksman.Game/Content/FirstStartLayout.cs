/*
 * Builds the first-start card under a given parent and wires it to a FirstStartScreen, whose
 * methods handle the clicks. Build makes a host that carries the screen component, then a hidden
 * panel inside it, then the card with its question rows and the two closing buttons. Each row's
 * buttons are handed back to the screen component.
 */
namespace Marksman.Game;

/// <summary>The first-start screen's layout: one card over the main menu, one row of answers per question.</summary>
public static class FirstStartLayout
{
    public static void Build(Transform t, MainManager mm)
    {
        var host = ShellUi.Node("FirstStart", t, 0, 0, ShellUi.ReferenceWidth, ShellUi.ReferenceHeight);
        var fs = host.AddComponent<FirstStartScreen>();
        // Both panels are copied from mm here, so mm must already hold them when Build is called.
        fs.MainPanel = mm.mainpanel;
        fs.LoadingCover = mm.loadingPanel;
        var p = ShellUi.Node("FirstStartPanel", host.transform, 0, 0, ShellUi.ReferenceWidth, ShellUi.ReferenceHeight);
        // Only the panel is hidden; the host stays active, so the component on it is not switched
        // off too.
        p.SetActive(false);
        fs.Panel = p;
        mm.FirstStartPanel = p;
        var pt = p.transform;
        ShellUi.Blocker("Shade", pt, 0, 0, ShellUi.ReferenceWidth, ShellUi.ReferenceHeight, ShellPalette.Shade);
        var card = ShellUi.Round(ShellUi.Box("FirstStartCard", pt, 200, 70, 880, 580, ShellPalette.Panel));
        var ct = card.transform;
        ShellUi.Label("FirstStartTitle", ct, 36, 24, 800, 50, "BEFORE YOU PLAY", 34, ShellPalette.Text);
        ShellUi.Label("FirstStartHint", ct, 36, 72, 800, 26, "Everything here can be changed later in the settings", 16, ShellPalette.Muted);

        // Shared by all calls of Row, which moves it down 70 each time: the five rows start at
        // 120, 190, 260, 330 and 400. A sixth would start at 470 and run into the buttons at 500.
        float y = 120;
        Button[] Row(string label, params (string name, string caption, Action pick, float width)[] answers)
        {
            ShellUi.Label(label.Replace(" ", "") + "Question", ct, 36, y, 230, 46, label, 18, ShellPalette.Text);
            var buttons = new Button[answers.Length];
            float x = 276;
            for (int i = 0; i < answers.Length; i++)
            {
                var (name, caption, pick, width) = answers[i];
                buttons[i] = ShellUi.Choice(name, ct, x, y + 2, width, 42, caption, pick, 15);
                // With a 12 gap, widths 150, 160 and 150 put the difficulty answers at 276, 438
                // and 610, ending at 760 on the 880 wide card.
                x += width + 12;
            }
            y += 70;
            return buttons;
        }
        // The array keeps the order of the answers, so index 0 is RECRUIT.
        fs.DifficultyChoices = Row("DIFFICULTY", ("FirstRecruit", "RECRUIT", fs.Recruit, 150), ("FirstMarksman", "MARKSMAN", fs.Marksman, 160), ("FirstElite", "ELITE", fs.Elite, 150));
        fs.AimChoices = Row("AIMING", ("FirstDragToAim", "DRAG TO AIM", fs.DragToAim, 200), ("FirstMouseLook", "MOUSE LOOK", fs.MouseLook, 200));
        fs.InvertChoices = Row("INVERT LOOK", ("FirstInvertOff", "OFF", fs.InvertOff, 120), ("FirstInvertOn", "ON", fs.InvertOn, 120));
        fs.KillCameraChoices = Row("BULLET CAMERA", ("FirstKillCameraAlways", "ALWAYS", fs.KillCameraAlways, 130), ("FirstKillCameraFirstTime", "FIRST TIME ONLY", fs.KillCameraFirstTime, 190), ("FirstKillCameraOff", "OFF", fs.KillCameraOff, 100));
        fs.CaptionChoices = Row("CAPTIONS", ("FirstCaptionsOff", "OFF", fs.CaptionsOff, 120), ("FirstCaptionsOn", "ON", fs.CaptionsOn, 120));

        ShellUi.Button("FirstStartSkip", ct, 36, 500, 180, 50, "SKIP", fs.FirstStartSkip, size: 20);
        ShellUi.Button("FirstStartPlay", ct, 664, 500, 180, 50, "PLAY", fs.FirstStartPlay, primary: true, size: 22);
    }
}
