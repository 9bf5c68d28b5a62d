using System.Numerics;

namespace Warhold.Platform.UI;

/// <summary>One bone of an interface skeleton: its rest pose relative to the parent bone and the sprite it carries.</summary>
public sealed class SkeletonBone
{
    public string Name { get; init; } = "";

    /// <summary>Index of the parent bone in <see cref="SkeletonData.Bones"/>; -1 for a root. Parents come first.</summary>
    public int Parent { get; init; } = -1;

    /// <summary>Rest offset from the parent bone in canvas units (y up).</summary>
    public Vector2 Position { get; init; }

    /// <summary>Rest turn in degrees, counter-clockwise.</summary>
    public float Rotation { get; init; }

    public Vector2 Scale { get; init; } = Vector2.One;

    public Sprite? Sprite { get; init; }

    /// <summary>Size of the sprite in canvas units; nothing is drawn for a bone without a size.</summary>
    public Vector2 SpriteSize { get; init; }

    /// <summary>Where the bone sits in its sprite (0–1, bottom-left origin).</summary>
    public Vector2 SpritePivot { get; init; } = new(0.5f, 0.5f);

    public Color Color { get; init; } = Color.White;
}

/// <summary>A keyed value at a time; tracks interpolate linearly between keys and hold the end values.</summary>
public readonly record struct Key1(float Time, float Value);

public readonly record struct Key2(float Time, Vector2 Value);

/// <summary>The keys of one bone in a clip; rotation and position add to the rest pose, scale multiplies it.</summary>
public sealed class BoneTrack
{
    public string Bone { get; init; } = "";

    public List<Key1> Rotation { get; init; } = new();

    public List<Key2> Position { get; init; } = new();

    public List<Key2> Scale { get; init; } = new();

    internal static float Sample(List<Key1> keys, float t, float rest)
    {
        if (keys.Count == 0) return rest;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].Time) continue;
            Key1 a = keys[i - 1], b = keys[i];
            return Mathf.LerpUnclamped(a.Value, b.Value, b.Time <= a.Time ? 1f : (t - a.Time) / (b.Time - a.Time));
        }
        return keys[^1].Value;
    }

    internal static Vector2 Sample(List<Key2> keys, float t, Vector2 rest)
    {
        if (keys.Count == 0) return rest;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].Time) continue;
            Key2 a = keys[i - 1], b = keys[i];
            return Vector2.Lerp(a.Value, b.Value, b.Time <= a.Time ? 1f : (t - a.Time) / (b.Time - a.Time));
        }
        return keys[^1].Value;
    }
}

public sealed class SkeletonClip
{
    public string Name { get; init; } = "";

    public float Length { get; init; } = 1f;

    public bool Loop { get; init; } = true;

    public List<BoneTrack> Tracks { get; init; } = new();
}

/// <summary>A skeleton and its clips, shared by every player that shows the same art.</summary>
public sealed class SkeletonData
{
    public List<SkeletonBone> Bones { get; init; } = new();

    public List<SkeletonClip> Clips { get; init; } = new();

    public int BoneIndex(string name) => Bones.FindIndex(b => b.Name == name);

    public SkeletonClip? FindClip(string name) => Clips.Find(c => c.Name == name);
}

/// <summary>
/// Plays clips of a 2D skeleton (bones carrying sprites) inside the element's rectangle, the root bones relative to
/// the element's pivot. It runs on unscaled time, so menu art keeps moving on a paused game. A painter that can turn
/// images draws bones turned; any other draws each sprite upright at its bone.
/// </summary>
public sealed class SkeletonAnimation : Graphic
{
    private SkeletonData? _data;
    private Matrix3x2[] _world = Array.Empty<Matrix3x2>();
    private int[] _trackOfBone = Array.Empty<int>();
    private SkeletonClip? _clip;

    public SkeletonAnimation() => RaycastTarget = false;

    public SkeletonData? Data
    {
        get => _data;
        set
        {
            _data = value;
            _clip = null;
            int n = value?.Bones.Count ?? 0;
            _world = new Matrix3x2[n];
            _trackOfBone = new int[n];
            Evaluate();
        }
    }

    public SkeletonClip? CurrentClip => _clip;

    public float ClipTime { get; private set; }

