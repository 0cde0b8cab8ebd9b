/*
 * Turns a scenario script's text into a list of commands and checks each line's form before the
 * list is handed back. Parse takes a line at a time: Tokenize splits it, a leading "try" is taken
 * off, ScenarioVerbs supplies the argument limits, and Validate checks the values that the verb
 * restricts. The first bad line throws with its number, so a caller gets the complete list or
 * nothing. Numbers are read in the invariant culture, so a script means the same under any system
 * language.
 */
using System.Globalization;
using System.Text;

namespace Marksman.Scenario;

/// <summary>One parsed line of a scenario script.</summary>
public sealed record ScenarioCommand(int Line, string Verb, IReadOnlyList<string> Args, bool Try = false)
{
    /// <summary>
    /// Quotes are not put back, so the text is for reading: one argument "a b" looks like two.
    /// </summary>
    public override string ToString() => $"{(Try ? "try " : "")}{Verb} {string.Join(' ', Args)}";
}

public sealed class ScenarioParseException : Exception
{
    public readonly int Line;
    public ScenarioParseException(int line, string message) : base(message) { Line = line; }
}

/// <summary>Parses the line-based scenario language: one command a line, '#' comments, quoted texts.</summary>
public static class ScenarioParser
{
    /// <summary>The longest stretch of game time one line may ask for: a day.</summary>
    public const double MaxSeconds = 86_400;
    /// <summary>
    /// A day at 60 frames a second, 5,184,000, which fits an int.
    /// </summary>
    public const int MaxFrames = 86_400 * 60;
    /// <summary>A turn of the view by one line, in degrees.</summary>
    public const double MaxTurn = 360;

    static readonly string[] controls = { "fire", "zoom", "reload", "firemode", "melee", "flashlight", "breath" };
    static readonly string[] aimKinds = { "enemy", "civilian", "object" };

