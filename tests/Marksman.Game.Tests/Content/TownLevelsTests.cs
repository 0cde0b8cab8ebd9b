/*
 * Builds the town and checks two savings in what it draws. Merged ground-level meshes must hold no
 * triangles facing down, and small house details left unmerged must switch to an empty mesh once
 * they are small on screen.
 */
using Marksman.Engine.Backends.Headless;
using Marksman.Game.Content.Town;

namespace Marksman.Game.Tests.Content;

public class TownLevelsTests
{
    [Fact]
    public void TheTownDrawsNoUndersideOnTheGroundAndItsDetailOnlyNear()
    {
        using var host = new HeadlessHost();
        var town = TownBuilder.Build();
        int down = 0, merged = 0;
        foreach (var r in town.transform.Find("Static")!.GetComponentsInChildren<MeshRenderer>(false))
        {
            if (!r.gameObject.name.StartsWith("Batch", StringComparison.Ordinal)) continue;
            merged++;
            var m = r.Mesh!;
            var v = m.vertices; var t = m.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                // clockwise from the front: a face lying on the ground, turned to it
                var n = Vector3.Cross(b - a, c - a);
                // A face counts only if all three corners lie between -0.01 and 0.05. The test
                // after it accepts normals within about 8 degrees of straight down; a triangle
                // without area has a zero normal and is not counted.
                bool onGround = MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) <= 0.05f && MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) >= -0.01f;
                if (onGround && n.Y < -0.99f * n.Length()) down++;
            }
        }
        // Without this, a town with no merged meshes would pass with zero faces found.
        Assert.True(merged > 50);
        Assert.Equal(0, down);

        // the fine detail a house alone in its chunk keeps unmerged goes as the merged does (balconies stay)
        var detail = town.transform.Find("Detail")!.GetComponentsInChildren<MeshRenderer>(false)
            .Where(r => !r.isPartOfStaticBatch && r.gameObject.name is "Sills" or "Frames" or "Railings").ToList();
        Assert.NotEmpty(detail);
        Assert.All(detail, r =>
        {
            Assert.Equal(TownBuilder.NearDetailScreenSize, r.Mesh!.lowDetailSize);
            Assert.Equal(0, r.Mesh.lowDetail!.vertexCount);
        });
    }
}
