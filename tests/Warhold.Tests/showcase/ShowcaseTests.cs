/*
 * Runs the menu's firing show in a headless scene and moves its clock by hand. Build loads the
 * scene and hands back its root; the tests then find the vehicles, figures and bullets through the
 * scene and read their shot counters and turret rotations. The checks rest on the swing taking
 * between 0.5 and 1.1 seconds, with firing held back until it ends.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Showcase;
using Warhold.Weapons;

namespace Warhold.Tests.Showcase;

/// <summary>The menu's firing show on a headless clock: swings, shots of no damage, and the restart on showing again.</summary>
public sealed class ShowcaseTests
{
    /// <summary>
    /// The physics world is added before the scene loads. The root is captured inside the scene
    /// builder, so it is set only once LoadScene has run that builder.
    /// </summary>
    private static (HeadlessHost host, Entity root) Build(MenuShowcaseContent content)
    {
        HeadlessHost host = Warhold.TestSupport.QuietHost.New();
        host.Runtime.GetOrAddSystem<PhysicsWorld>();
        Entity? root = null;
        // Built as the main scene builds it: complete before anything wakes.
        host.Runtime.Scenes.Register("MainScene", s => { root = MenuShowcase.Build(s, content); });
        host.Runtime.Scenes.LoadScene("MainScene");
        return (host, root!);
    }

    /// <summary>
    /// Searches the whole scene the root belongs to, not just the root's children.
    /// </summary>
    private static T[] All<T>(Entity root) where T : Component
    {
        var list = new List<T>();
        root.Scene!.FindComponents(list);
        return list.ToArray();
    }

    [Fact]
    public void VehiclesSwingOntoTheirAimThenFireAndOnlyShootersAmongTheFiguresFire()
    {
        (HeadlessHost host, Entity root) = Build(MenuShowcaseContent.Load());
        Bot_MainMenu tank = All<Bot_MainMenu>(root).First(b => b.rotateToTarget);
        Assert.Equal(Quaternion.Identity, tank.turret!.LocalRotation);
        host.StepSeconds(0.5f);
        Assert.Equal(0, tank.shots); // still swinging
        host.StepSeconds(0.6f);
        Vector3 aim = Rotation.ToEuler(tank.turret.LocalRotation);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both mean the turret is on its aim.
        Assert.True(Quaternion.Dot(Rotation.Euler(tank.targetTurret), tank.turret.LocalRotation) is > 0.9999f or < -0.9999f, $"turret at {aim}");
        host.StepSeconds(5f);
        Assert.All(All<Bot_MainMenu>(root), b => Assert.True(b.shots > 0, $"{b.Entity.Name} never fired"));
        foreach (BotMovement_Menu f in All<BotMovement_Menu>(root))
        {
            // Musketeers are the one kind of figure expected to shoot; the others must stay at
            // zero.
            if (f.thisCharacter is MenuCharacter.MUSKETEER) Assert.True(f.shots > 0, $"{f.Entity.Name} never fired");
            else Assert.Equal(0, f.shots);
        }
        // Every shot of the show carries no damage.
        var bullets = new List<Bullet>();
        // Inactive bullets are searched too, and those already stopped are then left out of the
        // damage check.
        root.Scene!.FindComponents(bullets, includeInactive: true);
        Assert.All(bullets.Where(b => !b.stoped), b => Assert.Equal(0f, b.damage));
    }

    [Fact]
    public void ShowingTheMenuAgainRestartsTheSwingFromIdentityAndClearsShellsInFlight()
    {
        (HeadlessHost host, Entity root) = Build(MenuShowcaseContent.Load());
        // Three seconds is well past the swing, so there are shots to have filled the pool.
        host.StepSeconds(3f);
        Bot_MainMenu tank = All<Bot_MainMenu>(root).First(b => b.rotateToTarget);
        BasicPoolManager pool = tank.weaponRanged!.mainMenu_PoolManager_TankMissile!;
        Assert.True(tank.shots > 0);
        root.SetActive(false);
        host.Step();
        root.SetActive(true);
        // Checked with no step after the reactivation: the turret and the pool must already be
        // reset before the next frame.
        Assert.Equal(Quaternion.Identity, tank.turret!.LocalRotation);
        Assert.Equal(0, pool.ActiveCount());
        // Read after the restart, so the comparison below counts just the shots of the new swing.
        int before = tank.shots;
        host.StepSeconds(0.5f);
        Assert.Equal(before, tank.shots); // no firing before the swing ends
    }
}
