/*
 * Checks the geometry that the model code produces, first on a hand-built mesh and then on the
 * troop templates. One test builds two touching boxes, passes them through the faceting step and
 * compares source and result triangle by triangle. The other walks the renderers of the templates
 * in the library and compares each full mesh with its low-detail twin, where it has one.
 */
using System.Numerics;
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Platform;
using Warhold.TestSupport;

namespace Warhold.Battle.Tests.Content;

public sealed class ModelMeshTests
{
    [Fact]
    public void FacetedSharesCornersOnlyWithinOneColourAndKeepsTheWinding()
    {
        var b = new MeshBuilder("two boxes");
        b.Add(Primitives.Box(1f, 1f, 1f), Vector3.Zero, Color.White);
        // Touching the first along a face: shared positions, but another colour must not be welded in.
        b.Add(Primitives.Box(1f, 1f, 1f), new Vector3(1f, 0f, 0f), new Color(1f, 0f, 0f, 1f));
        Mesh source = b.Build();

        Mesh faceted = ModelBuilder.Faceted(source);

        Assert.True(faceted.Faceted);
        // Each box keeps its own 8 corners, so 2 × 8 = 16. The boxes meet at 4 corner positions,
        // so welding across colours would give 12.
        Assert.Equal(16, faceted.VertexCount);
        Assert.Equal(source.TriangleCount, faceted.TriangleCount);
        for (int t = 0; t < source.TriangleCount; t++)
        {
            // The cross product of two edges flips sign when a triangle's winding flips, so a
            // positive dot product with the source normal proves the facing was kept. This relies
            // on both meshes listing their triangles in the same order.
            Vector3 Normal(Mesh m) => Vector3.Cross(
                m.Vertices[m.Indices[3 * t + 1]] - m.Vertices[m.Indices[3 * t]],
                m.Vertices[m.Indices[3 * t + 2]] - m.Vertices[m.Indices[3 * t]]);
            Assert.True(Vector3.Dot(Normal(source), Normal(faceted)) > 0f, $"triangle {t} turned inside out");
            Assert.Equal(source.Colors[source.Indices[3 * t]], faceted.Colors[faceted.Indices[3 * t]]);
        }
    }

    [Fact]
    public void EveryTroopPartIsFacetedAndItsLighterTwinIsLighterAndNoBigger()
    {
        HeadlessHost host = QuietHost.New();
        TroopTemplates lib = KindModels.Templates(host.Runtime);
        int twins = 0;
        foreach (string name in lib.Names())
        {
            Entity t = lib.Get(name)!;
            foreach (MeshRenderer r in t.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.Mesh == null || r.Entity.Name is not ("Team" or "Gear" or "Glass")) continue;
                Assert.True(r.Mesh.Faceted, $"{name}/{r.Entity.Name}");
                if (r.LowDetailMesh is not { } low) continue;
                twins++;
                Assert.True(low.VertexCount < r.Mesh.VertexCount, $"{name}: the twin is not lighter");
                Bounds full = r.Mesh.Bounds, lb = low.Bounds;
                // The slack of 1e-4 on each side keeps float rounding in the twin's vertices from
                // failing the containment check.
                var roomy = new Bounds(full.Min - new Vector3(1e-4f), full.Max + new Vector3(1e-4f));
                Assert.True(roomy.Contains(lb.Min) && roomy.Contains(lb.Max), $"{name}: the twin reaches outside the part");
                Assert.True(lb.Size.Length() > 0.5f * full.Size.Length(), $"{name}: the twin shrank");
            }
        }
        // Without this count the twin checks would pass unnoticed if no part had a twin.
        Assert.True(twins > 0);
    }
}
