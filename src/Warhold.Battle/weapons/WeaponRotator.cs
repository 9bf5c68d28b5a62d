using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Tweens;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>
/// Aims a troop's turrets: each base turns in yaw and each barrel in pitch towards the target, a fixed step per
/// physics step, within limits given as dot products against fixed reference frames. The troop attacks only while
/// a turret reports it is on target, so a turret must come to bear before the troop fires.
/// </summary>
public sealed class WeaponRotator : Component, ITurret
{
    /// <summary>A gap in dot product smaller than this counts as aimed.</summary>
    public const float AIM_TOLERANCE = 0.05f;

    /// <summary>Seconds a barrel takes to return to rest once no pitch is needed.</summary>
    public const float RETURN_SECONDS = 0.5f;

    /// <summary>One turret: a base that yaws and a barrel that pitches, each measured against a frame that does not.</summary>
    [CopiedPerInstance]
    public sealed class CustomWeapon
    {
        public Transform? fixedWeaponBaseTr;
        public Transform? weaponBaseTr;
        public Transform? fixedWeaponTr;
        public Transform? weaponTr;
        public float rotateSpeed;
        public float minDotY = -0.5f;
        public float maxDotY = 0.5f;
        public float minDotX = -0.5f;
        public float maxDotX = 0.5f;
        public bool weaponRotated;
        public bool weaponHasTween;
        public bool baseWeaponHasTarget;
        public bool weaponHasTarget;
        public Quaternion startWeaponRot = Quaternion.Identity;
        public Quaternion startWeaponBaseRot = Quaternion.Identity;

        [NotCloned] internal Tween returnTween;
        [NotCloned] internal Action? onReturned;

        public void Init()
        {
            if (weaponTr != null) startWeaponRot = weaponTr.LocalRotation;
            if (weaponBaseTr != null) startWeaponBaseRot = weaponBaseTr.LocalRotation;
            onReturned = () =>
            {
                weaponHasTween = false;
                weaponHasTarget = true;
            };
        }

        internal void KillReturn()
        {
            if (returnTween.IsActive) returnTween.Kill();
            returnTween = default;
        }

        public bool HasTarget(bool shouldRotateBase) => weaponHasTarget && (!shouldRotateBase || baseWeaponHasTarget);

        internal void ResetEverything()
        {
            KillReturn();
            weaponRotated = false;
            weaponHasTween = false;
            if (weaponTr != null) weaponTr.LocalRotation = startWeaponRot;
            if (weaponBaseTr != null) weaponBaseTr.LocalRotation = startWeaponBaseRot;
            baseWeaponHasTarget = false;
            weaponHasTarget = false;
        }
    }

    public CustomWeapon[] weapons = Array.Empty<CustomWeapon>();
    public float targetIncrPosY = 0.75f;
    public bool shouldRotateBase = true;
    public bool alwaysRotate;
    public bool shouldChangeRotPerDistance;
    public float minDist = 20f;
    public float maxDist = 30f;
    public float minTargetIncrPosY = 0.75f;
    public float maxTargetIncrPosY = 10f;
    public float maxTargetIncrPosY_Air = 10f;
    [NotCloned] public int weaponsLength;
    [NotCloned] public AllReferencesManager? referencesManager;
    [NotCloned] public int rotateSpeedSign = 1;
    [NotCloned] public int rotateSpeedSignY = 1;

    protected override void Awake()
    {
        referencesManager = GetComponent<AllReferencesManager>();
        weaponsLength = weapons.Length;
        foreach (CustomWeapon w in weapons) w.Init();
    }

    /// <summary>True when at least one turret has its barrel (and, when bases turn, its base) on target.</summary>
    public bool HasTarget()
    {
        foreach (CustomWeapon w in weapons)
            if (w.HasTarget(shouldRotateBase)) return true;
        return false;
    }

    public void ResetEverything()
    {
        foreach (CustomWeapon w in weapons) w.ResetEverything();
    }