    public static List<ScenarioCommand> Parse(string text)
    {
        var result = new List<ScenarioCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines are counted too, so the number matches what a text editor
            // shows.
            int ln = i + 1;
            var tokens = Tokenize(lines[i], ln);
            if (tokens.Count == 0) continue;
            bool isTry = false;
            if (tokens[0] == "try")
            {
                var tryable = ScenarioVerbs.TryableWords;
                if (tokens.Count < 2 || !tryable.Contains(tokens[1]))
                    throw new ScenarioParseException(ln, $"'try' is followed by {string.Join(", ", tryable.Take(tryable.Count - 1))} or {tryable[^1]}, got '{(tokens.Count > 1 ? tokens[1] : "")}'");
                isTry = true;
                // With "try" gone, the rest passes the same checks as a plain command, and the
                // argument count does not include the word.
                tokens.RemoveAt(0);
            }
            string verb = tokens[0];
            var args = tokens.Skip(1).ToList();
            if (!ScenarioVerbs.TryGet(verb, out var a)) throw new ScenarioParseException(ln, $"a known command, got '{verb}'");
            // This has to come before Validate, which reads args[0] and args[1] without looking at
            // the length; a verb's MinArgs must cover what its case there reads.
            if (args.Count < a.MinArgs || args.Count > a.MaxArgs)
                throw new ScenarioParseException(ln, $"'{verb}' takes {(a.MinArgs == a.MaxArgs ? a.MinArgs.ToString() : $"{a.MinArgs} to {a.MaxArgs}")} argument(s), got {args.Count}");
            Validate(ln, verb, args);
            result.Add(new ScenarioCommand(ln, verb, args, isTry));
        }
        return result;
    }

    static void Validate(int ln, string verb, List<string> args)
    {
        // A verb without a case here is held only to its argument count.
        switch (verb)
        {
            case "wait": RequireNumber(ln, args[0], "seconds", 0, MaxSeconds); break;
            case "frames": RequireInt(ln, args[0], "a frame count", 0, MaxFrames); break;
            case "hold": RequireControl(ln, args[0]); RequireNumber(ln, args[1], "seconds", 0, MaxSeconds); break;
            case "tap": RequireControl(ln, args[0]); break;
            case "look": RequireNumber(ln, args[0], "a yaw in degrees", -MaxTurn, MaxTurn); RequireNumber(ln, args[1], "a pitch in degrees", -MaxTurn, MaxTurn); break;
            case "key":
                if (KeyNamed(args[0]) is null) throw new ScenarioParseException(ln, $"a key name (Delete, Escape, R, Space, F11, 1, ...), got '{args[0]}'");
                break;
            case "screenshot":
                if (ScreenshotNameProblem(args[0]) is { } why) throw new ScenarioParseException(ln, $"a picture name inside the data folder (such as shots/menu.png), got '{args[0]}': {why}");
                break;
            case "setpref": RequireInt(ln, args[1], "an integer value"); break;
            case "call":
                // ScenarioCalls.Resolve cuts at the last dot, so there must be one with text on
                // both sides: A.B.C gives type A.B and operation C, while ".Fire" and "Fire." are
                // refused.
                if (!args[0].Contains('.') || args[0].StartsWith('.') || args[0].EndsWith('.'))
                    throw new ScenarioParseException(ln, $"TYPE.OPERATION, got '{args[0]}'");
                break;
            case "aim":
            case "shoot":
                if (!aimKinds.Contains(args[0])) throw new ScenarioParseException(ln, $"enemy, civilian or object, got '{args[0]}'");
                if (args[0] != "object") RequireInt(ln, args[1], "a 1-based number", 0, int.MaxValue);
                break;
            case "expect":
                ValidateExpect(ln, args);
                break;
            case "print":
                if (args[0] != "field" && args[0] != "count") throw new ScenarioParseException(ln, $"print field or print count, got 'print {args[0]}'");
                if (args[0] == "field" && !args[1].Contains('.')) throw new ScenarioParseException(ln, $"TYPE.FIELD, got '{args[1]}'");
                break;
        }
    }

    static void ValidateExpect(int ln, List<string> a)
    {
        string kind = a[0];
        // The count includes the kind itself, hence the minus one in the message below: "expect
        // pref NAME 3" has three words here but two arguments. An unknown kind throws here, so the
        // next switch meets known ones only.
        int want = kind switch
        {
            "active" or "inactive" or "scene" or "timescale" => 2,
            "text" or "interactable" or "pref" or "field" or "count" => 3,
            _ => throw new ScenarioParseException(ln, $"an expectation (active, inactive, text, interactable, pref, scene, timescale, field, count), got '{kind}'"),
        };
        if (a.Count != want) throw new ScenarioParseException(ln, $"'expect {kind}' takes {want - 1} argument(s), got {a.Count - 1}");
        // The kinds without a case (active, inactive, scene, text) accept whatever text they are
        // given.
        switch (kind)
        {
            case "timescale": RequireNumber(ln, a[1], "a time scale"); break;
            case "interactable":
                if (a[2] != "true" && a[2] != "false") throw new ScenarioParseException(ln, $"true or false, got '{a[2]}'");
                break;
            case "pref":
                if (a[2] != "absent") RequireInt(ln, a[2], "an integer or absent");
                break;
            case "count": RequireInt(ln, a[2], "a count", 0, int.MaxValue); break;
            case "field":
                if (!a[1].Contains('.')) throw new ScenarioParseException(ln, $"TYPE.FIELD, got '{a[1]}'");
                break;
        }
    }

    static void RequireControl(int ln, string c)
    {
        if (!controls.Contains(c)) throw new ScenarioParseException(ln, $"a control ({string.Join(", ", controls)}), got '{c}'");
    }

    /// <summary>
    /// Both limits are inclusive. Leaving them out accepts any finite number, and Range then words
    /// the message without limits.
    /// </summary>
    static void RequireNumber(int ln, string s, string what, double min = double.MinValue, double max = double.MaxValue)
    {
        // NaN and the infinities parse as numbers: refused with the rest of what is out of range
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v < min || v > max)
            throw new ScenarioParseException(ln, $"{what} as a {Range(min, max)}, got '{s}'");
    }

    static string Range(double min, double max) => (min, max) switch
    {
        (double.MinValue, double.MaxValue) => "number",
        (0, double.MaxValue) => "non-negative number",
        _ => $"number from {Show(min)} to {Show(max)}",
    };

    /// <summary>
    /// At most three decimals and no digit grouping: 86400, not 86,400.
    /// </summary>
    static string Show(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Digits too large for an int fail to parse and get the same message as a value out of range.
    /// The range is spelled out only for a minimum of 0 with a real maximum, as in "a frame count
    /// from 0 to 5184000".
    /// </summary>
    static void RequireInt(int ln, string s, string what, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new ScenarioParseException(ln, $"{what}{(min == 0 && max < int.MaxValue ? $" from 0 to {max}" : "")}, got '{s}'");
    }

    /// <summary>
    /// Case does not matter here, and Shift and Ctrl without a side mean the left key.
    /// </summary>
    static readonly Dictionary<string, KeyCode> keyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Enter"] = KeyCode.Return, ["Esc"] = KeyCode.Escape, ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow,
        ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow, ["Shift"] = KeyCode.LeftShift, ["Ctrl"] = KeyCode.LeftControl,
    };

    /// <summary>The key a name stands for: a key's name, a short alias or one digit; numbers are not key names.</summary>
    public static KeyCode? KeyNamed(string name)
    {
        if (keyAliases.TryGetValue(name, out var alias)) return alias;
        // Relies on the digit keys following Alpha0 in order: "7" is Alpha0 + 7.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return KeyCode.Alpha0 + (name[0] - '0');
        // Names are compared one by one because Enum.TryParse would also accept numeric text such
        // as "27". Enum.Parse then gets a name from the enum's own list, so it cannot fail.
        foreach (var n in Enum.GetNames<KeyCode>())
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase) && n is not nameof(KeyCode.None) and not nameof(KeyCode.Count))
                return Enum.Parse<KeyCode>(n);
        return null;
    }

    /// <summary>Why a screenshot name would leave the data folder or hit a file that is not a picture; null when fine.</summary>
    public static string? ScreenshotNameProblem(string name)
    {
        // The checks look at the text alone, not at the disk, and the first problem found is the
        // one reported.
        if (name.Length == 0) return "an empty name";
        if (name.Any(char.IsControl)) return "a control character";
        // What counts as rooted depends on the platform; the colon test also refuses "C:x.png"
        // where drive letters mean nothing.
        if (System.IO.Path.IsPathRooted(name) || name.StartsWith('~') || (name.Length > 1 && name[1] == ':')) return "only a relative name is allowed";
        // Both slashes separate parts on every platform, and only a whole part of ".." is refused:
        // "a/../b.png" fails, "a..b.png" passes.
        if (name.Split('/', '\\').Any(part => part == "..")) return "'..' would leave the data folder";
        if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "a picture is a .png file";
        return null;
    }

    /// <summary>Splits on spaces; double quotes group text (\" and \\ escape inside); '#' outside quotes starts a comment.</summary>
    public static List<string> Tokenize(string line, int ln)
    {
        var tokens = new List<string>();
        var sb = new StringBuilder();
        // has marks that a token has begun even if it is still empty, so "" yields an empty
        // argument instead of vanishing.
        bool inQuote = false, has = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inQuote)
            {
                // The extra step of i passes over the escaped character, so \" does not close the
                // quote. Before any other character a backslash stays as it is.
                if (c == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\')) { sb.Append(line[++i]); continue; }
                // A closing quote does not end the token, only whitespace, a comment or the line's
                // end does: ab"c d"e is the single token "abc de".
                if (c == '"') { inQuote = false; continue; }
                sb.Append(c);
                continue;
            }
            // This applies inside a word too: ab#c gives "ab", which is added after the loop.
            if (c == '#') break;
            if (c == '"') { inQuote = true; has = true; continue; }
            if (char.IsWhiteSpace(c))
            {
                if (has) { tokens.Add(sb.ToString()); sb.Clear(); has = false; }
                continue;
            }
            sb.Append(c); has = true;
        }
        // Parse has already split the lines, so a quoted text cannot run on into the next one.
        if (inQuote) throw new ScenarioParseException(ln, "a closing double quote, got the end of the line");
        if (has) tokens.Add(sb.ToString());
        return tokens;
    }
}
