/*
 * Checks how Instantiate copies an entity tree from the template area into a scene. Weapon has one
 * field for each kind of value the copier must handle: plain values, references inside and outside
 * the tree, collections, a delegate and a field marked NotCloned. Its Awake records the damage it
 * sees, which shows both whether Awake ran and whether the fields were filled in first.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Platform.Tests.Core;

public sealed class InstantiateTests
{
    private sealed class Weapon : Component
    {
        public float damage = 10f;
        public Transform? muzzle;
        public Entity? owner;
        public List<Transform> barrels = new();
        public int[] ammo = { 1, 2 };
        public Dictionary<string, Entity> parts = new();
        public Action? fired;
        [NotCloned] public object? nativeHandle;
        /// <summary>
        /// Stays at -1 until Awake runs, so -1 means that the component was never woken.
        /// </summary>
        public int awakeDamageSeen = -1;

        /// <summary>
        /// Reads damage during Awake: a copy that was woken before its fields were copied would
        /// record the default 10 instead of the template's value.
        /// </summary>
        protected internal override void Awake() => awakeDamageSeen = (int)damage;
    }

    [Fact]
    public void CopiesTheTreeAndRemapsReferencesInsideIt()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene("Battle");
        // Lives outside the copied tree, so the copy must keep pointing to this same entity.
        Entity outside = scene.CreateEntity("GameController");

        Entity template = host.Runtime.Templates.CreateEntity("Tank");
        template.Tag = "Player";
        template.Layer = 8;
        Entity turret = host.Runtime.Templates.CreateEntity("Turret", template.Transform);
        turret.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        Entity muzzle = host.Runtime.Templates.CreateEntity("Muzzle", turret.Transform);
        muzzle.SetActive(false);
        var weapon = turret.AddComponent(new Weapon { damage = 42f });
        weapon.muzzle = muzzle.Transform;
        weapon.owner = outside;
        weapon.barrels.Add(muzzle.Transform);
        weapon.parts["root"] = template;
        weapon.fired = () => { };
        weapon.nativeHandle = new object();

        Entity copy = host.Runtime.Instantiate(template);
        // Making a copy must not wake the template itself.
        Assert.Equal(-1, weapon.awakeDamageSeen);
        var w = copy.FindChild("Turret")!.GetComponent<Weapon>()!;

        Assert.Equal(("Tank", "Player", 8), (copy.Name, copy.Tag, copy.Layer));
        Assert.Same(scene, copy.Scene);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(copy.FindDeep("Muzzle")!.ActiveSelf);
        Assert.Equal(new Vector3(0f, 1.5f, 0f), copy.FindChild("Turret")!.Transform.LocalPosition);
        Assert.Equal(42, w.awakeDamageSeen);
        // References to parts of the template tree must lead to the matching parts of the copy,
        // also inside lists and dictionary values. Otherwise the copy would act on the template.
        Assert.Same(copy.FindDeep("Muzzle")!.Transform, w.muzzle);
        Assert.Same(outside, w.owner);
        Assert.Same(copy.FindDeep("Muzzle")!.Transform, Assert.Single(w.barrels));
        Assert.NotSame(weapon.barrels, w.barrels);
        // The array is a new object with equal content, so changing one weapon's ammo leaves the
        // other's alone.
        Assert.NotSame(weapon.ammo, w.ammo);
        Assert.Equal(weapon.ammo, w.ammo);
        Assert.Same(copy, w.parts["root"]);
        // Delegates are not carried over: the copy starts with no handler, although the template
        // has one.
        Assert.Null(w.fired);
        Assert.Null(w.nativeHandle);

        // Copies are independent of each other and of the template.
        Entity second = host.Runtime.Instantiate(template);
        w.barrels.Clear();
        Assert.Single(second.FindChild("Turret")!.GetComponent<Weapon>()!.barrels);
        Assert.Single(weapon.barrels);
    }

    [Fact]
    public void TemplatesAreNeverCalled()
    {
        var host = new HeadlessHost();
        host.CreateScene();
        Entity template = host.Runtime.Templates.CreateEntity("Bullet");
        var weapon = template.AddComponent<Weapon>();
        host.Step(5);
        Assert.Equal(-1, weapon.awakeDamageSeen);
        Assert.False(template.ActiveInHierarchy);
        // Nothing else was created here, so the template is the only entity this lookup could
        // wrongly return.
        Assert.Null(host.Runtime.FindWithTag("Untagged"));
    }

    [Fact]
    public void InstantiatesUnderAParentSwitchedOff()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        Entity pool = scene.CreateEntity("Pool");
        pool.SetActive(false);
        Entity template = host.Runtime.Templates.CreateEntity("Bullet");
        template.AddComponent<Weapon>();

        Entity copy = host.Runtime.Instantiate(template, pool.Transform);
        Assert.Same(pool.Transform, copy.Transform.Parent);
        // The copy is inactive through its parent, so Awake waits until the pool is switched on
        // and then sees the default damage of 10.
        Assert.Equal(-1, copy.GetComponent<Weapon>()!.awakeDamageSeen);
        pool.SetActive(true);
        Assert.Equal(10, copy.GetComponent<Weapon>()!.awakeDamageSeen);
    }
}
