namespace Warhold.Platform.Synth;

/// <summary>One note of a pattern: where it starts and how long it is held, in steps.</summary>
public readonly record struct PatternNote(int Step, int Length, int Midi, float Velocity);

/// <summary>
/// A bar (or a few) of music for one instrument, written as text, one token per step:
/// a note name ("C4", "F#3"), several joined by "+" for a chord ("C4+E4+G4"), "x" for a hit at the instrument's
/// own pitch (drums), "." for a rest and "-" to hold the previous note one step longer. A trailing "!" accents
/// a note. Example, a bass line in eighths: "C2 - . C2 G1 - Bb1 -".
/// </summary>
public sealed class Pattern
{
    /// <summary>Default pitch of an "x" hit (A4: a pitched instrument plays it at 440 Hz).</summary>
    public const int HitMidi = 69;

    public const float NormalVelocity = 0.8f;

    private readonly List<PatternNote> _notes = new();

    public Pattern(int steps, IEnumerable<PatternNote> notes)
    {
        if (steps <= 0) throw new ArgumentOutOfRangeException(nameof(steps));
        Steps = steps;
        foreach (PatternNote n in notes)
        {
            if (n.Step < 0 || n.Step >= steps || n.Length <= 0) throw new ArgumentException($"Note at step {n.Step} lies outside the pattern.", nameof(notes));
            _notes.Add(n);
        }
    }

    public int Steps { get; }

    public IReadOnlyList<PatternNote> Notes => _notes;

    /// <summary>Parses the text form; an unknown token is an authoring slip and is refused with its position.</summary>
    public static Pattern Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var notes = new List<PatternNote>();
        var held = new List<int>();
        for (int step = 0; step < tokens.Length; step++)
        {
            string token = tokens[step];
            if (token == "-")
            {
                if (held.Count == 0) throw new FormatException($"Step {step + 1}: '-' holds nothing (no note before it).");
                foreach (int index in held) notes[index] = notes[index] with { Length = notes[index].Length + 1 };
                continue;
            }
            held.Clear();
            if (token == ".") continue;
            float velocity = NormalVelocity;
            if (token.EndsWith('!'))
            {
                velocity = 1f;
                token = token[..^1];
            }
            foreach (string part in token.Split('+'))
            {
                int midi;
                if (part is "x" or "X") midi = HitMidi;
                else if (!Synth.Notes.TryMidi(part, out midi)) throw new FormatException($"Step {step + 1}: '{tokens[step]}' is not a note, 'x', '.' or '-'.");
                held.Add(notes.Count);
                notes.Add(new PatternNote(step, 1, midi, velocity));
            }
        }
        if (tokens.Length == 0) throw new FormatException("A pattern needs at least one step.");
        return new Pattern(tokens.Length, notes);
    }

    /// <summary>The same pattern moved by <paramref name="semitones"/>.</summary>
    public Pattern Transpose(int semitones)
        => new(Steps, _notes.Select(n => n with { Midi = Math.Clamp(n.Midi + semitones, 0, 127) }));
}
