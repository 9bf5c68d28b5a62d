using System.Numerics;

namespace Warhold.Platform.Animation;

/// <summary>
/// Builds a clip in code, one bone at a time: troop clips are procedural (walk cycles, recoil, turret spin).
/// <code>
/// new AnimationClipBuilder("Walk", 1f).Looping()
///     .Bone("Hips/LegL").Smooth().Euler(0f, 30, 0, 0).Euler(0.5f, -30, 0, 0).Euler(1f, 30, 0, 0)
///     .Event(0.5f, "AnimationEvent_Step")
///     .Build();
/// </code>
/// Keys may be given in any order; <see cref="Build"/> sorts them and refuses bad numbers with an exception
/// naming the clip, the bone and the key.
/// </summary>
public sealed class AnimationClipBuilder
{
    private readonly string _name;
    private readonly List<BoneDraft> _bones = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;
    private bool _loop;
    private BoneDraft? _current;

    public AnimationClipBuilder(string name, float length = 0f)
    {
        _name = string.IsNullOrWhiteSpace(name) ? throw new ArgumentException("A clip needs a name.", nameof(name)) : name;
        _length = length;
    }

    /// <summary>Seconds per pass; when never set, the time of the last key or event.</summary>
    public AnimationClipBuilder Length(float seconds)
    {
        _length = seconds;
        return this;
    }

    public AnimationClipBuilder Looping(bool loop = true)
    {
        _loop = loop;
        return this;
    }

    /// <summary>Selects the bone the following keys go to (by path under the animator's entity).</summary>
    public AnimationClipBuilder Bone(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _current = _bones.Find(b => b.Path == path);
        if (_current == null)
        {
            _current = new BoneDraft(path);
            _bones.Add(_current);
        }
        return this;
    }

    public AnimationClipBuilder Interpolate(Interpolation mode)
    {
        Current.Mode = mode;
        return this;
    }

    public AnimationClipBuilder Smooth() => Interpolate(Interpolation.Smooth);

    public AnimationClipBuilder Position(float time, Vector3 value)
    {
        Current.Position.Add(new VectorKey(time, value));
        return this;
    }

    public AnimationClipBuilder Position(float time, float x, float y, float z) => Position(time, new Vector3(x, y, z));

    public AnimationClipBuilder Rotation(float time, Quaternion value)
    {
        Current.Rotation.Add(new RotationKey(time, value));
        return this;
    }

    /// <summary>A rotation key from Euler degrees (pitch, yaw, roll) in the game's convention.</summary>
    public AnimationClipBuilder Euler(float time, float pitch, float yaw, float roll) => Rotation(time, Platform.Rotation.Euler(pitch, yaw, roll));

    public AnimationClipBuilder Euler(float time, Vector3 degrees) => Rotation(time, Platform.Rotation.Euler(degrees));

    public AnimationClipBuilder Scale(float time, Vector3 value)
    {
        Current.Scale.Add(new VectorKey(time, value));
        return this;
    }

