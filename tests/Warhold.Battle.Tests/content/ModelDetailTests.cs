/*
 * Checks how the low-detail settings are read from a JSON file and how they shape the lighter twin
 * meshes of the troop models. File tests write their JSON under a fresh temporary root and load it
 * with ModelDetail.Load; the settings then reach the meshes through ModelMaterials when the
 * templates are built.
 */
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.TestSupport;

namespace Warhold.Battle.Tests.Content;

public sealed class ModelDetailTests
{
    [Fact]
    public void TheAuthoredSwitchDistanceReachesEveryPartWithALighterTwin()
    {
        // 25 differs from the default of 40, so finding it on the renderers proves that it came
        // from the file.
        string root = Root("""{ "lowDetailDistance": 25, "lowDetailLargeRadius": 0.6 }""");
        HeadlessHost host = QuietHost.New();
        ModelDetail detail = ModelDetail.Load(host.Runtime.Log, root);
        Assert.Equal(25f, detail.lowDetailDistance);

        TroopTemplates lib = KindModels.Templates(host.Runtime, materials: new ModelMaterials { Detail = detail });
        int twins = 0;
        foreach (MeshRenderer r in lib.Get(nameof(Army.TankMedium))!.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.LowDetailMesh == null) continue;
            twins++;
            Assert.Equal(25f, r.LowDetailDistance);
        }
        // Without this the loop would pass on a model that has no twins.
        Assert.True(twins > 0);
    }

    [Fact]
    public void AWiderRoundShapeLimitKeepsFewerSidesInTheTwins()
    {
        // No round shape is 100 units wide: every twin drops to its fewest sides, hulls and balloons too.
        static int TwinVertices(ModelDetail detail)
        {
            TroopTemplates lib = KindModels.Templates(QuietHost.New().Runtime, materials: new ModelMaterials { Detail = detail });
            // A renderer without a twin counts its full mesh, which adds the same to both totals,
            // so only the twins can make the difference.
            return lib.Names().Sum(n => lib.Get(n)!.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Sum(r => (r.LowDetailMesh ?? r.Mesh)?.VertexCount ?? 0));
        }
        Assert.True(TwinVertices(new ModelDetail { lowDetailLargeRadius = 100f }) < TwinVertices(new ModelDetail()));
    }

    /// <summary>
    /// In order: a negative distance, text for a number, a zero radius, an unknown key, and JSON
    /// cut short. The last has no key to blame, so the log must name the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "lowDetailDistance": -1, "lowDetailLargeRadius": 0.6 }""", "lowDetailDistance")]
    [InlineData("""{ "lowDetailDistance": "NaN", "lowDetailLargeRadius": 0.6 }""", "lowDetailDistance")]
    [InlineData("""{ "lowDetailDistance": 40, "lowDetailLargeRadius": 0 }""", "lowDetailLargeRadius")]
    [InlineData("""{ "lowDetailDistance": 40, "lowDetailRadius": 0.6 }""", "lowDetailRadius")]
    [InlineData("""{ "lowDetailDistance": 40, """, "detail.json")]
    public void ABadFileIsLoggedAndTheDefaultsKept(string json, string named)
    {
        var lines = new List<string>();
        HeadlessHost host = QuietHost.New(lines);

        ModelDetail detail = ModelDetail.Load(host.Runtime.Log, Root(json));

        Assert.Equal((40f, 0.6f), (detail.lowDetailDistance, detail.lowDetailLargeRadius));
        Assert.Contains(lines, l => l.Contains(named, StringComparison.Ordinal));
    }

    private static string Root(string json)
    {
        string root = Path.Combine(Path.GetTempPath(), "warhold-detail-" + Guid.NewGuid().ToString("N"));
        // WriteAllText does not create folders, so this one has to exist first. The GUID keeps
        // test cases from sharing a file.
        Directory.CreateDirectory(Path.Combine(root, "battle"));
        File.WriteAllText(Path.Combine(root, ModelDetail.CONTENT_FILE), json);
        return root;
    }
}
