using System.Collections.Frozen;

namespace Marksman.Scenario;

/// <summary>The commands of the scenario language.</summary>
public enum ScenarioVerb { Wait, Frames, Aim, Shoot, Tap, Hold, Press, Key, Call, Look, SetPref, Expect, Print, Screenshot, Log, Save, Quit }

/// <summary>The one table of the language's commands: the word a script writes, how many arguments it takes and
/// whether <c>try</c> may stand before it. The parser checks lines against it and the runner dispatches on it.</summary>
public static class ScenarioVerbs
{
    public readonly record struct Command(string Word, ScenarioVerb Verb, int MinArgs, int MaxArgs, bool Tryable = false);

    public static readonly IReadOnlyList<Command> All = new Command[]
    {
        new("wait", ScenarioVerb.Wait, 1, 1),
        new("frames", ScenarioVerb.Frames, 1, 1),
        new("aim", ScenarioVerb.Aim, 2, 3, Tryable: true),
        new("shoot", ScenarioVerb.Shoot, 2, 3, Tryable: true),
        new("tap", ScenarioVerb.Tap, 1, 1, Tryable: true),
        new("hold", ScenarioVerb.Hold, 2, 2, Tryable: true),
        new("press", ScenarioVerb.Press, 1, 1, Tryable: true),
        new("key", ScenarioVerb.Key, 1, 1, Tryable: true),
        new("call", ScenarioVerb.Call, 1, 16),
        new("look", ScenarioVerb.Look, 2, 2),
        new("setpref", ScenarioVerb.SetPref, 2, 2),
        new("expect", ScenarioVerb.Expect, 2, 3),
        new("print", ScenarioVerb.Print, 2, 2),
        new("screenshot", ScenarioVerb.Screenshot, 1, 1),
        new("log", ScenarioVerb.Log, 0, 64),
        new("save", ScenarioVerb.Save, 0, 0),
        new("quit", ScenarioVerb.Quit, 0, 0),
    };

    static readonly FrozenDictionary<string, Command> byWord = All.ToFrozenDictionary(s => s.Word, StringComparer.Ordinal);

    /// <summary>The command a script's word names; false for a word the language does not have.</summary>
    public static bool TryGet(string word, out Command command) => byWord.TryGetValue(word, out command);

    /// <summary>The words <c>try</c> may stand before, in the table's order.</summary>
    public static readonly IReadOnlyList<string> TryableWords = All.Where(s => s.Tryable).Select(s => s.Word).ToArray();
}
