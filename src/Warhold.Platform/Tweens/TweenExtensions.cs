using System.Numerics;

namespace Warhold.Platform.Tweens;

/// <summary>
/// Tweens started from what they move: transforms (target and link: the transform and its entity), canvas groups
/// and audio sources (target: the object; a component target is also linked to its entity). A tween on something
/// already destroyed is not started (an ended handle comes back).
/// </summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration) =>
        Start(transform, TweenKind.Position, duration, Tweener.V4(position));

    public static Tween LocalMoveTo(this Transform transform, Vector3 localPosition, float duration) =>
        Start(transform, TweenKind.LocalPosition, duration, Tweener.V4(localPosition));

    /// <summary>Turns to world Euler angles (degrees: pitch, yaw, roll).</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Shortest) =>
        mode == RotateMode.FastBeyond360
            ? Start(transform, TweenKind.EulerAngles, duration, Tweener.V4(eulerAngles))
            : StartRotation(transform, TweenKind.Rotation, duration, Rotation.Euler(eulerAngles));

    /// <summary>Turns to Euler angles relative to the parent (degrees: pitch, yaw, roll).</summary>
    public static Tween LocalRotateTo(this Transform transform, Vector3 localEulerAngles, float duration, RotateMode mode = RotateMode.Shortest) =>
        mode == RotateMode.FastBeyond360
            ? Start(transform, TweenKind.LocalEulerAngles, duration, Tweener.V4(localEulerAngles))
            : StartRotation(transform, TweenKind.LocalRotation, duration, Rotation.Euler(localEulerAngles));

    public static Tween RotateTo(this Transform transform, Quaternion rotation, float duration) =>
        StartRotation(transform, TweenKind.Rotation, duration, rotation);

    public static Tween LocalRotateTo(this Transform transform, Quaternion localRotation, float duration) =>
        StartRotation(transform, TweenKind.LocalRotation, duration, localRotation);

    public static Tween ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        Start(transform, TweenKind.LocalScale, duration, Tweener.V4(scale));

    public static Tween ScaleTo(this Transform transform, float scale, float duration) =>
        Start(transform, TweenKind.LocalScale, duration, new Vector4(scale, scale, scale, 0f));

    /// <summary>Tweens the x scale only (a card flip); y and z keep what they are when it starts.</summary>
    public static Tween ScaleXTo(this Transform transform, float x, float duration) =>
        Start(transform, TweenKind.LocalScale, duration, new Vector4(x, 0f, 0f, 0f), axes: 1);

    /// <summary>
    /// Shakes the local rotation: <paramref name="strength"/> degrees on every axis, <paramref name="vibrato"/>
    /// direction changes per second, each turning back by up to <paramref name="randomness"/> degrees, shrinking to
    /// nothing with <paramref name="fadeOut"/>; it ends exactly on the rotation it started from.
    /// </summary>
    public static Tween ShakeRotation(this Transform transform, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeRotation(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>As the uniform form, with a strength in degrees per axis (pitch, yaw, roll); a zero axis stays still.</summary>
    public static Tween ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        StartShake(transform, TweenKind.ShakeRotation, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> units; ends exactly where it started.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakePosition(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>As the uniform form, with a strength per axis; a zero axis stays still, so (8, 8, 0) shakes in the plane.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        StartShake(transform, TweenKind.ShakePosition, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Kills the transform's tweens (see <see cref="TweenSystem.KillTweensOf"/>); returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        transform.Entity.IsDestroyed ? 0 : TweenSystem.Install(transform.Entity.Runtime).KillTweensOf(transform, complete);

    public static Tween FadeTo(this IAlphaTarget target, float alpha, float duration)
    {
        TweenSystem? system = SystemOf(target);
        Tweener? t = system?.Create(TweenKind.Alpha, duration);
        if (t == null) return default;
        t.AlphaTarget = target;
        t.To = new Vector4(alpha, 0f, 0f, 0f);
        return Targeted(t, target);
    }

    public static Tween FadeTo(this IVolumeTarget target, float volume, float duration)
    {
        TweenSystem? system = SystemOf(target);
        Tweener? t = system?.Create(TweenKind.Volume, duration);
        if (t == null) return default;
        t.VolumeTarget = target;
        t.To = new Vector4(volume, 0f, 0f, 0f);
        return Targeted(t, target);
    }

    public static int KillTweens(this IAlphaTarget target, bool complete = false) => SystemOf(target)?.KillTweensOf(target, complete) ?? 0;

    public static int KillTweens(this IVolumeTarget target, bool complete = false) => SystemOf(target)?.KillTweensOf(target, complete) ?? 0;

    private static Tween Start(Transform transform, TweenKind kind, float duration, Vector4 to, int axes = 7)
    {
        Tweener? t = Create(transform, kind, duration);
        if (t == null) return default;
        t.To = to;
        t.Axes = axes;
        return new Tween(t);
    }

    private static Tween StartRotation(Transform transform, TweenKind kind, float duration, Quaternion to)
    {
        Tweener? t = Create(transform, kind, duration);
        if (t == null) return default;
        t.ToRotation = Quaternion.Normalize(to);
        return new Tween(t);
    }

    private static Tween StartShake(Transform transform, TweenKind kind, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        Tweener? t = Create(transform, kind, duration);
        if (t == null) return default;
        t.ShakeStrength = Finite(strength);
        t.Vibrato = vibrato;
        t.Randomness = randomness;
        t.FadeOut = fadeOut;
        return new Tween(t);
    }

    private static Tweener? Create(Transform transform, TweenKind kind, float duration)
    {
        Entity entity = transform.Entity;
        if (entity.IsDestroyed) return null;
        Tweener? t = TweenSystem.Install(entity.Runtime).Create(kind, duration);
        if (t == null) return null;
        t.Transform = transform;
        t.Target = transform;
        t.LinkEntity = entity;
        return t;
    }

    private static Tween Targeted(Tweener t, object target)
    {
        t.Target = target;
        if (target is Component c) t.LinkComponent = c;
        return new Tween(t);
    }

    private static TweenSystem? SystemOf(object target)
    {
        if (target is Component c)
        {
            if (c.IsDestroyed || !c.IsAttached || c.Entity.IsDestroyed) return null;
            return TweenSystem.Install(c.Runtime);
        }
        Runtime? runtime = Runtime.Current;
        if (runtime == null) Log.Current.Warning("A fade was asked for with no runtime running; ignored.");
        return runtime == null ? null : TweenSystem.Install(runtime);
    }

    private static Vector3 Finite(Vector3 v) =>
        new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f, float.IsFinite(v.Z) ? v.Z : 0f);
}
