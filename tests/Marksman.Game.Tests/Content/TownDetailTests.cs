using Marksman.Engine.Backends.Headless;
using Marksman.Game.Content.Town;

namespace Marksman.Game.Tests.Content;

public class TownDetailTests
{
    /// <summary>Every collider of the town: where it is, its kind and size, and its object's name, tag and layer.</summary>
    static string ColliderPrint(GameObject town)
    {
        var lines = new List<string>();
        foreach (var c in town.GetComponentsInChildren<Collider>(true))
        {
            var go = c.gameObject;
            var p = go.transform.position;
            string shape = c switch
            {
                BoxCollider b => FormattableString.Invariant($"box {b.center} {b.size}"),
                CapsuleCollider k => FormattableString.Invariant($"capsule {k.center} {k.radius} {k.height} {k.direction}"),
                _ => c.GetType().Name,
            };
            lines.Add(FormattableString.Invariant($"{go.name}|{go.tag}|{go.layer}|{p.X:F2},{p.Y:F2},{p.Z:F2}|{shape}|{c.isTrigger}"));
        }
        lines.Sort(StringComparer.Ordinal);
        return string.Join("\n", lines);
    }

    static string Hash(string s) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(s)))[..16];

    [Fact]
    public void TheTownsCollidersLayersAndTagsAreThoseItAlwaysHad()
    {
        using var host = new HeadlessHost();
        // the built part of the town (its props, cars among them, are another matter)
        var statics = TownBuilder.Build().transform.Find("Static")!.gameObject;
        var print = ColliderPrint(statics);
        // taken from the town before its render-only detail: shots, sight lines and footing must not change
        Assert.Equal("BC5278BA074D273F", Hash(print));
    }
}
