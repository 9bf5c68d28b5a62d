using System.Numerics;

namespace Warhold.Platform.UI;

/// <summary>
/// The root of an interface tree. It covers the whole screen and, when <see cref="ScaleWithScreenSize"/> is set,
/// scales its content from <see cref="ReferenceResolution"/> to the current screen: the scale blends (in log space)
/// between fitting the width and fitting the height by <see cref="MatchWidthOrHeight"/>, so a layout authored at
/// 16:9 keeps its proportions on 16:10, 4:3 and ultrawide screens. The scale factor is the entity's local x scale.
/// </summary>
public sealed class Canvas : Component
{
    private float _scale = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 fits the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public bool ScaleWithScreenSize { get; set; } = true;

    /// <summary>The scale used when <see cref="ScaleWithScreenSize"/> is off.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>Canvases draw in ascending order; the higher one is on top and gets the pointer first.</summary>
    public int SortOrder { get; set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? Entity.AddComponent<RectTransform>();

    /// <summary>Screen pixels per canvas unit at the current screen size.</summary>
    public float ScaleFactor
    {
        get { Refresh(); return _scale; }
    }

    /// <summary>The canvas's size in its own (reference) units.</summary>
    public Vector2 Size
    {
        get
        {
            Refresh();
            return ScreenSize / _scale;
        }
    }

    public Vector2 ScreenSize => new(Math.Max(1, Runtime.Screen.Width), Math.Max(1, Runtime.Screen.Height));

    /// <summary>The scale for a screen: what <see cref="ScaleFactor"/> gives at that size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (!ScaleWithScreenSize) return ConstantScale > 0f ? ConstantScale : 1f;
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f) return 1f;
        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, Mathf.Lerp(logW, logH, MatchWidthOrHeight));
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => EventSystem.For(Runtime).Register(this);

    protected internal override void OnDisable() => EventSystem.For(Runtime).Unregister(this);

    internal void Refresh()
    {
        float s = ComputeScale(ScreenSize);
        if (!float.IsFinite(s) || s <= 0f) s = 1f;
        if (s == _scale && Transform.LocalScale.X == s) return;
        _scale = s;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    internal Layout RootLayout(Vector2 pivot)
    {
        Refresh();
        Vector2 screen = ScreenSize;
        return new Layout(screen * pivot, new Vector2(_scale, _scale), screen / _scale);
    }
}
