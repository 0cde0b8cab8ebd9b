namespace Marksman.Scenario;

public sealed partial class ScenarioRunner
{
    void Press(string name) => Fail($"a button named {name}", "no UI toolkit yet");
    string ReadText(string name) { Fail($"a label on {name}", "no UI toolkit yet"); return ""; }
    bool ReadInteractable(string name) { Fail($"a button on {name}", "no UI toolkit yet"); return false; }
    void Aim(ScenarioCommand c, bool fire) => Fail("a player and targets", "not built yet");
}
