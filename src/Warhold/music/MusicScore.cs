using Warhold.Shared;

namespace Warhold.Music;

/// <summary>Level and stereo place of one part of the music.</summary>
public sealed class MusicPart
{
    public float gain = 1f;

    /// <summary>−1 left … 1 right.</summary>
    public float pan;
}

/// <summary>Eight bars or so of the form: one chord a bar and the melodic lines written over them.</summary>
public sealed class MusicSection
{
    public string name = "";

    /// <summary>One chord symbol a bar ("Dm Bb F C").</summary>
    public string chords = "";

    /// <summary>Melodic lines by name, in note text with "|" between bars; each spans the whole section.</summary>
    public Dictionary<string, string> lines = new();
}

/// <summary>
/// The composition behind the three music tracks (content/music/score.json): one tempo, one form of sections
/// and chords, one-bar drum and chord figures, and each track's arrangement of them. Everything is checked on
/// load, so a slip in a figure or a name is refused with where it is, not heard as silence.
/// </summary>
public sealed class MusicScore
{
    public const string File = "music/score.json";

    /// <summary>Steps (sixteenths) in a bar of four beats.</summary>
    public const int STEPS_PER_BAR = 16;

    public float bpm = 120f;

    public float peak = 0.89f;

    public Dictionary<string, MusicPart> parts = new();

    public Dictionary<string, string> drums = new();

    public Dictionary<string, string> figures = new();

    public List<MusicSection> sections = new();

    /// <summary>Track name (a <see cref="BackgroundMusic"/> member) → section name → part name → what it plays.</summary>
    public Dictionary<string, Dictionary<string, Dictionary<string, string>>> tracks = new();

    public int Bars => sections.Sum(s => s.chords.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length);

    /// <summary>Seconds of one loop.</summary>
    public float LoopSeconds => Bars * STEPS_PER_BAR * (60f / bpm / 4f);

    public static MusicScore Load(string? root = null) => Validate(ContentLoader.Load<MusicScore>(File, root));

    public static MusicScore Parse(string json, string name = File) => Validate(ContentLoader.Parse<MusicScore>(json, name));

    /// <summary>Refuses a score that cannot be played; composing it is the full check (every name, figure and line).</summary>
    public static MusicScore Validate(MusicScore s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (!(s.bpm is >= 40f and <= 240f)) Fail("bpm must be a number from 40 to 240.");
        if (!(s.peak is > 0f and < 1f)) Fail("peak must be above 0 and below 1.");
        if (s.sections.Count == 0) Fail("sections must hold at least one section.");
        if (s.LoopSeconds < 60f) Fail($"the loop lasts {s.LoopSeconds:0.#} s; it must last at least 60 s.");
        foreach (var (name, part) in s.parts)
        {
            if (!MusicInstruments.Knows(name)) Fail($"parts.{name} is not a part (known: {string.Join(", ", MusicInstruments.Names)}).");
            if (part is null || !(part.gain is >= 0f and <= 2f)) Fail($"parts.{name}.gain must be a number from 0 to 2.");
            if (!(part!.pan is >= -1f and <= 1f)) Fail($"parts.{name}.pan must be a number from -1 to 1.");
        }
        foreach (BackgroundMusic m in Enum.GetValues<BackgroundMusic>())
            if (!s.tracks.ContainsKey(m.ToString())) Fail($"tracks.{m} is missing.");
        foreach (string t in s.tracks.Keys)
            if (!Enum.GetNames<BackgroundMusic>().Contains(t)) Fail($"tracks.{t} is not a track (MENU, FIGHT, FIGHT_END).");
        try
        {
            MusicComposer.Compose(s);
        }
        catch (FormatException e)
        {
            Fail(e.Message);
        }
        return s;
    }

    private static void Fail(string message) => throw new ContentException($"Content file '{File}': {message}");
}