    /// <summary>
    /// Whole turns about a local axis over the clip's length (rotors, wheels, a turret sweep), on top of
    /// <paramref name="baseRotation"/>. Keys a quarter turn apart keep every step unambiguous for slerp.
    /// </summary>
    public AnimationClipBuilder Spin(Vector3 axis, float turns = 1f, Quaternion? baseRotation = null)
    {
        RequireLength(nameof(Spin));
        Quaternion b = baseRotation ?? Quaternion.Identity;
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(turns) * 4f));
        for (int i = 0; i <= steps; i++)
        {
            float f = i / (float)steps;
            Rotation(_length * f, b * Platform.Rotation.AngleAxis(360f * turns * f, axis));
        }
        return this;
    }

    /// <summary>A smooth swing from one angle to another and back over the clip's length (legs, arms, recoil).</summary>
    public AnimationClipBuilder Swing(Vector3 axis, float fromDegrees, float toDegrees, Quaternion? baseRotation = null)
    {
        RequireLength(nameof(Swing));
        Quaternion b = baseRotation ?? Quaternion.Identity;
        Current.Mode = Interpolation.Smooth;
        Rotation(0f, b * Platform.Rotation.AngleAxis(fromDegrees, axis));
        Rotation(_length * 0.5f, b * Platform.Rotation.AngleAxis(toDegrees, axis));
        Rotation(_length, b * Platform.Rotation.AngleAxis(fromDegrees, axis));
        return this;
    }

    public AnimationClipBuilder Event(float time, string functionName, int intParameter = 0, float floatParameter = 0f, string? stringParameter = null)
    {
        _events.Add(new AnimationEvent(time, functionName, intParameter, floatParameter, stringParameter));
        return this;
    }

    public AnimationClip Build()
    {
        float length = _length;
        if (length <= 0f)
        {
            foreach (BoneDraft b in _bones) length = MathF.Max(length, b.LastTime);
            foreach (AnimationEvent e in _events) length = MathF.Max(length, e.Time);
        }
        if (!float.IsFinite(length) || length <= 0f)
            throw new ArgumentException($"Clip '{_name}': the length must be a positive number of seconds, not {length}.");
        var curves = new BoneCurve[_bones.Count];
        for (int i = 0; i < curves.Length; i++) curves[i] = _bones[i].Build(_name, length);
        foreach (AnimationEvent e in _events)
            if (e.Time > length) throw new ArgumentException($"Clip '{_name}': event {e} lies after the end ({length} s).");
        // Stable order, so events at the same moment fire in the order they were authored.
        AnimationEvent[] events = _events.OrderBy(e => e.Time).ToArray();
        return new AnimationClip(_name, length, _loop, curves, events);
    }

    private BoneDraft Current => _current ?? throw new InvalidOperationException($"Clip '{_name}': call Bone(path) before adding keys.");

    private void RequireLength(string what)
    {
        if (!(_length > 0f)) throw new InvalidOperationException($"Clip '{_name}': set the length before {what}.");
    }

    private sealed class BoneDraft
    {
        public BoneDraft(string path) => Path = path;

        public string Path { get; }

        public Interpolation Mode { get; set; } = Interpolation.Linear;

        public List<VectorKey> Position { get; } = new();

        public List<RotationKey> Rotation { get; } = new();

        public List<VectorKey> Scale { get; } = new();

        public float LastTime
        {
            get
            {
                float t = 0f;
                foreach (VectorKey k in Position) t = MathF.Max(t, k.Time);
                foreach (RotationKey k in Rotation) t = MathF.Max(t, k.Time);
                foreach (VectorKey k in Scale) t = MathF.Max(t, k.Time);
                return t;
            }
        }

        public BoneCurve Build(string clip, float length)
        {
            VectorKey[] pos = Position.OrderBy(k => k.Time).ToArray();
            VectorKey[] scale = Scale.OrderBy(k => k.Time).ToArray();
            RotationKey[] rot = Rotation.OrderBy(k => k.Time).ToArray();
            foreach (VectorKey k in pos) Check(clip, length, "position", k.Time, Finite(k.Value));
            foreach (VectorKey k in scale) Check(clip, length, "scale", k.Time, Finite(k.Value));
            for (int i = 0; i < rot.Length; i++)
            {
                Quaternion q = rot[i].Value;
                bool ok = float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-8f;
                Check(clip, length, "rotation", rot[i].Time, ok);
                rot[i] = new RotationKey(rot[i].Time, Quaternion.Normalize(q));
            }
            return new BoneCurve(Path, pos, rot, scale, Mode);
        }

        private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

        private void Check(string clip, float length, string channel, float time, bool valueOk)
        {
            if (!float.IsFinite(time) || time < 0f || time > length)
                throw new ArgumentException($"Clip '{clip}', bone '{Path}': a {channel} key at {time} s lies outside 0..{length} s.");
            if (!valueOk) throw new ArgumentException($"Clip '{clip}', bone '{Path}': the {channel} key at {time} s is not a valid value.");
        }
    }
}
