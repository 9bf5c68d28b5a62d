/*
 * Exercises the path from a ModelDescription through ModelFactory and a MaterialPalette to
 * entities, and then the humanoid clips that move them. Host supplies a headless scene and a list
 * of logged problems, which most tests expect to be empty. Clip paths begin with "Skeleton/"
 * because Build hangs a child of that name under the troop, and the Animator sits on the troop.
 * Time advances only through host.Step, at sixty frames a second.
 */
using System.Numerics;
using Warhold.Platform.Animation;
using Warhold.Platform.Models;

namespace Warhold.Platform.Tests.Models;

public sealed class ModelKitTests
{
    /// <summary>
    /// Collects each log line that is not plain information, so tests can assert that nothing was
    /// reported or count what was. Console output is switched off.
    /// </summary>
    private static (HeadlessHost Host, Scene Scene, List<string> Warnings) Host()
    {
        var host = new HeadlessHost();
        Scene scene = host.CreateScene("Models");
        var warnings = new List<string>();
        host.Runtime.Log.WriteToConsole = false;
        host.Runtime.Log.AddListener((level, line) => { if (level != LogLevel.Information) warnings.Add(line); });
        return (host, scene, warnings);
    }

    /// <summary>
    /// Fills the three slots the humanoid needs; only the team material varies between callers.
    /// </summary>
    private static MaterialPalette Palette(Material team) => new MaterialPalette()
        .Set("Team", team).Set("Skin", new Material("Skin", new Color(0.9f, 0.7f, 0.55f))).Set("Dark", new Material("Dark", Color.Gray));

    [Fact]
    public void AHumanoidBuildsItsBonesByPathWithPartsInTheirSlots()
    {
        var (_, scene, warnings) = Host();
        var blue = new Material("Blue", Color.Blue);
        Entity troop = scene.CreateEntity("Soldier 1");
        Entity skeleton = ModelFactory.Build(Humanoid.Describe(), scene, Palette(blue), troop.Transform);

        Assert.Equal("Skeleton", troop.Transform.GetChild(0).Name);
        Assert.NotNull(skeleton.Transform.Find(Humanoid.Chest));
        Assert.NotNull(skeleton.FindDeep("head"));
        Assert.Equal(16, Humanoid.Describe().Bones.Count);
        // Feet rest on the ground plane of the troop.
        Vector3 foot = skeleton.Transform.Find(Humanoid.FootL)!.Position;
        // Compared to two decimals: the foot bone sits about 0.04 above the troop's origin, not
        // exactly on it.
        Assert.Equal(0.04f, foot.Y, 2);
        MeshRenderer helmet = skeleton.Transform.Find(Humanoid.Head + "/Helmet")!.Entity.GetComponent<MeshRenderer>()!;
        Assert.Same(blue, helmet.Material);
        Assert.Empty(warnings);

        var red = new Material("Red", Color.Red);
        // The helmet renderer was fetched before this call, so the check after it proves that the
        // existing parts are recoloured and not rebuilt.
        Assert.Equal(4, ModelFactory.Recolor(skeleton, Humanoid.Describe(), "Team", red));
        Assert.Same(red, helmet.Material);
    }

