using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Models;

/// <summary>
/// Puts a template's death on it, prepared as the death behaviours expect from an authored template: soldiers
/// with a ragdoll get the ragdoll death, other soldiers sink after their death clip, vehicles and aircraft swap
/// their "Body" for their "Wreck" with the blast of their "Explosion Particles". Values from the template's
/// authored death section.
/// </summary>
public static class TemplateDeath
{
    public static void Add(Entity root, TemplateData d)
    {
        TroopModel model = root.GetComponent<TroopModel>()!;
        if (root.FindChild(ModelKit.EXPLOSION_PARTICLES) is { } fx && fx.GetComponent<ParticleSystem>() is { } ps)
            fx.AddComponent(new ExplosionParticles { Particles = new[] { ps } });
        if (d.model == ModelKind.Soldier)
        {
            if (d.ragdoll != null)
            {
                var ragdoll = root.AddComponent(new BotDeath_Ragdoll
                {
                    forceMultiplier = d.death.forceMultiplier,
                    hideY = d.death.hideY,
                    waitForBury = d.death.waitForBury,
                    skinnedMeshes = new ISkinnedMesh[] { model },
                });
                ragdoll.Init();
            }
            else
            {
                var bury = root.AddComponent(new BotDeath_SimpleBury
                {
                    hideY = d.death.hideY,
                    waitForBury = d.death.waitForBury,
                    bodies_skinnedMesh = model.renderers,
                });
                bury.Init();
            }
            return;
        }
        var destroy = root.AddComponent(new BotDeath_DestroyMesh
        {
            bodies = model.bodyRoots,
            destroyedBodies = model.wreckRoots,
            bodies_skinnedMesh = model.renderers,
            forceMultiplier = d.death.forceMultiplier,
            hideY = d.death.hideY,
            waitForBury = d.death.waitForBury,
        });
        destroy.Init();
    }
}
