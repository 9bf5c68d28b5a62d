using System.Numerics;

namespace Warhold.Platform.Tweens;

/// <summary>What a single tween drives.</summary>
internal enum TweenKind
{
    /// <summary>Nothing: a timed wait whose completion is the point (delayed calls).</summary>
    Interval,
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    EulerAngles,
    LocalEulerAngles,
    LocalScale,
    Alpha,
    Volume,
    Float,
    Vector2,
    Vector3,
    Color,
    ShakePosition,
    ShakeRotation,
}

/// <summary>
/// One tween from the value its target has when it starts to a fixed end value. Values of every kind are kept in
/// the same few fields so one pooled class serves all kinds without boxing or per-kind allocation.
/// </summary>
internal sealed class Tweener : TweenBase
{
    internal TweenKind Kind;
    internal float Duration;
    internal Ease Ease;

    /// <summary>Which of x, y, z a vector tween changes (bits 1, 2, 4); the others keep their start values.</summary>
    internal int Axes = 7;

    internal Vector4 From;
    internal Vector4 To;
    internal Quaternion FromRotation = Quaternion.Identity;
    internal Quaternion ToRotation = Quaternion.Identity;

    internal Transform? Transform;
    internal IAlphaTarget? AlphaTarget;
    internal IVolumeTarget? VolumeTarget;
    internal Func<float>? FloatGetter;
    internal Action<float>? FloatSetter;
    internal Func<Vector2>? Vector2Getter;
    internal Action<Vector2>? Vector2Setter;
    internal Func<Vector3>? Vector3Getter;
    internal Action<Vector3>? Vector3Setter;
    internal Func<Color>? ColorGetter;
    internal Action<Color>? ColorSetter;

    // Shake: strength per axis, direction changes per second, spread in degrees, fade, seed and the waypoints
    // (kept with the pooled object and regrown only when a longer shake needs more).
    internal Vector3 ShakeStrength;
    internal int Vibrato;
    internal float Randomness;
    internal bool FadeOut;
    internal int Seed;
    internal Vector3[] ShakePoints = Array.Empty<Vector3>();
    internal int ShakeSegments;

    internal override double LoopDuration => Duration;

    internal bool IsShake => Kind is TweenKind.ShakePosition or TweenKind.ShakeRotation;

    internal override void Clear()
    {
        base.Clear();
        Kind = TweenKind.Interval;
        Duration = 0f;
        Ease = Ease.Linear;
        Axes = 7;
        From = To = Vector4.Zero;
        FromRotation = ToRotation = Quaternion.Identity;
        Transform = null;
        AlphaTarget = null;
        VolumeTarget = null;
        FloatGetter = null;
        FloatSetter = null;
        Vector2Getter = null;
        Vector2Setter = null;
        Vector3Getter = null;
        Vector3Setter = null;
        ColorGetter = null;
        ColorSetter = null;
        ShakeStrength = default;
        Vibrato = 0;
        Randomness = 0f;
        FadeOut = false;
        Seed = 0;
        ShakeSegments = 0;
    }

    protected override void OnStarted()
    {
        switch (Kind)
        {
            case TweenKind.Position: From = V4(Transform!.Position); KeepAxes(); break;
            case TweenKind.LocalPosition: From = V4(Transform!.LocalPosition); KeepAxes(); break;
            case TweenKind.Rotation: FromRotation = Transform!.Rotation; break;
            case TweenKind.LocalRotation: FromRotation = Transform!.LocalRotation; break;
            case TweenKind.EulerAngles: From = V4(Transform!.EulerAngles); break;
            case TweenKind.LocalEulerAngles: From = V4(Transform!.LocalEulerAngles); break;
            case TweenKind.LocalScale: From = V4(Transform!.LocalScale); KeepAxes(); break;
            case TweenKind.Alpha: From.X = AlphaTarget!.Alpha; break;
            case TweenKind.Volume: From.X = VolumeTarget!.Volume; break;
            case TweenKind.Float: From.X = FloatGetter!(); break;
            case TweenKind.Vector2: From = new Vector4(Vector2Getter!(), 0f, 0f); break;
            case TweenKind.Vector3: From = V4(Vector3Getter!()); break;
            case TweenKind.Color:
                Color c = ColorGetter!();
                From = new Vector4(c.R, c.G, c.B, c.A);
                break;
            case TweenKind.ShakePosition:
            case TweenKind.ShakeRotation:
                // A new shake on a transform takes over from a running one, which first puts back its rest pose;
                // two shakes stacked would otherwise leave the transform off its rest pose for good.
                System.TakeOverShake(this);
                From = V4(Transform!.LocalPosition);
                FromRotation = Transform.LocalRotation;
                ShakeSegments = ShakeMotion.Segments(Duration, Vibrato);
                if (ShakePoints.Length < ShakeSegments + 1) ShakePoints = new Vector3[ShakeSegments + 1];
                ShakeMotion.Generate(ShakePoints, ShakeSegments, ShakeStrength, Randomness, FadeOut, System.ShakeRandom(Seed));
                break;
        }
    }

