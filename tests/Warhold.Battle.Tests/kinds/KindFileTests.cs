/*
 * Tests the reading of kind files against a private copy of the real content, so that faults can
 * be planted without touching the source. The constructor copies the content folders into a
 * temporary root, tests rewrite or patch files there, and then a reader is run over that root. A
 * single kind is read to check inheritance, and the whole set is loaded to check refusals.
 * Disposal removes the copy afterwards.
 */
using System.Text.Json.Nodes;
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Shared;

namespace Warhold.Battle.Tests.Kinds;

/// <summary>Kind files read over their bases, and broken ones refused naming the file and the field.</summary>
public sealed class KindFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and starts from unpatched files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "warhold-kinds-" + Guid.NewGuid().ToString("N"));

    public KindFileTests()
    {
        foreach (string folder in new[] { "kinds", "models", "weapons" })
            foreach (string file in Directory.GetFiles(Path.Combine(ContentLoader.DefaultRoot, folder), "*.json", SearchOption.AllDirectories))
            {
                // Keeping the path relative to the content root preserves subfolders such as
                // kinds/bases, which files refer to when they inherit and which the expected
                // messages name.
                string to = Path.Combine(_root, Path.GetRelativePath(ContentLoader.DefaultRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Merges <paramref name="patch"/> over the JSON of <paramref name="file"/> (objects merge, anything else replaces).</summary>
    private void Patch(string file, string patch)
    {
        string path = Path.Combine(_root, file);
        // Content files may hold comments, which the JSON parser rejects by default, so they are
        // skipped here. They are gone from the file once it is written back.
        var doc = (JsonObject)JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        static void Merge(JsonObject into, JsonObject over)
        {
            // Recursion happens only where both sides hold an object. Patching {"stats":
            // {"health": 0}} thus changes health and keeps the other stats, while a patched
            // "weapons" array replaces the old one whole. The value is cloned because a JsonNode
            // can have only one parent and still belongs to the patch; a JSON null is written as
            // null.
            foreach ((string k, JsonNode? v) in over)
            {
                if (v is JsonObject o && into[k] is JsonObject e) Merge(e, o);
                else into[k] = v?.DeepClone();
            }
        }
        Merge(doc, (JsonObject)JsonNode.Parse(patch)!);
        File.WriteAllText(path, doc.ToJsonString());
    }

    [Fact]
    public void AKindTakesWhatItLeavesOutFromItsBasesAndItsSharedModel()
    {
        // Replaces the file outright, where a patch would keep the rifleman's own values. Whatever
        // the text leaves out can then only come from the vehicle base, the defaults or the
        // TankTutorial model.
        File.WriteAllText(Path.Combine(_root, "kinds/AK47.json"), """
            {
              // A test kind: a vehicle on the tutorial tank's model.
              "inherits": "vehicle",
              "stats": { "name": "T", "price": 5, "health": 10, "damage": 1, "attackSpeed": 1, "movementSpeed": 1, "hitDistance": 20 },
              "traits": { "sound": "TANK_MEDIUM", "walkDistanceShare": 0.25 },
              "weapons": [{ "type": "TANK", "pool": "PoolManager_BulletTank" }],
              "model": { "inherits": "TankTutorial", "explosionSize": 2 }
            }
            """);
        // An unusual speed is planted in the defaults, so finding 33 on the weapon later proves it
        // was read from this file.
        Patch("kinds/bases/defaults.json", """{"weaponDefaults": {"speed": 33}}""");
        KindDescription k = new KindReader(_root).Read(Army.AK47);
        // The model kind is inherited from TankTutorial, but the name and army must be those of
        // the kind being read, or the model would pass for the tutorial tank.
        Assert.Equal((ModelKind.Tank, "AK47", Army.AK47), (k.Model.model, k.Model.name, k.Model.army));
        // The kind's own model block wins over the model it inherits from.
        Assert.Equal(2f, k.Model.explosionSize);
        Assert.True(k.Model.idleAudio); // the vehicle base
        Assert.Equal(3, k.Stats.levels.Count); // the defaults
        Assert.Equal(115f, k.Stats.levels[1].healthPercent);
        // The share of 0.25 applies to the hit distance: 20 × 0.25 = 5.
        Assert.Equal(5f, k.Traits.WalkDistance(20f));
        // A quarter of 4 would be 1, yet 2 is expected, so short distances are held at a lower
        // limit.
        Assert.Equal(2f, k.Traits.WalkDistance(4f));
        // The pool list is gathered from the weapons, here a single one.
        Assert.Equal(new[] { "PoolManager_BulletTank" }, k.Pools);
        Assert.Equal(33f, k.Weapons[0].speed); // what the weapon leaves out
        Assert.Equal(new[] { 0f, 1.4f, 0.7f }, k.Weapons[0].muzzle);
        // The others are untouched and the set still loads whole.
        Assert.Equal("T", KindDescriptions.Load(_root).Catalogue[Army.AK47].name);
    }

    /// <summary>
    /// Each case gives the file to patch, the patch, and the texts the message must contain, the
    /// first being the file to blame. Unknown keys are looked for by their bare name in the file
    /// that holds them, so "sped" is blamed on defaults.json. Bad values are mostly looked for by
    /// their quoted path, with array positions counted from zero: in [1, -1, 0] the fault is
    /// 'stats.upgradePrices[1]'. A part can also be refused for not suiting the kind, as ChinGun
    /// is, with a message that mentions the fuselage.
    /// </summary>
    [Theory]
    [InlineData("kinds/AK47.json", """{"traits": {"sonud": "SNIPER"}}""", "kinds/AK47.json", "sonud")]
    [InlineData("kinds/AK47.json", """{"stats": {"health": "NaN"}}""", "kinds/AK47.json", "'stats.health'")]
    [InlineData("kinds/AK47.json", """{"stats": {"health": 0}}""", "kinds/AK47.json", "'stats.health'")]
    [InlineData("kinds/AK47.json", """{"stats": {"name": ""}}""", "kinds/AK47.json", "'stats.name'")]
    [InlineData("kinds/AK47.json", """{"stats": {"upgradePrices": [1, -1, 0]}}""", "kinds/AK47.json", "'stats.upgradePrices[1]'")]
    [InlineData("kinds/AK47.json", """{"stats": {"levels": [{}, {}], "upgradePrices": [0, 0]}}""", "kinds/AK47.json", "'stats.levels'")]
    [InlineData("kinds/AK47.json", """{"inherits": "infantri"}""", "kinds/AK47.json", "'inherits'", "infantri")]
    [InlineData("kinds/bases/infantry.json", """{"inherits": "infantry"}""", "kinds/bases/infantry.json", "'inherits'", "circle")]
    [InlineData("kinds/bases/infantry.json", """{"model": {"ragdol": {}}}""", "kinds/bases/infantry.json", "ragdol")]
    [InlineData("kinds/AK47.json", """{"weapons": [{"type": "GUN", "pool": "PoolManager_Nothing"}]}""", "kinds/AK47.json", "'weapons[0].pool'", "PoolManager_Nothing")]
    [InlineData("kinds/AK47.json", """{"weapons": [{"type": "LASER", "pool": "PoolManager_BulletPistol"}]}""", "kinds/AK47.json", "weapons[0].type")]
    [InlineData("kinds/AK47.json", """{"weapons": [{"pool": "PoolManager_BulletPistol", "muzzle": [0, "NaN", 1]}]}""", "kinds/AK47.json", "'weapons[0].muzzle'")]
    [InlineData("kinds/AK47.json", """{"weapons": []}""", "kinds/AK47.json", "'weapons'")]
    // A bad inherited value shows in the first kind read, in Army order.
    [InlineData("kinds/bases/defaults.json", """{"weaponDefaults": {"flameSize": 0}}""", "kinds/HelicopterMachineGun.json", "'weapons[0].flameSize'")]
    [InlineData("kinds/bases/defaults.json", """{"weaponDefaults": {"sped": 1}}""", "kinds/bases/defaults.json", "sped")]
    [InlineData("kinds/AK47.json", """{"traits": {"shape": "Teapot"}}""", "kinds/AK47.json", "'traits.shape'", "Teapot")]
    [InlineData("kinds/AK47.json", """{"traits": {"walkDistanceShare": 2}}""", "kinds/AK47.json", "'traits.walkDistanceShare'")]
    [InlineData("kinds/AK47.json", """{"traits": {"parts": ["SandbagNest", "Teapot"]}}""", "kinds/AK47.json", "'traits.parts[1]'", "Teapot")]
    [InlineData("kinds/AK47.json", """{"traits": {"parts": ["ChinGun"]}}""", "kinds/AK47.json", "'traits.parts[0]'", "fuselage")]
    [InlineData("kinds/AK47.json", """{"traits": {"locomotion": "Hover"}}""", "kinds/AK47.json", "locomotion")]
    [InlineData("kinds/AK47.json", """{"traits": {"crash": {"startDamage": -1}}}""", "kinds/AK47.json", "'traits.crash.startDamage'")]
    [InlineData("kinds/AK47.json", """{"traits": {"crash": {"timeBetwen": 1}}}""", "kinds/AK47.json", "timeBetwen")]
    [InlineData("kinds/AK47.json", """{"traits": {"evade": {"size": [1, 1]}}}""", "kinds/AK47.json", "'traits.evade.size'")]
    [InlineData("kinds/AK47.json", """{"traits": {"groundHitDistance": -3}}""", "kinds/AK47.json", "'traits.groundHitDistance'")]
    [InlineData("kinds/AK47.json", """{"model": {"inherits": "Teapot"}}""", "kinds/AK47.json", "'model.inherits'", "Teapot")]
    [InlineData("kinds/AK47.json", """{"model": {"name": "M16"}}""", "kinds/AK47.json", "'model.name'")]
    [InlineData("kinds/AK47.json", """{"model": {"animation": {"attackClips": ["Dance"], "randomAttackRange": 1, "attackAnimRanges": []}}}""", "kinds/AK47.json", "Dance")]
    [InlineData("kinds/AK47.json", """{"model": {"boxSize": [1, 1]}}""", "kinds/AK47.json", "'boxSize'")]
    public void ABrokenKindIsRefusedNamingItsFileAndField(string file, string patch, params string[] mentioned)
    {
        Patch(file, patch);
        // Loads the whole set and not just one kind, so a fault in a base file surfaces through
        // the kinds built on it. Assert.Throws accepts exactly this exception type, so a raw JSON
        // or null reference error would fail the case.
        var e = Assert.Throws<ContentException>(() => KindDescriptions.Load(_root));
        foreach (string m in mentioned) Assert.True(e.Message.Contains(m, StringComparison.Ordinal), $"'{m}' not in: {e.Message}");
    }

    [Fact]
    public void AMissingOrStrayKindFileIsRefused()
    {
        // One rename makes two faults at once: an unknown file appears and a required one is gone.
        // The first load must report the stray, which points straight at the misspelling.
        File.Move(Path.Combine(_root, "kinds/Zeppelin.json"), Path.Combine(_root, "kinds/Zeppelln.json"));
        var stray = Assert.Throws<ContentException>(() => KindDescriptions.Load(_root));
        Assert.Contains("kinds/Zeppelln.json", stray.Message);
        // With the stray removed only the gap is left, so the second load has to name the file
        // that should be there.
        File.Delete(Path.Combine(_root, "kinds/Zeppelln.json"));
        var missing = Assert.Throws<ContentException>(() => KindDescriptions.Load(_root));
        Assert.Contains("kinds/Zeppelin.json", missing.Message);
    }
}
