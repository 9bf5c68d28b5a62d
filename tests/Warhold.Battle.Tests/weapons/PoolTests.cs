/*
 * Checks a projectile pool on its own, without a battle. A headless host supplies the scene, small
 * shell templates are built in its runtime, and a pool component is added with up to three of
 * them. Requests go through Trigger, and a copy counts as free again once its entity is switched
 * off. The tests read the pool's level lists directly, so they depend on the order in which copies
 * were made.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Weapons;

namespace Warhold.Battle.Tests.Weapons;

public sealed class PoolTests
{
    private static (HeadlessHost Host, Scene Scene) NewScene()
    {
        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        return (host, host.CreateScene("Pools"));
    }

    private static Entity Shell(Runtime r, string name, float scale = 1f)
    {
        Entity t = BattleWeaponsSetup.ProjectileTemplate(r, name, new ProjectileDescription { rotateSpeed = 0f });
        t.Transform.LocalScale = new Vector3(scale);
        return t;
    }

    /// <summary>
    /// Levels go by position and may be fewer than three: ElementAtOrDefault leaves null for a
    /// level not given, so passing A and B makes a pool without a third level. The initializer sets
    /// the fields before AddComponent receives the component, so the templates are known when it
    /// loads.
    /// </summary>
    private static BasicPoolManager Pool(Scene scene, int startNumber, params Entity?[] levels)
    {
        Entity e = scene.CreateEntity("Pool");
        return e.AddComponent(new BasicPoolManager
        {
            item_level1 = levels.ElementAtOrDefault(0),
            item_level2 = levels.ElementAtOrDefault(1),
            item_level3 = levels.ElementAtOrDefault(2),
            startNumber = startNumber,
        });
    }

    [Fact]
    public void CopiesAreMadeAtLoadInLevelOrderAndSwitchedOff()
    {
        var (host, scene) = NewScene();
        BasicPoolManager pool = Pool(scene, 10, Shell(host.Runtime, "A"), Shell(host.Runtime, "B"), Shell(host.Runtime, "C"));
        Assert.Equal(3, pool.maxLevel);
        Assert.Equal(new[] { 10, 10, 10 }, new[] { pool.list_level1.Count, pool.list_level2.Count, pool.list_level3.Count });
        // Creation order 1, 2, 3, 1, 2, 3, …: the children of the pool alternate templates.
        string[] names = pool.Transform.Children.Select(c => c.Name).ToArray();
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "ABC"[i % 3].ToString()), names);
        Assert.All(pool.Transform.Children, c => Assert.False(c.Entity.ActiveSelf));
    }

    [Theory]
    [InlineData(1, 3, "A")] // only level 1: a level-3 request falls back to it
    [InlineData(2, 3, "B")] // highest level the pool has
    [InlineData(3, 2, "B")]
    [InlineData(3, 7, "C")]
    [InlineData(3, 0, "A")]
    public void ALevelWithoutItsTemplateIsServedFromTheHighestLevelThePoolHas(int templates, int requested, string expected)
    {
        var (host, scene) = NewScene();
        Entity[] t = { Shell(host.Runtime, "A"), Shell(host.Runtime, "B"), Shell(host.Runtime, "C") };
        BasicPoolManager pool = Pool(scene, 2, t.Take(templates).ToArray());
        // The request may lie outside the levels a pool has: with three templates, 7 is served
        // from level 3 and 0 from level 1, and a copy is returned in both cases.
        BasicPoolManager.PoolData pd = pool.Trigger(Vector3.Zero, Quaternion.Identity, requested)!;
        Assert.Equal(expected, pd.entity.Name);
    }

    [Fact]
    public void ReservingSetsAsideCopiesPerShotOnceAndServesMissingLevelsFromTheHighest()
    {
        var (host, scene) = NewScene();
        BasicPoolManager pool = Pool(scene, 2, Shell(host.Runtime, "A"), Shell(host.Runtime, "B"));
        pool.perShooter = 1.5f;
        Assert.Equal(13, pool.Reserve(1, 10)); // ceil(15) − the 2 made at load
        // Level 1 already holds the 15 that were asked for, so nothing is added: a reservation
        // tops the level up to a total and does not add its number on each call.
        Assert.Equal(0, pool.Reserve(1, 10));
        Assert.Equal(1, pool.Reserve(3, 2)); // no level 3: level 2 holds 3 then
        Assert.Equal(new[] { 15, 3, 0 }, new[] { pool.list_level1.Count, pool.list_level2.Count, pool.list_level3.Count });
        Assert.All(pool.Transform.Children, c => Assert.False(c.Entity.ActiveSelf));
    }

    [Fact]
    public void AnEmptyLevelGrowsByOneAndTheLowestFreeCopyIsReused()
    {
        var (host, scene) = NewScene();
        BasicPoolManager pool = Pool(scene, 10, Shell(host.Runtime, "A"));
        // ToList makes the ten requests happen here, once. Left lazy, each later pass over the
        // sequence would trigger the pool again and take more copies.
        var taken = Enumerable.Range(0, 10).Select(_ => pool.Trigger(Vector3.One, Quaternion.Identity, 1)!).ToList();
        Assert.Equal(10, taken.Distinct().Count());
        Assert.All(taken, pd => Assert.True(pd.entity.ActiveInHierarchy));
        BasicPoolManager.PoolData eleventh = pool.Trigger(Vector3.One, Quaternion.Identity, 1)!;
        Assert.Equal(11, pool.list_level1.Count);
        // The extra copy goes to the end of the list, at index 10, so the positions of the earlier
        // ones stay as they were.
        Assert.Same(pool.list_level1[10], eleventh);
        Assert.Equal(11, pool.CopiesCreated);
        // Copies 3 and 7 come back: the next two requests take 3, then 7, and nothing new is made.
        taken[7].entity.SetActive(false);
        // Copy 7 went back before copy 3, so getting 3 first shows that the choice follows the
        // list position and not the order of return.
        taken[3].entity.SetActive(false);
        Assert.Same(taken[3], pool.Trigger(Vector3.Zero, Quaternion.Identity, 1));
        Assert.Same(taken[7], pool.Trigger(Vector3.Zero, Quaternion.Identity, 1));
        Assert.Equal(11, pool.CopiesCreated);
    }

    [Fact]
    public void TriggerPlacesAndScalesAndResetPutsEveryCopyAwayAtItsCreationScale()
    {
        var (host, scene) = NewScene();
        BasicPoolManager pool = Pool(scene, 3, Shell(host.Runtime, "A", scale: 2f));
        Quaternion rot = Rotation.Euler(0f, 90f, 0f);
        BasicPoolManager.PoolData plain = pool.Trigger(new Vector3(1f, 2f, 3f), rot, 1)!;
        Assert.Equal(new Vector3(1f, 2f, 3f), plain.transform.Position);
        Assert.True(Rotation.Angle(rot, plain.transform.Rotation) < 0.01f);
        // The plain trigger gives the shell the template's scale, the scaled one the start point's.
        Assert.Equal(new Vector3(2f), plain.bullet!.scale_trans!.LocalScale);
        BasicPoolManager.PoolData scaled = pool.Trigger(Vector3.Zero, Quaternion.Identity, 1, new Vector3(0.5f))!;
        Assert.Equal(new Vector3(0.5f), scaled.bullet!.scale_trans!.LocalScale);
        // Spoils the scale by hand, so that the reset below has something to put right and the
        // comparison with startScale means something.
        scaled.transform.LocalScale = new Vector3(9f);

        pool.ResetEverything();
        Assert.All(pool.list_level1, pd =>
        {
            Assert.False(pd.entity.ActiveSelf);
            Assert.Equal(pd.startScale, pd.transform.LocalScale);
            Assert.True(pd.bullet!.stoped);
        });
        // All copies are off again, so the search from the front of the list finds copy 0 first.
        Assert.Same(pool.list_level1[0], pool.Trigger(Vector3.Zero, Quaternion.Identity, 1));
    }
}
