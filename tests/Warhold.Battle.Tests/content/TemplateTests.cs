/*
 * Checks the troop templates built from content files: that they load, carry the named parts other
 * code looks up, clone properly and fail gently. Most tests take a library on the default content
 * from one helper and ask it for templates by name, then inspect the entity or instantiate copies
 * into a scene. The broken-content test instead writes a temporary content root and points a
 * library at it. Building happens on request, so hooks and log capture have to be in place before
 * the first request for a template.
 */
using System.Numerics;
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Shared;
using Warhold.TestSupport;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Battle.Tests.Content;

public sealed class TemplateTests
{
    /// <summary>
    /// A list passed in collects the host's log lines, which lets a test explain a failed build or
    /// look for a message. The library comes from the host's own runtime, so templates, copies and
    /// log belong together.
    /// </summary>
    private static (HeadlessHost Host, Scene Scene, TroopTemplates Lib) Setup(List<string>? lines = null)
    {
        HeadlessHost host = QuietHost.New(lines);
        Scene scene = host.CreateScene("Battle");
        return (host, scene, KindModels.Templates(host.Runtime));
    }

    [Fact]
    public void EveryAuthoredTemplateLoadsAndBuilds()
    {
        var lines = new List<string>();
        var (host, _, lib) = Setup(lines);
        IReadOnlyList<string> names = lib.Names();
        Assert.Contains("AK47", names);
        Assert.Contains("TankMedium", names);
        Assert.Contains(TroopTemplates.FALLBACK, names);
        foreach (string name in names)
        {
            Entity? t = lib.Get(name);
            // Get answers null for a template it could not build, so the collected log lines go
            // into the failure message to say why.
            Assert.True(t != null, $"{name}: {string.Join("; ", lines)}");
            Assert.Equal(name, t!.Name);
            Assert.NotNull(t.GetComponent<TroopModel>());
            Assert.NotNull(t.GetComponent<Animator>()?.Controller);
        }
        // Errors are counted after the loop, which also catches a template that was built but
        // logged an error on the way.
        Assert.Equal(0, host.Runtime.Log.ErrorCount);
    }

    /// <summary>
    /// Each case lists names that must be found at some depth below the template's root. Renaming a
    /// part in a template file breaks the lookup by that name, and this is where it shows.
    /// </summary>
    [Theory]
    [InlineData("AK47", new[] { "Skeleton", "chest", "head", "weapon", "BoxCenter", "SpriteShadow", "Vest_Level2", "Armor_Level3" })]
    [InlineData("TankMedium", new[] { "Body", "Hull", "Turret", "Barrel", "Gun", "FirePoint", "Track_L", "Wheel_R4", "Wreck", "Hull_Wreck",
        "BoxCenter", "SpriteShadow", "IdleAudio", "Explosion Particles", "Cupola_Level2", "Skirts_Level3" })]
    [InlineData("HelicopterMachineGun", new[] { "Body", "Fuselage", "MainRotor", "TailRotor", "Gun", "FirePoint", "Wreck", "IdleAudio",
        "Explosion Particles", "Pods_Level2", "Armor_Level3" })]
    [InlineData("WarplaneSpitfire", new[] { "Body", "Fuselage", "Propeller", "FirePoint_L", "FirePoint_R", "Wreck", "DropTanks_Level2", "Stripes_Level3" })]
    public void TemplatesCarryTheNamedPartsTheGameLooksFor(string template, string[] parts)
    {
        var (_, _, lib) = Setup();
        Entity t = lib.Get(template)!;
        foreach (string p in parts) Assert.True(t.FindDeep(p) != null, $"{template} lacks '{p}'");
        // A switched-off marker whose local scale carries the box size from the template data, so
        // a size changed in the file must arrive here unaltered.
        Entity box = t.FindChild("BoxCenter")!;
        Assert.False(box.ActiveSelf);
        TemplateData d = lib.Data(template);
        Assert.Equal(d.BoxSize, box.Transform.LocalScale);
        // Upgrade parts: "level2" shows at upgrade level 1, "level3" at level 2, and both start hidden.
        TroopModel m = t.GetComponent<TroopModel>()!;
        // No part belongs to the unimproved troop, so the names run one ahead of the index: list 1
        // holds the _Level2 parts and list 2 the _Level3 parts.
        Assert.Empty(m.Level_0_GOs);
        Assert.All(m.Level_1_GOs, e => Assert.Contains("_Level2", e.Name));
        Assert.All(m.Level_2_GOs, e => Assert.Contains("_Level3", e.Name));
        Assert.NotEmpty(m.Level_1_GOs);
        Assert.NotEmpty(m.Level_2_GOs);
        Assert.All(m.Level_1_GOs.Concat(m.Level_2_GOs), e => Assert.False(e.ActiveSelf));
        // Runs only for templates with a wreck, and checks that the death component and the model
        // refer to the same wreck entity. The wreck must start hidden, and the renderers listed as
        // destroyed bodies must sit below it, since they are coloured separately from the living
        // body.
        if (t.FindChild("Wreck") is { } wreck)
        {
            BotDeath_DestroyMesh death = t.GetComponent<BotDeath_DestroyMesh>()!;
            Assert.Equal(new[] { wreck }, death.destroyedBodies);
            Assert.Equal(t.FindChild("IdleAudio"), death.idleAudio);
            Assert.NotNull(t.FindChild("Explosion Particles")?.GetComponent<ExplosionParticles>());
            Assert.Equal(new[] { wreck }, m.wreckRoots);
            Assert.Equal(new[] { t.FindChild("Body")! }, m.bodyRoots);
            Assert.False(wreck.ActiveSelf);
            Assert.NotEmpty(m.destroyedBodies);
            Assert.All(m.destroyedBodies, r => Assert.True(r.Transform.IsChildOf(wreck.Transform)));
        }
    }

