using System.Numerics;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Troops;

namespace Warhold.TestSupport;

/// <summary>Troop templates made from fixture descriptions for the headless battle.</summary>
public static class FixtureTemplates
{
    /// <summary>Builds a troop template (switched off, never run) from a fixture description.</summary>
    public static Entity Template(this HeadlessBattle battle, FixtureTroop fixture)
    {
        Entity t = battle.Runtime.Templates.CreateEntity(fixture.name);
        t.Tag = TroopLayers.TAG_PLAYER;
        // Fixture bodies stay kinematic in battle, as many kinds do; a flying corpse turns dynamic and falls.
        t.AddComponent(new Rigidbody { IsKinematic = true, Constraints = RigidbodyConstraints.FreezeRotation });
        t.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        t.AddComponent(new BotMovement
        {
            health = fixture.health,
            hitDistance = fixture.hitDistance,
            walkDistance = fixture.walkDistance,
            timeBetweenAttacks = fixture.timeBetweenAttacks,
            isFlyingTroop = fixture.isFlyingTroop,
            canShootFlyingTroops = fixture.canShootFlyingTroops,
            canShootGroundTroops = fixture.canShootGroundTroops,
            autoAttack = fixture.autoAttack,
            keepKinematic = true,
        });
        switch (fixture.locomotion)
        {
            case FixtureLocomotion.Plane: t.AddComponent(new PlaneMovement()); break;
            case FixtureLocomotion.Ram: t.AddComponent(new RamMovement()); break;
            default: t.AddComponent(new ClassicMovement { isStationary = fixture.isStationary }); break;
        }
        t.AddComponent(new FixtureAttack { ranged = fixture.ranged });
        t.AddComponent(new AnimationEventListener());
        t.AddComponent(new Animator { Controller = FixtureAnimation.Controller(fixture.attackClipSeconds, fixture.ranged) });
        t.AddComponent(new BotAnimation());
        // The hub last, as on the templates: it finds the others when the copy wakes.
        t.AddComponent(new AllReferencesManager());
        Entity box = battle.Runtime.Templates.CreateEntity("BoxCenter", t.Transform);
        box.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        battle.Entries[t] = new ArmyInspector
        {
            name = fixture.name,
            health = fixture.health,
            damage = fixture.damage,
            movementSpeed = fixture.movementSpeed,
            hitDistance = fixture.hitDistance,
            attackSpeed = 1f,
            StatsValuesLvL = new[] { new StatsValues(), new StatsValues(), new StatsValues() },
        };
        return t;
    }
}