    protected override void Render(double time, bool backwards, int loop)
    {
        float t = Duration > 0f ? (float)(time / Duration) : 1f;
        if (backwards) t = 1f - t;
        Apply(Easing.Evaluate(Ease, t));
    }

    protected override void RenderEnd(bool atStart)
    {
        if (IsShake) { RestoreRest(); return; }
        if (atStart) ApplyExact(From, FromRotation);
        else ApplyExact(To, ToRotation);
    }

    /// <summary>Puts a shaken transform back where the shake found it.</summary>
    internal void RestoreRest()
    {
        if (Transform == null || !Started) return;
        if (Kind == TweenKind.ShakePosition) Transform.LocalPosition = V3(From);
        else if (Kind == TweenKind.ShakeRotation) Transform.LocalRotation = FromRotation;
    }

    private void Apply(float e)
    {
        switch (Kind)
        {
            case TweenKind.Rotation: Transform!.Rotation = Quaternion.Slerp(FromRotation, ToRotation, e); return;
            case TweenKind.LocalRotation: Transform!.LocalRotation = Quaternion.Slerp(FromRotation, ToRotation, e); return;
            case TweenKind.ShakePosition:
                Transform!.LocalPosition = V3(From) + ShakeMotion.Evaluate(ShakePoints, ShakeSegments, e);
                return;
            case TweenKind.ShakeRotation:
                Transform!.LocalRotation = FromRotation * Platform.Rotation.Euler(ShakeMotion.Evaluate(ShakePoints, ShakeSegments, e));
                return;
            default:
                ApplyExact(From + (To - From) * e, Quaternion.Identity);
                return;
        }
    }

    private void ApplyExact(Vector4 v, Quaternion q)
    {
        switch (Kind)
        {
            case TweenKind.Position: Transform!.Position = V3(v); break;
            case TweenKind.LocalPosition: Transform!.LocalPosition = V3(v); break;
            case TweenKind.Rotation: Transform!.Rotation = q; break;
            case TweenKind.LocalRotation: Transform!.LocalRotation = q; break;
            case TweenKind.EulerAngles: Transform!.Rotation = Platform.Rotation.Euler(V3(v)); break;
            case TweenKind.LocalEulerAngles: Transform!.LocalRotation = Platform.Rotation.Euler(V3(v)); break;
            case TweenKind.LocalScale: Transform!.LocalScale = V3(v); break;
            case TweenKind.Alpha: AlphaTarget!.Alpha = v.X; break;
            case TweenKind.Volume: VolumeTarget!.Volume = v.X; break;
            case TweenKind.Float: FloatSetter!(v.X); break;
            case TweenKind.Vector2: Vector2Setter!(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3: Vector3Setter!(V3(v)); break;
            case TweenKind.Color: ColorSetter!(new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }

    private void KeepAxes()
    {
        if ((Axes & 1) == 0) To.X = From.X;
        if ((Axes & 2) == 0) To.Y = From.Y;
        if ((Axes & 4) == 0) To.Z = From.Z;
    }

    internal static Vector4 V4(Vector3 v) => new(v, 0f);

    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
}