    /// <summary>
    /// Two copies of one template are given different levels and sides. What may be shared is
    /// meshes and materials; active flags, transforms and renderer lists must belong to each copy.
    /// </summary>
    [Fact]
    public void ClonesShareMeshesAndTeamMaterialsButNotTheirParts()
    {
        var (host, scene, lib) = Setup();
        Entity t = lib.Get("TankMedium")!;
        Entity a = host.Runtime.Instantiate(t, scene: scene), b = host.Runtime.Instantiate(t, scene: scene);
        TroopModel ma = a.GetComponent<TroopModel>()!, mb = b.GetComponent<TroopModel>()!;
        // Each copy hides its upgrade parts before showing one level, so the outcome depends only
        // on the level asked for.
        ma.HideAllLevels();
        ma.ShowLevel(2);
        ma.SetTeam(true);
        mb.HideAllLevels();
        mb.ShowLevel(1);
        mb.SetTeam(false);

        // If cloning left the list pointing at the template's renderers, colouring a copy would
        // colour the template instead.
        Assert.All(ma.bodies, r => Assert.True(r.Entity.Transform.IsChildOf(a.Transform)));
        Assert.All(ma.bodies, r => Assert.Same(lib.Materials.PlayerMaterial, r.Material));
        Assert.All(mb.bodies, r => Assert.Same(lib.Materials.EnemyMaterial, r.Material));
        Assert.All(mb.destroyedBodies, r => Assert.Same(lib.Materials.EnemyDestroyedMaterial, r.Material));
        // Level 2 shows the _Level3 part while the _Level2 part stays hidden, so levels replace
        // one another and do not add up.
        Assert.True(a.FindDeep("Skirts_Level3")!.ActiveSelf);
        Assert.False(a.FindDeep("Cupola_Level2")!.ActiveSelf);
        Assert.True(b.FindDeep("Cupola_Level2")!.ActiveSelf);
        Assert.False(b.FindDeep("Skirts_Level3")!.ActiveSelf);
        // The template itself is untouched, and both copies draw the template's meshes.
        Assert.False(t.FindDeep("Cupola_Level2")!.ActiveSelf);
        Assert.Same(t.FindDeep("Hull")!.FindChild("Team")!.GetComponent<MeshRenderer>()!.Mesh, a.FindDeep("Hull")!.FindChild("Team")!.GetComponent<MeshRenderer>()!.Mesh);
        // Turning one copy's turret by 90 degrees must leave the other at identity, which proves
        // the transforms are separate.
        a.FindDeep("Turret")!.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        Assert.Equal(Quaternion.Identity, b.FindDeep("Turret")!.Transform.LocalRotation);
    }

