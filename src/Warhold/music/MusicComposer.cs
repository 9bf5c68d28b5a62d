/*
 * Builds songs from a score written as text: chord symbols, one-bar figures and section lines
 * become step patterns, which are then rendered to audio clips. Render calls Compose, which parses
 * the chords of the form once and hands the same list to ComposeTrack for the three tracks.
 * ComposeTrack walks the form part by part, and the part's kind decides whether Bar, ChordBar or
 * Line reads its text. Those helpers throw FormatException on bad text, and Within puts the place
 * in the score in front of the message. No state is kept between calls.
 */
using Warhold.Platform;
using Warhold.Platform.Synth;
using Warhold.Shared;

namespace Warhold.Music;

/// <summary>
/// Turns the score into the three songs and renders them. Every track spans every bar of the form (a part
/// that rests still counts its bars), so the three loops are exactly one length and run in step.
/// </summary>
public static class MusicComposer
{
    /// <summary>Seconds a note or the room may ring past the loop's end; folded back onto its start.</summary>
    private const float Tail = 3f;

    /// <summary>The songs in <see cref="BackgroundMusic"/> order. Throws <see cref="FormatException"/> naming the slip.</summary>
    public static Song[] Compose(MusicScore score, int parallelism = -1)
    {
        ArgumentNullException.ThrowIfNull(score);
        // Runs parallel to score.sections: entry k holds one chord per bar of section k, so its
        // length is also the section's length in bars.
        var chords = new List<MusicChord[]>();
        foreach (MusicSection section in score.sections)
        {
            string[] symbols = section.chords.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (symbols.Length == 0) throw new FormatException($"section '{section.name}' has no chords.");
            chords.Add(symbols.Select(c => Within($"section '{section.name}'", () => MusicChord.Parse(c))).ToArray());
        }
        var songs = new Song[3];
        // The enum value is the index into the array and its name is the key into score.tracks, so
        // the values must stay 0 to 2 and the names must match the score.
        foreach (BackgroundMusic m in Enum.GetValues<BackgroundMusic>())
            songs[(int)m] = ComposeTrack(score, m.ToString(), chords, parallelism);
        return songs;
    }

    /// <summary>
    /// Renders the three loops (in <see cref="BackgroundMusic"/> order), sharing one gain so the loudest peaks at
    /// the score's peak, on at most <paramref name="parallelism"/> cores (−1: all).
    /// </summary>
    public static AudioClip[] Render(MusicScore score, int sampleRate = SynthBuffer.DefaultRate, int parallelism = -1)
    {
        Song[] songs = Compose(score, parallelism);
        var mixes = new SynthBuffer[songs.Length];
        // One song at a time (each already renders its parts in parallel): the parts' full-length buffers of all
        // three at once would triple the memory the render borrows, for little gain in time.
        for (int i = 0; i < songs.Length; i++) mixes[i] = songs[i].Render(seed: 1, sampleRate);
        // One gain over the three mixes keeps their relative loudness: peaks of 0.4, 0.8 and 0.5
        // with a score peak of 0.6 give a gain of 0.75, so they end at 0.3, 0.6 and 0.375. Near
        // silence the gain stays 1, which avoids dividing by zero.
        float peak = mixes.Max(b => b.Peak());
        float gain = peak > 1e-9f ? score.peak / peak : 1f;
        var clips = new AudioClip[mixes.Length];
        for (int i = 0; i < mixes.Length; i++) clips[i] = mixes[i].Gain(gain).ToClip(songs[i].Name);
        return clips;
    }

