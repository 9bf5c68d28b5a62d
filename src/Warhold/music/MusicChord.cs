namespace Warhold.Music;

/// <summary>
/// A chord symbol ("Dm", "Bb", "F#7", "Gsus4") as a root and the intervals above it, and how a chord figure's
/// tones ("1", "3", "5", "7", "8", with "'" or "," to move an octave) become pitches in a part's register.
/// </summary>
public readonly record struct MusicChord(int Root, int[] Intervals)
{
    private static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["m7"] = [0, 3, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["dim"] = [0, 3, 6],
    };

    private static readonly int[] Letters = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>Parses a symbol; the root is a pitch class 0–11 (C = 0).</summary>
    public static MusicChord Parse(string symbol)
    {
        if (string.IsNullOrEmpty(symbol) || symbol[0] is < 'A' or > 'G')
            throw new FormatException($"'{symbol}' is not a chord (like Dm, Bb, F#7 or Gsus4).");
        int root = Letters[symbol[0] - 'A'];
        int i = 1;
        if (i < symbol.Length && symbol[i] is '#' or 'b')
        {
            root += symbol[i] == '#' ? 1 : -1;
            i++;
        }
        if (!Qualities.TryGetValue(symbol[i..], out int[]? intervals))
            throw new FormatException($"'{symbol}' is not a chord: '{symbol[i..]}' is not one of m, 7, m7, maj7, sus2, sus4, dim.");
        return new MusicChord((root + 12) % 12, intervals);
    }

    /// <summary>
    /// The MIDI pitch of figure tone <paramref name="tone"/> ("5", "1'", "5,") when the chord's root sits at the
    /// lowest pitch at or above <paramref name="low"/>.
    /// </summary>
    public int Pitch(string tone, int low)
    {
        int octave = 0, end = tone.Length;
        while (end > 1 && tone[end - 1] is '\'' or ',')
        {
            octave += tone[end - 1] == '\'' ? 12 : -12;
            end--;
        }
        int interval = tone[..end] switch
        {
            "1" => 0,
            "3" => Intervals[1],
            "5" => Intervals[2],
            "7" => Intervals.Length > 3 ? Intervals[3] : throw new FormatException($"tone '7' needs a chord with a seventh."),
            "8" => 12,
            _ => throw new FormatException($"'{tone}' is not a chord tone (1, 3, 5, 7 or 8, with ' or , for an octave)."),
        };
        int root = low + ((Root - low) % 12 + 12) % 12;
        return Math.Clamp(root + interval + octave, 0, 127);
    }
}
