/*
 * Converts between clip JSON and AnimationClip through private data classes that mirror the JSON
 * fields. Reading deserializes the text into ClipData, then Build replays its bones, keys and
 * events into an AnimationClipBuilder, whose own Build sorts the keys, checks their ranges and
 * creates the clip. JSON errors and the ArgumentExceptions raised along the way are rethrown as
 * FormatException carrying the source name, which is what TryParse catches. Writing goes the other
 * way, from clip to ClipData to text, with the same serializer options, so field names and enum
 * spelling agree in both directions.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Warhold.Platform.Animation;

/// <summary>
/// Clips as authored JSON. Keys are arrays led by their time: position and scale [t, x, y, z], Euler rotation
/// [t, pitch, yaw, roll] in degrees, quaternion rotation [t, x, y, z, w].
/// <code>
/// { "name": "Walk", "length": 1, "loop": true,
///   "bones": [ { "path": "Hips/LegL", "interpolation": "Smooth", "euler": [[0, 30, 0, 0], [0.5, -30, 0, 0], [1, 30, 0, 0]] } ],
///   "events": [ { "time": 0.5, "function": "AnimationEvent_Step" } ] }
/// </code>
/// Unknown fields, missing names, bad numbers and keys outside the clip are refused with a message naming the
/// source and the place, never read as defaults.
/// </summary>
public static class AnimationClipJson
{
    /// <summary>
    /// Shared by Parse and Write, so a change here alters both the accepted and the produced
    /// format. Disallow turns a misspelt field into a JsonException, and names match by case:
    /// "loop" is read, "Loop" is refused. WhenWritingNull drops the fields that Write sets to null.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Reads one clip; <paramref name="source"/> names the text in errors. Throws <see cref="FormatException"/>.</summary>
    public static AnimationClip Parse(string json, string source)
    {
        ClipData data;
        try
        {
            // Deserialize returns null for the JSON literal null; that FormatException is not a
            // JsonException, so it passes the catch below unchanged.
            data = JsonSerializer.Deserialize<ClipData>(json, Options) ?? throw new FormatException($"Clip '{source}' is empty.");
        }
        catch (JsonException e)
        {
            throw new FormatException($"Clip '{source}' is invalid at {e.Path ?? "$"}: {e.Message}", e);
        }
        // Checked before Build, which relies on a non-null name.
        if (string.IsNullOrWhiteSpace(data.Name)) throw new FormatException($"Clip '{source}' has no name.");
        try
        {
            return Build(data);
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"Clip '{source}': {e.Message}", e);
        }
    }

    /// <summary>Like <see cref="Parse"/>, but reports the problem instead of throwing.</summary>
    public static bool TryParse(string json, string source, out AnimationClip? clip, out string? error)
    {
        try
        {
            clip = Parse(json, source);
            error = null;
            return true;
        }
        catch (FormatException e)
        {
            clip = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The clip as JSON that <see cref="Parse"/> reads back (rotations as quaternions, exactly).</summary>
    public static string Write(AnimationClip clip)
    {
        // Empty channels and zero or empty event parameters become null and are left out of the
        // text; Build supplies the same 0 or empty list again when reading.
        var data = new ClipData
        {
            Name = clip.Name,
            Length = clip.Length,
            Loop = clip.Loop,
            Bones = clip.Curves.Select(c => new BoneData
            {
                Path = c.Path,
                Interpolation = c.Interpolation,
                Position = c.Position.Count == 0 ? null : c.Position.Select(k => new[] { k.Time, k.Value.X, k.Value.Y, k.Value.Z }).ToArray(),
                Rotation = c.Rotation.Count == 0 ? null : c.Rotation.Select(k => new[] { k.Time, k.Value.X, k.Value.Y, k.Value.Z, k.Value.W }).ToArray(),
                Scale = c.Scale.Count == 0 ? null : c.Scale.Select(k => new[] { k.Time, k.Value.X, k.Value.Y, k.Value.Z }).ToArray(),
            }).ToArray(),
            Events = clip.Events.Select(e => new EventData
            {
                Time = e.Time,
                Function = e.FunctionName,
                Int = e.IntParameter == 0 ? null : e.IntParameter,
                Float = e.FloatParameter == 0f ? null : e.FloatParameter,
                String = e.StringParameter.Length == 0 ? null : e.StringParameter,
            }).ToArray(),
        };
        return JsonSerializer.Serialize(data, Options);
    }

    private static AnimationClip Build(ClipData data)
    {
        // An absent length is passed as 0, which makes the builder use the latest key or event
        // time: keys at 0, 0.5 and 1 give a length of 1.
        var b = new AnimationClipBuilder(data.Name!, data.Length ?? 0f).Looping(data.Loop);
        foreach (BoneData bone in data.Bones ?? Array.Empty<BoneData>())
        {
            if (bone.Path == null) throw new ArgumentException("a bone has no path.");
            // Must come before the keys, because the builder adds them to the bone selected last.
            // A path listed twice selects the same bone again: its keys are merged and the later
            // interpolation wins.
            b.Bone(bone.Path).Interpolate(bone.Interpolation);
            foreach (float[] k in bone.Position ?? Array.Empty<float[]>()) b.Position(k[0], Vector(bone.Path, "position", k, 4));
            foreach (float[] k in bone.Scale ?? Array.Empty<float[]>()) b.Scale(k[0], Vector(bone.Path, "scale", k, 4));
            // Euler and quaternion keys land in the same rotation list, so a bone may mix both;
            // the builder sorts them together by time.
            foreach (float[] k in bone.Euler ?? Array.Empty<float[]>()) b.Euler(k[0], Vector(bone.Path, "euler", k, 4));
            foreach (float[] k in bone.Rotation ?? Array.Empty<float[]>())
            {
                Check(bone.Path, "rotation", k, 5);
                b.Rotation(k[0], new Quaternion(k[1], k[2], k[3], k[4]));
            }
        }
        foreach (EventData e in data.Events ?? Array.Empty<EventData>())
        {
            if (string.IsNullOrWhiteSpace(e.Function)) throw new ArgumentException($"the event at {e.Time} s has no function name.");
            // The builder compares event times with the clip's end only, so negative times have to
            // be refused here.
            if (!float.IsFinite(e.Time) || e.Time < 0f) throw new ArgumentException($"event {e.Function} has a bad time {e.Time}.");
            b.Event(e.Time, e.Function, e.Int ?? 0, e.Float ?? 0f, e.String);
        }
        return b.Build();
    }

    /// <summary>
    /// Skips the leading time, which the caller passes on separately: the Euler key [0.5, -30, 0,
    /// 0] yields (-30, 0, 0), a pitch of -30 degrees.
    /// </summary>
    private static Vector3 Vector(string path, string channel, float[] key, int size)
    {
        Check(path, channel, key, size);
        return new Vector3(key[1], key[2], key[3]);
    }

    /// <summary>
    /// Tests just the count of numbers; their range and finiteness are left to the builder.
    /// </summary>
    private static void Check(string path, string channel, float[] key, int size)
    {
        if (key == null || key.Length != size)
            throw new ArgumentException($"bone '{path}': a {channel} key needs {size} numbers (time first), not {key?.Length ?? 0}.");
    }

    private sealed class ClipData
    {
        public string? Name { get; set; }

        public float? Length { get; set; }

        public bool Loop { get; set; }

        public BoneData[]? Bones { get; set; }

        public EventData[]? Events { get; set; }
    }

    private sealed class BoneData
    {
        public string? Path { get; set; }

        public Interpolation Interpolation { get; set; }

        public float[][]? Position { get; set; }

        /// <summary>
        /// Input only: Write leaves it null, so a clip authored in Euler degrees is written back
        /// with quaternion keys.
        /// </summary>
        public float[][]? Euler { get; set; }

        public float[][]? Rotation { get; set; }

        public float[][]? Scale { get; set; }
    }

    private sealed class EventData
    {
        /// <summary>
        /// Not nullable, so an event without a time reads as 0, the start of the clip.
        /// </summary>
        public float Time { get; set; }

        public string? Function { get; set; }

        public int? Int { get; set; }

        public float? Float { get; set; }

        public string? String { get; set; }
    }
}