    private static Song ComposeTrack(MusicScore score, string track, List<MusicChord[]> chords, int parallelism)
    {
        Dictionary<string, Dictionary<string, string>> arrangement = score.tracks[track];
        // The loop below looks sections up by the form's names, so a misspelt one would otherwise
        // just leave its parts resting without a word.
        foreach (string section in arrangement.Keys)
            if (!score.sections.Any(s => s.name == section)) throw new FormatException($"tracks.{track}.{section} is not a section of the form.");
        // A part named in several sections is taken once, and the ordinal sort makes the order
        // independent of how the score lists them.
        var parts = arrangement.Values.SelectMany(a => a.Keys).Distinct().Order(StringComparer.Ordinal).ToList();
        if (parts.Count == 0) throw new FormatException($"tracks.{track} plays nothing.");
        var song = new Song(track, score.bpm) { Peak = 0f, Tail = Tail, Parallelism = parallelism };
        foreach (string part in parts)
        {
            string where = $"tracks.{track}, part '{part}'";
            if (!MusicInstruments.Knows(part)) throw new FormatException($"{where}: not a part (known: {string.Join(", ", MusicInstruments.Names)}).");
            if (!score.parts.TryGetValue(part, out MusicPart? mix)) throw new FormatException($"{where}: parts.{part} gives no level for it.");
            var sequence = new List<Pattern?>();
            for (int k = 0; k < score.sections.Count; k++)
            {
                MusicSection section = score.sections[k];
                string? plays = arrangement.TryGetValue(section.name, out var a) && a.TryGetValue(part, out string? p) ? p : null;
                if (plays == null)
                {
                    // One null per bar keeps the part in step with the others; RestSteps below
                    // gives such an entry the length of a bar.
                    sequence.AddRange(Enumerable.Repeat<Pattern?>(null, chords[k].Length));
                    continue;
                }
                string at = $"{where}, section '{section.name}'";
                Within(at, () =>
                {
                    switch (MusicInstruments.Kind(part))
                    {
                        case MusicPartKind.Melody:
                            // A melody adds a single pattern as long as the section, where the
                            // other kinds add one pattern per bar; both come to the same number of
                            // steps.
                            sequence.Add(Line(section, plays, chords[k].Length));
                            break;
                        case MusicPartKind.Drum:
                            foreach (string figure in Bars(plays, chords[k].Length))
                                sequence.Add(Bar(Figure(score.drums, "drums", figure)));
                            break;
                        default:
                            string[] bars = Bars(plays, chords[k].Length);
                            // Bars returns exactly one figure per chord, so index b is the same
                            // bar in both arrays.
                            for (int b = 0; b < bars.Length; b++)
                                sequence.Add(ChordBar(Figure(score.figures, "figures", bars[b]), chords[k][b], MusicInstruments.Low(part)));
                            break;
                    }
                    // The value is unused; Within takes a function that returns something.
                    return 0;
                });
            }
            song.Add(new Track(MusicInstruments.Make(part, mix.gain, mix.pan), sequence.ToArray())
            {
                RestSteps = MusicScore.STEPS_PER_BAR,
                Effects = MusicInstruments.Effects(part),
            });
        }
        return song;
    }

    /// <summary>
    /// Runs f and prefixes its FormatException with the place, keeping the first as the inner
    /// exception. A message that already starts with "tracks." passes unchanged, so a place is not
    /// named twice.
    /// </summary>
    private static T Within<T>(string where, Func<T> f)
    {
        try
        {
            return f();
        }
        catch (FormatException e) when (!e.Message.StartsWith("tracks.", StringComparison.Ordinal))
        {
            throw new FormatException($"{where}: {e.Message}", e);
        }
    }

    private static string Figure(Dictionary<string, string> figures, string kind, string name)
        => figures.TryGetValue(name, out string? text) ? text : throw new FormatException($"'{name}' is not one of the {kind}.");

    /// <summary>"back*3 fill" → back, back, back, fill, repeated to fill <paramref name="bars"/>.</summary>
    private static string[] Bars(string plays, int bars)
    {
        var cycle = new List<string>();
        foreach (string item in plays.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int star = item.IndexOf('*');
            if (star < 0)
            {
                cycle.Add(item);
                continue;
            }
            // Checked before the list grows, so a mistyped count cannot blow it up.
            if (!int.TryParse(item.AsSpan(star + 1), out int n) || n is < 1 or > 64) throw new FormatException($"'{item}' needs a count of bars from 1 to 64 after '*'.");
            cycle.AddRange(Enumerable.Repeat(item[..star], n));
        }
        if (cycle.Count == 0) throw new FormatException("names no figure.");
        // The cycle is cut where the section ends: "back*3 fill" over 6 bars gives back, back,
        // back, fill, back, back. The check above keeps the modulus from being zero.
        return Enumerable.Range(0, bars).Select(i => cycle[i % cycle.Count]).ToArray();
    }