    [Fact]
    public void TeamColoursAreUnmistakable()
    {
        var m = new ModelMaterials();
        // The thresholds leave a wide gap: the strong channel is above 0.8 and the opposite one
        // below 0.3, so a tint adjusted within them still tells the sides apart.
        Color blue = m.PlayerMaterial.Color, red = m.EnemyMaterial.Color;
        Assert.True(blue.B > 0.8f && blue.R < 0.3f, "the player side is blue");
        Assert.True(red.R > 0.8f && red.B < 0.3f, "the enemy side is red");
        // Recolouring a side is one assignment: every team renderer of every troop shares the material.
        var (host, scene, lib) = Setup();
        Entity s1 = host.Runtime.Instantiate(lib.Get("AK47")!, scene: scene), s2 = host.Runtime.Instantiate(lib.Get("AK47")!, scene: scene);
        s1.GetComponent<TroopModel>()!.SetTeam(false);
        s2.GetComponent<TroopModel>()!.SetTeam(false);
        Assert.All(s1.GetComponent<TroopModel>()!.bodies.Concat(s2.GetComponent<TroopModel>()!.bodies), r => Assert.Same(lib.Materials.EnemyMaterial, r.Material));
        // Gear renderers never take a team colour.
        Assert.All(s1.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Entity.Name == "Gear"), r => Assert.Same(lib.Materials.Gear, r.Material));
    }

    /// <summary>
    /// Each case pairs a faulty X.json with a text the log must contain. They cover a misspelt key,
    /// an array that is too short, a Tank model with no details, a random range of 2 over a single
    /// clip, a range [0, 3] that runs past that clip, an unknown clip, and a name that differs from
    /// the file's.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"X\", \"boxSise\": [1,1,1]}", "boxSise")]
    [InlineData("{\"name\": \"X\", \"boxSize\": [1,1]}", "boxSize")]
    [InlineData("{\"name\": \"X\", \"model\": \"Tank\"}", "tank")]
    [InlineData("{\"name\": \"X\", \"animation\": {\"attackClips\": [\"Fire\"], \"randomAttackRange\": 2}}", "randomAttackRange")]
    [InlineData("{\"name\": \"X\", \"animation\": {\"attackClips\": [\"Fire\"], \"attackAnimRanges\": [[0, 3]]}}", "attackAnimRanges")]
    [InlineData("{\"name\": \"X\", \"animation\": {\"attackClips\": [\"Dance\"]}}", "Dance")]
    [InlineData("{\"name\": \"Y\"}", "not the file's name")]
    public void BrokenTemplateContentIsLoggedAndTheFallbackServes(string json, string mentioned)
    {
        // A fresh GUID keeps cases that run at the same time out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), "warhold-templates-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, TroopTemplates.FOLDER));
        try
        {
            File.WriteAllText(Path.Combine(root, TroopTemplates.FOLDER, "X.json"), json);
            // The root then holds the faulty file and one good template, which is what the
            // fallback requests below are served from.
            File.Copy(Path.Combine(ContentLoader.DefaultRoot, TroopTemplates.FOLDER, "TankTutorial.json"), Path.Combine(root, TroopTemplates.FOLDER, "TankTutorial.json"));
            var lines = new List<string>();
            HeadlessHost host = QuietHost.New(lines);
            var lib = new TroopTemplates(host.Runtime, root);
            // The plain lookup reports failure as null; only GetOrFallback puts another template
            // in its place.
            Assert.Null(lib.Get("X"));
            Assert.Contains(lines, l => l.Contains(mentioned));
            Assert.Equal(TroopTemplates.FALLBACK, lib.GetOrFallback("X").Name);
            // A name with a path in it and a kind without a file under this root end the same way
            // as a broken file: the fallback comes back and nothing is thrown.
            Assert.Equal(TroopTemplates.FALLBACK, lib.GetOrFallback("../etc").Name);
            Assert.Equal(TroopTemplates.FALLBACK, lib.GetOrFallback(Army.Zeppelin).Name);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// The steps are hooks called with the entity and its data while a template is being built.
    /// They must be added before the first Get, because a template that is already built does not
    /// run them again.
    /// </summary>
    [Fact]
    public void ComponentStepsRunOnEveryBuiltTemplateWithItsData()
    {
        var (_, _, lib) = Setup();
        var seen = new List<(string, Army)>();
        // The steps come after the model and its death behaviour are in place.
        lib.ComponentSteps.Add((e, d) => seen.Add((e.Name, d.army)));
        lib.ComponentSteps.Add((e, d) => Assert.True(e.GetComponent<IBotRagdollDeath>() != null || e.GetComponent<IBotDestroy>() != null));
        lib.Get("AK47");
        lib.Get("AK47");
        lib.Get("TankMedium");
        // AK47 is asked for twice but appears once, so the second request returned the kept
        // template without building it. The order follows the requests.
        Assert.Equal(new[] { ("AK47", Army.AK47), ("TankMedium", Army.TankMedium) }, seen);
    }
}