    [Fact]
    public void AnEmptySlotShowsTheFallbackAndIsReportedOnce()
    {
        var (_, scene, warnings) = Host();
        // Only "Team" is filled, which leaves "Skin" and "Dark" to the fallback.
        var palette = new MaterialPalette().Set("Team", new Material("Blue", Color.Blue));
        Entity a = ModelFactory.Build(Humanoid.Describe(), scene, palette);
        // A second build from the same palette meets the same two gaps and must add no further
        // warnings.
        ModelFactory.Build(Humanoid.Describe(), scene, palette);
        Assert.Same(palette.Fallback, a.Transform.Find(Humanoid.Head + "/Face")!.Entity.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(2, warnings.Count); // "Skin" and "Dark", once each
    }

    [Theory]
    [InlineData("child before parent")]
    [InlineData("duplicate bone")]
    [InlineData("part on unknown bone")]
    [InlineData("bad path")]
    public void DescriptionsRefuseBrokenHierarchies(string fault)
    {
        // One valid bone comes first, so each fault is met by a description that already holds
        // something.
        var d = new ModelDescription("Tank").Bone("Hull", 0f, 0.5f, 0f);
        // The last arm serves "bad path": the double slash leaves an empty name between Hull and
        // Turret.
        Action act = fault switch
        {
            "child before parent" => () => d.Bone("Turret/Barrel", 0f, 0f, 1f),
            "duplicate bone" => () => d.Bone("Hull", 0f, 0f, 0f),
            "part on unknown bone" => () => d.Part("Turret", "Mesh", Primitives.Box(1f, 1f, 1f), "Team"),
            _ => () => d.Bone("Hull//Turret", 0f, 0f, 0f),
        };
        var e = Assert.Throws<ArgumentException>(act);
        Assert.Contains("Tank", e.Message);
        // A refused call must leave the description as it was, with Hull alone.
        Assert.Single(d.Bones);
    }

    [Fact]
    public void EveryHumanoidClipKeysOnlyBonesTheFigureHasAndMovesThem()
    {
        var (host, scene, warnings) = Host();
        Entity troop = scene.CreateEntity("Soldier 1");
        Entity skeleton = ModelFactory.Build(Humanoid.Describe(), scene, Palette(new Material("Blue", Color.Blue)), troop.Transform);
        // Event names are passed in where a clip can raise them; each one must turn up in the
        // heard list below.
        AnimationClip[] clips =
        {
            HumanoidClips.Idle("Skeleton/"), HumanoidClips.Walk("Skeleton/"), HumanoidClips.Run("Skeleton/", "Step"),
            HumanoidClips.Aim("Skeleton/"), HumanoidClips.Fire("Skeleton/", "Shot"), HumanoidClips.Throw("Skeleton/", "Release"),
            HumanoidClips.Swing("Skeleton/", "Hit", "Reset"), HumanoidClips.Evade("Skeleton/", "EvadeEnd"), HumanoidClips.Die("Skeleton/"),
        };
        var controller = new AnimatorController("Figure");
        // States take the clip's own name, which is what Play and IsName use later.
        foreach (AnimationClip clip in clips) controller.StateMachine.AddState(clip.Name, clip);
        Animator animator = troop.AddComponent<Animator>();
        animator.Controller = controller;
        var heard = new List<string>();
        animator.EventFired += (_, e) => heard.Add(e.FunctionName);

        Transform thigh = skeleton.Transform.Find(Humanoid.ThighL)!;
        foreach (AnimationClip clip in clips)
        {
            animator.Play(clip.Name);
            // Plays the clip through with two frames to spare, so events near its end are reached
            // too. A clip of 0.6 s gets 36 + 2 = 38 frames.
            host.Step((int)(clip.Length * 60f) + 2);
            // No transitions were added, so the state must still be the one that was played.
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(clip.Name));
        }
        animator.Play("Run");
        // Eighteen frames are 0.3 s, half of the 0.6 s run cycle, where the thigh must be swung
        // well away from rest.
        host.Step(18);
        Assert.True(Rotation.Angle(Quaternion.Identity, thigh.LocalRotation) > 20f);
        Assert.Empty(warnings);
        Assert.Contains("Shot", heard);
        Assert.Contains("Release", heard);
        Assert.Contains("Hit", heard);
        Assert.Contains("Step", heard);
        Assert.Contains("EvadeEnd", heard);
        Assert.Contains("Reset", heard);

        // The fallen figure lies low.
        animator.Play("Die");
        // Seventy frames are about 1.17 s, after which the hips must have sunk below 0.2.
        host.Step(70);
        Assert.True(skeleton.Transform.Find(Humanoid.Hips)!.LocalPosition.Y < 0.2f);
    }

    [Fact]
    public void ACulledFigureAnimatesOnlyWhileOneOfItsPartsIsDrawn()
    {
        var (host, scene, _) = Host();
        Entity troop = scene.CreateEntity("Soldier 1");
        Entity skeleton = ModelFactory.Build(Humanoid.Describe(), scene, Palette(new Material("Blue", Color.Blue)), troop.Transform);
        var controller = new AnimatorController("Figure");
        controller.StateMachine.AddState("Run", HumanoidClips.Run("Skeleton/"));
        Animator animator = troop.AddComponent<Animator>();
        animator.Controller = controller;
        animator.CullingMode = AnimatorCullingMode.CullCompletely;
        // No renderer has been marked as drawn, so thirty frames must leave the clip at its start.
        host.Step(30);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        MeshRenderer boot = skeleton.Transform.Find(Humanoid.FootR + "/BootR")!.Entity.GetComponent<MeshRenderer>()!;
        for (int i = 0; i < 30; i++)
        {
            // The headless test marks the boot as drawn by hand. It must be done again before each
            // step, because the mark names a single frame.
            boot.LastDrawnFrame = host.Time.FrameCount;
            host.Step();
        }
        Assert.True(animator.IsVisible);
        // Thirty frames are 0.5 s, and 0.5 / 0.6 is about 0.83 of the clip. Time spent culled must
        // not be caught up.
        Assert.Equal(30f / 60f / 0.6f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
    }
}