    private static Pattern Bar(string text)
    {
        Pattern p = Pattern.Parse(text);
        // A longer or shorter figure would push the part's later bars out of step with the other
        // parts.
        if (p.Steps != MusicScore.STEPS_PER_BAR) throw new FormatException($"a figure is one bar of {MusicScore.STEPS_PER_BAR} steps, not {p.Steps}: \"{text}\".");
        return p;
    }

    /// <summary>A section line, "name" or "name+N"/"name-N" semitones, spanning exactly the section.</summary>
    private static Pattern Line(MusicSection section, string plays, int bars)
    {
        string name = plays;
        int shift = 0;
        // The first sign after the first character starts the shift, so "theme-5" is "theme" moved
        // by -5, and a line name cannot itself contain "+" or "-" there.
        int sign = plays.IndexOfAny(['+', '-']);
        if (sign > 0)
        {
            name = plays[..sign];
            if (!int.TryParse(plays.AsSpan(sign), out shift) || shift is < -36 or > 36) throw new FormatException($"'{plays}' must move its line by -36 to 36 semitones.");
        }
        if (!section.lines.TryGetValue(name, out string? text)) throw new FormatException($"'{name}' is not one of the section's lines.");
        // Bar strokes only help the reader; the total of steps is what is checked.
        Pattern p = Pattern.Parse(text.Replace('|', ' '));
        if (p.Steps != bars * MusicScore.STEPS_PER_BAR)
            throw new FormatException($"line '{name}' has {p.Steps} steps; the section's {bars} bars need {bars * MusicScore.STEPS_PER_BAR}.");
        return shift == 0 ? p : p.Transpose(shift);
    }

    /// <summary>One bar of a chord figure on <paramref name="chord"/>: tones, "+" chords, "-" holds, "." rests, "!" accents.</summary>
    private static Pattern ChordBar(string text, MusicChord chord, int low)
    {
        string[] tokens = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length != MusicScore.STEPS_PER_BAR) throw new FormatException($"a figure is one bar of {MusicScore.STEPS_PER_BAR} steps, not {tokens.Length}: \"{text}\".");
        var notes = new List<PatternNote>();
        // Indexes into notes of the tones struck last, which "-" lengthens. It starts empty for
        // each bar and a rest clears it, so "-" cannot follow "." or open a bar. In "1+5 - ." both
        // notes end up 2 steps long.
        var held = new List<int>();
        for (int step = 0; step < tokens.Length; step++)
        {
            string token = tokens[step];
            if (token == "-")
            {
                if (held.Count == 0) throw new FormatException($"step {step + 1} of \"{text}\": '-' holds nothing.");
                foreach (int i in held) notes[i] = notes[i] with { Length = notes[i].Length + 1 };
                continue;
            }
            held.Clear();
            if (token == ".") continue;
            float velocity = Pattern.NormalVelocity;
            // The accent ends the whole token and covers all its tones: "1+5!" accents both, while
            // "1!+5" fails because "1!" is not a chord tone.
            if (token.EndsWith('!'))
            {
                velocity = 1f;
                token = token[..^1];
            }
            foreach (string tone in token.Split('+'))
            {
                // Taken before the note is added, so the count is the new note's index. On Dm with
                // a low of 33, "1" becomes pitch 38 and "5" becomes 45.
                held.Add(notes.Count);
                notes.Add(new PatternNote(step, 1, chord.Pitch(tone, low), velocity));
            }
        }
        return new Pattern(MusicScore.STEPS_PER_BAR, notes);
    }
}
