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

    /// <summary>
    /// The burial as a routine its death behaviour makes once and arms at each death: waits, freezes the corpse,
    /// sinks it a step each frame until it is below the height, resets the troop's animator and switches it off.
    /// </summary>
    public sealed class Run(Component owner, Action freeze) : ReusableRoutine
    {
        private readonly WaitForSeconds _wait = new(0f);
        private float _hideY, _burySpeed;
        private AllReferencesManager? _hub;
        private int _step;

        /// <summary>Sets this burial's timing and troop, then rewinds it for the start call.</summary>
        public IEnumerator Arm(float waitForBury, float hideY, float burySpeed, AllReferencesManager? hub)
        {
            _wait.Seconds = waitForBury;
            _hideY = hideY;
            _burySpeed = burySpeed;
            _hub = hub;
            return Restart();
        }

        protected override void Rewind() => _step = 0;

        public override bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = _wait;
                    return true;
                case 1:
                    _step = 2;
                    freeze();
                    break;
                case 2:
                    break;
                default:
                    return false;
            }
            Transform t = owner.Transform;
            if (t.Position.Y > _hideY)
            {
                t.Position -= new Vector3(0f, _burySpeed * owner.Time.DeltaTime, 0f);
                if (t.Position.Y > _hideY)
                {
                    Current = null;
                    return true;
                }
            }
            _step = 3;
            _hub?.ResetAnimator();
            owner.Entity.SetActive(false);
            return false;
        }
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
