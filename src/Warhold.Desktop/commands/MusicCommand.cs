/*
 * Either plays the music through MusicPlayback or renders it, with the interface sounds, to WAV
 * files and prints measurements of each clip. Run chooses the mode; when rendering, all tracks are
 * composed in memory before the first folder is created. Describe, Bands and Sections then each
 * make their own pass over a clip's samples. These are interleaved by channel, so stepping by the
 * channel count follows the left channel alone.
 */
using System.Diagnostics;
using Warhold.Music;
using Warhold.Platform;
using Warhold.Platform.Synth;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Renders the three music tracks from the score and writes them as WAV files, with the figures that let them be
/// judged without ears: length, loudness, peak, how much of the energy lies in the bright top end, and the jump
/// at the loop point next to the music's own usual sample-to-sample step.
/// </summary>
[Command("music", "Renders the three music tracks and the interface sounds to WAV with their levels (music --render DIR), or plays them on the sound device through the music player, changing track on the way (music --play SECONDS).")]
public sealed class MusicCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--render", "--play" });
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        string? play = options.Get("--play");
        // With both options given, --play wins and nothing is rendered.
        if (play != null)
        {
            // The range test is negated as a whole so that NaN, which fails every comparison, is
            // refused too. The invariant culture makes "1.5" mean the same on every machine.
            if (!double.TryParse(play, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds) || !(seconds is > 0 and <= 600))
                throw new UsageException($"Option --play needs a number of seconds (0–600), not '{play}'.");
            return MusicPlayback.Run(seconds);
        }
        string dir = options.Get("--render") ?? throw new UsageException("Name the folder: music --render DIR, or music --play SECONDS.");
        MusicScore score = MusicScore.Load();
        var sw = Stopwatch.StartNew();
        AudioClip[] clips = MusicComposer.Render(score);
        Console.WriteLine($"Rendered {clips.Length} tracks of {score.Bars} bars at {score.bpm:0.#} bpm in {sw.Elapsed.TotalSeconds:0.00} s.");
        try
        {
            Directory.CreateDirectory(dir);
            foreach (AudioClip c in clips)
            {
                string path = Path.Combine(dir, c.Name + ".wav");
                WavFile.Write(c, path);
                Console.WriteLine(Describe(c) + "  " + path);
                Console.WriteLine("           " + Bands(c) + "  " + Sections(c, score.sections.Count));
            }
            // The interface's one-shots beside the music, to judge them the same way.
            string ui = Path.Combine(dir, "interface");
            Directory.CreateDirectory(ui);
            foreach (AudioClip c in InterfaceSoundClips())
            {
                WavFile.Write(c, Path.Combine(ui, c.Name + ".wav"));
                // Cuts the line before its loop figures, which say nothing about a sound that
                // plays once. The split relies on the exact text "  loop" in Describe's format, so
                // change the two together.
                Console.WriteLine(Describe(c).Split("  loop")[0]);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the music to {dir}: {e.Message}");
            return 1;
        }
    }

    private static IEnumerable<AudioClip> InterfaceSoundClips() => new[]
    {
        InterfaceSounds.MenuClick(), InterfaceSounds.MenuBack(), InterfaceSounds.AddTroop(), InterfaceSounds.RemoveTroop(),
        InterfaceSounds.FailAddTroop(), InterfaceSounds.Reward(), InterfaceSounds.UpgradeSucceed(), InterfaceSounds.UpgradeFailed(),
    };

    private static readonly float[] Centres = { 63f, 125f, 250f, 500f, 1000f, 2000f, 4000f, 8000f };

    /// <summary>Energy of each octave band (left channel) in dB against the whole: the tonal balance.</summary>
    private static string Bands(AudioClip c)
    {
        ReadOnlySpan<float> s = c.Samples;
        double total = 0;
        for (int i = 0; i < s.Length; i += c.Channels) total += s[i] * s[i];
        var parts = new List<string>();
        foreach (float f in Centres)
        {
            // The band's centre is fixed when the filter is built, so each band needs its own
            // filter and its own pass over the samples.
            var band = new Biquad(BiquadKind.BandPass, f, 1.41f, c.SampleRate);
            double e = 0;
            for (int i = 0; i < s.Length; i += c.Channels)
            {
                float y = band.Next(s[i]);
                e += y * y;
            }
            // The sums are of squares, hence 10 and not 20 times the logarithm: a band with a
            // tenth of the energy prints -10. The small added term keeps an empty band at -120
            // instead of minus infinity.
            parts.Add($"{(f < 1000 ? f.ToString("0") : (f / 1000).ToString("0") + "k")}:{10 * Math.Log10(e / total + 1e-12):0}");
        }
        return "bands dB " + string.Join(" ", parts);
    }

    /// <summary>Loudness of each section of the form: the arrangement's rise and fall.</summary>
    private static string Sections(AudioClip c, int count)
    {
        ReadOnlySpan<float> s = c.Samples;
        // Equal parts by whole division: 1000 samples in 3 sections give 333 each, and the last
        // sample is left out.
        int per = s.Length / count;
        var levels = new List<string>();
        for (int k = 0; k < count; k++)
        {
            double sum = 0;
            for (int i = k * per; i < (k + 1) * per; i++) sum += s[i] * s[i];
            // A mean square of 0.01 prints as -20.0.
            levels.Add((10 * Math.Log10(sum / per)).ToString("0.0"));
        }
        return "sections dBFS " + string.Join(" ", levels);
    }

    /// <summary>
    /// Gathers all figures for one clip in a line. RMS, peak and mean step cover all channels,
    /// while the share above 4 kHz covers the left channel only.
    /// </summary>
    private static string Describe(AudioClip c)
    {
        ReadOnlySpan<float> s = c.Samples;
        int ch = c.Channels;
        double sum = 0, bright = 0, step = 0;
        float peak = 0f;
        var high = new Biquad(BiquadKind.HighPass, 4000f, 0.707f, c.SampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i] * s[i];
            peak = Math.Max(peak, Math.Abs(s[i]));
            // One filter can follow only one signal, so it is fed the left channel and never the
            // interleaved mix.
            if (i % ch == 0)
            {
                float h = high.Next(s[i]);
                bright += h * h;
            }
            // Compares with the previous sample of the same channel. The first frame has none,
            // which is why the mean below divides by the length less ch.
            if (i >= ch) step += Math.Abs(s[i] - s[i - ch]);
        }
        double rms = Math.Sqrt(sum / s.Length);
        double left = 0;
        // The bright energy came from the left channel, so its share needs that channel's total
        // and not the sum over all.
        for (int i = 0; i < s.Length; i += ch) left += s[i] * s[i];
        float join = 0f;
        // Playback that loops goes from the last frame to the first: in stereo s[0] meets s[Length
        // - 2] and s[1] meets s[Length - 1]. The larger jump is kept, and one near the mean step
        // is no bigger than the music's ordinary movement.
        for (int k = 0; k < ch; k++) join = Math.Max(join, Math.Abs(s[k] - s[s.Length - ch + k]));
        return $"{c.Name,-14} {c.Length,6:0.000} s  RMS {20 * Math.Log10(rms),6:0.0} dBFS  peak {peak:0.000}  above 4 kHz {100 * bright / left,4:0.0} %  loop jump {join:0.0000} (mean step {step / (s.Length - ch):0.0000})";
    }
}
