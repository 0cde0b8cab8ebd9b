namespace Marksman.Scenario;

public sealed partial class ScenarioRunner
{
    /// <summary>The objects a name or a path selects: "Health" is any object of that name, "Tutorial/Health" one
    /// whose parent is Tutorial, "/Canvas/Tutorial/Health" a path from a root. Destroyed and unloaded objects never count.</summary>
    List<GameObject> Candidates(string name, Func<GameObject, bool>? keep = null)
    {
        bool rooted = name.StartsWith('/');
        var parts = name.Trim('/').Split('/');
        var found = new List<GameObject>();
        foreach (var go in W.AllObjects)
        {
            if (go.IsDestroyed || go.scene is { isLoaded: false } || go.name != parts[^1]) continue;
            if (!PathMatches(go.transform, parts, rooted)) continue;
            if (keep is null || keep(go)) found.Add(go);
        }
        return found;
    }

    static bool PathMatches(Transform t, string[] parts, bool rooted)
    {
        Transform? cur = t;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (cur is null || cur.gameObject.name != parts[i]) return false;
            cur = cur.parent;
        }
        return !rooted || cur is null;
    }

    static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (Transform? t = go.transform; t is not null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The one object the name selects, or null when none does; two or more fail with their paths, so a
    /// script never checks a different object than its author meant.</summary>
    GameObject? One(string name, string what, Func<GameObject, bool>? keep = null)
    {
        var found = Candidates(name, keep);
        if (found.Count <= 1) return found.Count == 1 ? found[0] : null;
        const int shown = 6;
        string list = string.Join(", ", found.Take(shown).Select(PathOf)) + (found.Count > shown ? $" and {found.Count - shown} more" : "");
        Fail($"one {what} named {name} (a path such as Parent/{name} selects one)", $"{found.Count}: {list}");
        return null;
    }
}
