using System.Collections;
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Troops;

/// <summary>
/// The burial every death behaviour shares: the corpse lies for a while, is frozen, sinks at a fixed speed
/// until it is below a fixed height, and is switched off. Keeping corpses short-lived keeps the number of
/// bodies in play bounded.
/// </summary>
internal static class DeathBurial
{
    /// <summary>Units per second a corpse sinks.</summary>
    public const float BURY_SPEED = 1.5f;

    public const string ROUTINE = "Bury_CR";

    public static IEnumerator Routine(Component owner, float waitForBury, Action freeze, float hideY, float burySpeed, AllReferencesManager? hub)
    {
        yield return new WaitForSeconds(waitForBury);
        freeze();
        Transform t = owner.Transform;
        while (t.Position.Y > hideY)
        {
            t.Position -= new Vector3(0f, burySpeed * owner.Time.DeltaTime, 0f);
            if (t.Position.Y <= hideY) break;
            yield return null;
        }
        hub?.ResetAnimator();
        owner.Entity.SetActive(false);
    }

    /// <summary>True when a camera drew any of the renderers in the last frame.</summary>
    public static bool AnyVisible(Renderer?[] renderers)
    {
        foreach (Renderer? r in renderers)
            if (r != null && r.IsAttached && r.IsVisible) return true;
        return false;
    }

    /// <summary>The impulse that throws a corpse or wreck away from the damage and up.</summary>
    public static Vector3 Push(Vector3 fromPosition, Vector3 to, float force, float forceMultiplier)
    {
        Vector3 d = to - fromPosition;
        float len = d.Length();
        Vector3 dir = len < 0.00001f ? Vector3.Zero : d / len;
        float f = force * forceMultiplier;
        return dir * f + Rotation.Up * f;
    }
}
