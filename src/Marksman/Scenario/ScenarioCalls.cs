using System.Globalization;
using System.Reflection;

namespace Marksman.Scenario;

/// <summary>
/// What `call` may reach. A script is data from a stranger: it calls only public instance operations that a game
/// component declares itself, on an object of the running scene. Statics (the logger, the preference store, the
/// folders, outside links, file export), property setters, the engine's component plumbing (messages and calls by
/// name, lifecycle) and anything that is not a component are refused before the script runs.
/// </summary>
public static class ScenarioCalls
{
    static readonly Lazy<Type[]> gameTypes = new(() =>
    {
        foreach (var asm in new[] { "Marksman.Game", "Marksman.Framework", "Marksman.Engine" }) { try { Assembly.Load(asm); } catch (IOException) { } }
        return AppDomain.CurrentDomain.GetAssemblies()
            .Where(x => x.GetName().Name is { } n && n.StartsWith("Marksman", StringComparison.Ordinal))
            .SelectMany(x => { try { return x.GetTypes(); } catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; } })
            .Where(t => t is not null).Select(t => t!).ToArray();
    });

    /// <summary>Every game class of that name (short or full), component classes first.</summary>
    public static Type[] TypesNamed(string name) =>
        gameTypes.Value.Where(t => t.Name == name || t.FullName == name)
            .OrderBy(t => typeof(Component).IsAssignableFrom(t) ? 0 : 1).ToArray();

    /// <summary>The engine's base classes: what they declare is plumbing, not an operation of the game.</summary>
    static bool IsPlumbing(Type declaring) =>
        declaring == typeof(object) || declaring == typeof(EngineObject) || declaring == typeof(Component) || declaring == typeof(Behaviour);

    /// <summary>
    /// The operation `call TYPE.OP ARGS` runs, or the reason it is refused (an "expected X, got Y" pair as the FAIL line
    /// says it). Literal arguments (numbers, true/false, texts) are checked here; scene objects are looked up when it runs.
    /// </summary>
    public static (Type? type, MethodInfo? method, string? expected, string? got) Resolve(string target, IReadOnlyList<string> args)
    {
        int dot = target.LastIndexOf('.');
        string typeName = target[..dot], op = target[(dot + 1)..];
        var types = TypesNamed(typeName);
        if (types.Length == 0) return (null, null, $"a game class named {typeName}", "none");
        var type = types[0];
        if (!typeof(Component).IsAssignableFrom(type))
            return (type, null, "a component of the scene (a script calls only their operations)", $"{type.Name}, which is not one");

        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var named = type.GetMethods(all).Where(m => m.Name == op).ToArray();
        if (named.Length == 0 && type.GetProperty(op, all) is { } prop)
            return (type, null, $"an operation of {type.Name}", $"{prop.Name}, a property (a script reads it with expect field; only commands change things)");
        if (named.Any(m => m.IsSpecialName))
            return (type, null, $"an operation of {type.Name}", $"{op}, a property's accessor (a script reads properties with expect field; only commands change things)");
        string none = $"a public operation {type.Name}.{op} taking {args.Count} argument(s)";
        if (named.Length == 0) return (type, null, none, "none");
        var instance = named.Where(m => !m.IsStatic).ToArray();
        if (instance.Length == 0)
            return (type, null, $"an operation of a {type.Name} in the scene", $"{type.Name}.{op}, a static (a script cannot call statics)");
        var own = instance.Where(m => !IsPlumbing(m.GetBaseDefinition().DeclaringType!)).ToArray();
        if (own.Length == 0)
            return (type, null, $"an operation {type.Name} declares", $"{op}, the engine's component plumbing (lifecycle, messages and calls by name are not for scripts)");
        var candidates = own.Where(m => !m.ContainsGenericParameters && m.GetParameters().Length == args.Count).ToArray();
        if (candidates.Length == 0) return (type, null, none, "none");
        (string expected, string got)? firstBad = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            (string, string)? bad = null;
            for (int i = 0; i < ps.Length && bad is null; i++)
                if (!Literal(args[i], ps[i].ParameterType)) bad = ($"an argument of type {ps[i].ParameterType.Name}", $"'{args[i]}'");
            if (bad is null) return (type, m, null, null);
            firstBad ??= bad;
        }
        return firstBad is { } b ? (type, null, b.expected, b.got) : (type, null, $"an operation of {type.Name} a script can give arguments to", "none");
    }

    /// <summary>Whether the text can be given as that parameter (scene objects are found when the call runs).</summary>
    static bool Literal(string s, Type t)
    {
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return true;
        try { ConvertLiteral(s, t); return true; }
        catch (FormatException) { return false; }
    }

    /// <summary>Numbers, true/false and texts; a number that is not finite in the parameter's type is refused.</summary>
    public static object ConvertLiteral(string s, Type t)
    {
        if (t == typeof(string)) return s;
        if (t == typeof(int) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
        if ((t == typeof(float) || t == typeof(double)) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            if (t == typeof(float) && float.IsFinite((float)d)) return (float)d;
            if (t == typeof(double) && double.IsFinite(d)) return d;
        }
        if (t == typeof(bool) && s is "true" or "false") return s == "true";
        throw new FormatException();
    }
}