    /// <summary>One aiming step of every turret towards <paramref name="targetPos"/>.</summary>
    public void Rotate(Vector3 targetPos, bool shouldRotateWeapon, bool enemyIsAir)
    {
        if (shouldChangeRotPerDistance)
        {
            float k = Mathf.Clamp01((Vector3.Distance(Transform.Position, targetPos) - minDist) / (maxDist - minDist));
            float top = enemyIsAir ? maxTargetIncrPosY_Air : maxTargetIncrPosY;
            targetIncrPosY = minTargetIncrPosY + (top - minTargetIncrPosY) * k;
        }
        if (weaponsLength == 0) return;
        Vector3 aim = targetPos + new Vector3(0f, targetIncrPosY, 0f);
        for (int i = 0; i < weapons.Length; i++)
        {
            CustomWeapon w = weapons[i];
            if (shouldRotateBase) YawStep(w, aim);
            bool r = alwaysRotate || shouldRotateWeapon;
            if (RestCheck(w, r)) PitchStep(w, aim);
        }
    }

    private void YawStep(CustomWeapon w, Vector3 aim)
    {
        Transform? b = w.weaponBaseTr, f = w.fixedWeaponBaseTr;
        if (b == null || f == null) return;
        Vector3 flat = new(aim.X, b.Position.Y, aim.Z);
        Vector3 d = BasicMovement.Direction(b.Position, flat);
        float want = Vector3.Dot(f.Right, d);
        Vector3 local = b.InverseTransformPoint(flat);
        // A target behind the turret always counts as beyond a limit, on its own side.
        // Dead behind, the player's turret turns left and the enemy's right, as mirror images.
        if (local.Z <= 0f) want += local.X > 0f ? 1f : local.X < 0f ? -1f : (referencesManager == null || referencesManager.IsPlayer() ? -1f : 1f);
        float now = Vector3.Dot(f.Right, Vector3.Normalize(b.Forward));
        float clamped = Mathf.Clamp(want, w.minDotY, w.maxDotY);
        bool inRange = clamped == want;
        rotateSpeedSign = clamped < now ? -1 : 1;
        w.baseWeaponHasTarget = false;
        if ((clamped - now) * rotateSpeedSign >= AIM_TOLERANCE)
        {
            b.Rotate(new Vector3(0f, w.rotateSpeed * BasicMovement.STEP_DEGREES * rotateSpeedSign, 0f));
            return;
        }
        if (!inRange) return;
        w.baseWeaponHasTarget = true;
        b.LookAt(flat);
    }

    /// <summary>Keeps a barrel free to pitch (true), or returns it to rest where it counts as on target (false).</summary>
    private bool RestCheck(CustomWeapon w, bool r)
    {
        if (r)
        {
            if (w.weaponHasTween) w.KillReturn();
            w.weaponHasTween = false;
            w.weaponRotated = true;
            return true;
        }
        if (w.weaponRotated)
        {
            w.weaponRotated = false;
            w.weaponHasTween = true;
            if (w.weaponTr != null)
            {
                w.KillReturn();
                w.returnTween = w.weaponTr.LocalRotateTo(Vector3.Zero, RETURN_SECONDS).OnComplete(w.onReturned!);
            }
            return false;
        }
        w.weaponHasTarget = true;
        return false;
    }

    private void PitchStep(CustomWeapon w, Vector3 aim)
    {
        Transform? wt = w.weaponTr, g = w.fixedWeaponTr;
        if (wt == null || g == null) return;
        Vector3 d = BasicMovement.Direction(wt.Position, aim);
        float want = Vector3.Dot(g.Up, d);
        Vector3 local = wt.InverseTransformPoint(aim);
        if (local.Z <= 0f) want += local.Y > 0f ? 1f : -1f;
        float now = Vector3.Dot(g.Up, Vector3.Normalize(wt.Forward));
        float clamped = Mathf.Clamp(want, w.minDotX, w.maxDotX);
        bool inRange = clamped == want;
        rotateSpeedSignY = clamped < now ? -1 : 1;
        w.weaponHasTarget = false;
        if ((clamped - now) * rotateSpeedSignY >= AIM_TOLERANCE)
        {
            // A positive pitch lowers the nose, so raising the barrel is a negative pitch.
            wt.Rotate(new Vector3(-w.rotateSpeed * BasicMovement.STEP_DEGREES * rotateSpeedSignY, 0f, 0f));
            return;
        }
        w.weaponHasTarget = true;
        if (!inRange) return;
        // Snap along the frame's heading, at the height and distance of the aim as seen from the barrel's own pivot,
        // which the aim above measures from: a pivot ahead of its frame would otherwise snap short and flip back.
        Vector3 gf = g.Forward, wp = wt.Position;
        float h = new Vector2(aim.X - wp.X, aim.Z - wp.Z).Length();
        wt.LookAt(new Vector3(wp.X + h * gf.X, aim.Y, wp.Z + h * gf.Z));
    }
}