    public float Speed { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Runs when a clip that does not loop reaches its end.</summary>
    [field: NotCloned]
    public UiEvent<string> OnComplete { get; } = new();

    /// <summary>Starts a clip from its beginning; false (and a warning) when the skeleton has no such clip.</summary>
    public bool Play(string clipName)
    {
        SkeletonClip? clip = _data?.FindClip(clipName);
        if (clip == null)
        {
            Log.Current.Warning($"{Entity.Name}: no skeleton clip named '{clipName}'.");
            return false;
        }
        _clip = clip;
        for (int i = 0; i < _trackOfBone.Length; i++) _trackOfBone[i] = -1;
        for (int t = 0; t < clip.Tracks.Count; t++)
        {
            int b = _data!.BoneIndex(clip.Tracks[t].Bone);
            if (b >= 0) _trackOfBone[b] = t;
        }
        ClipTime = 0f;
        IsPlaying = true;
        Evaluate();
        return true;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Update() => Advance(Time.UnscaledDeltaTime);

    /// <summary>Moves the clip on by <paramref name="seconds"/> of interface time.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying || _clip == null) return;
        ClipTime += seconds * Speed;
        float len = MathF.Max(_clip.Length, 1e-4f);
        if (ClipTime >= len)
        {
            if (_clip.Loop) ClipTime %= len;
            else
            {
                ClipTime = len;
                IsPlaying = false;
                Evaluate();
                OnComplete.Invoke(_clip.Name);
                return;
            }
        }
        Evaluate();
    }

    /// <summary>Bone pose relative to the element's pivot, in canvas units (y up).</summary>
    public Matrix3x2 GetBoneTransform(int index) => _world[index];

    public Vector2 GetBonePosition(string name)
    {
        int i = _data?.BoneIndex(name) ?? -1;
        return i < 0 ? Vector2.Zero : _world[i].Translation;
    }

    /// <summary>The bone's world turn in degrees, counter-clockwise.</summary>
    public float GetBoneRotation(string name)
    {
        int i = _data?.BoneIndex(name) ?? -1;
        if (i < 0) return 0f;
        Matrix3x2 m = _world[i];
        return MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
    }

    private void Evaluate()
    {
        if (_data == null) return;
        for (int i = 0; i < _data.Bones.Count; i++)
        {
            SkeletonBone b = _data.Bones[i];
            float rot = b.Rotation;
            Vector2 pos = b.Position, scale = b.Scale;
            if (_clip != null && _trackOfBone.Length > i && _trackOfBone[i] >= 0)
            {
                BoneTrack tr = _clip.Tracks[_trackOfBone[i]];
                rot += BoneTrack.Sample(tr.Rotation, ClipTime, 0f);
                pos += BoneTrack.Sample(tr.Position, ClipTime, Vector2.Zero);
                scale *= BoneTrack.Sample(tr.Scale, ClipTime, Vector2.One);
            }
            Matrix3x2 local = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rot * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pos);
            _world[i] = b.Parent >= 0 && b.Parent < i ? local * _world[b.Parent] : local;
        }
    }

    internal override void Paint(UiPaintContext ctx, in Layout layout, float groupAlpha)
    {
        if (_data == null) return;
        Color tint = FinalColor(groupAlpha);
        IRotatingPainter2D? turning = ctx.Painter as IRotatingPainter2D;
        for (int i = 0; i < _data.Bones.Count; i++)
        {
            SkeletonBone b = _data.Bones[i];
            if (b.Sprite == null || b.SpriteSize.X <= 0f || b.SpriteSize.Y <= 0f) continue;
            Matrix3x2 m = _world[i];
            float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
            Vector2 size = b.SpriteSize * new Vector2(sx, sy) * layout.Scale;
            // Centre of the sprite: from the bone, move against its pivot inside the sprite, turned with the bone.
            Vector2 centreLocal = (new Vector2(0.5f, 0.5f) - b.SpritePivot) * b.SpriteSize;
            Vector2 centre = layout.Pivot + Vector2.Transform(centreLocal, m) * layout.Scale;
            Vector2 top = ctx.ToPainter(centre);
            Color c = tint * b.Color;
            float degrees = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
            if (turning != null) turning.DrawImageTurned(b.Sprite.Texture, top, size, b.Sprite.Source, degrees, c);
            else ctx.Painter.DrawImage(b.Sprite.Texture, new Rect(top.X - size.X * 0.5f, top.Y - size.Y * 0.5f, size.X, size.Y), b.Sprite.Source, c);
        }
    }
}

/// <summary>A painter that can draw an image turned about its centre (the skeleton player uses it when offered).</summary>
public interface IRotatingPainter2D
{
    /// <summary>Draws <paramref name="source"/> of the texture centred at <paramref name="centre"/> (top-left frame), turned counter-clockwise on screen by <paramref name="degrees"/>.</summary>
    void DrawImageTurned(Texture texture, Vector2 centre, Vector2 size, Rect source, float degrees, Color tint);
}
