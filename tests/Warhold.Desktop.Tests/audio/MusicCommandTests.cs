using System.Text.RegularExpressions;

namespace Warhold.Desktop.Tests.Audio;

/// <summary>
/// The three music tracks as the tool writes them: judged by numbers, since a test has no ears. They must be
/// one length (they cross-fade at the same position), loud enough without clipping, loop without a click, and
/// change from section to section so a player can bear ten minutes of them.
/// </summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class MusicCommandTests
{
    private static readonly string[] Tracks = { "MENU", "FIGHT", "FIGHT_END" };

    [Fact]
    public void RenderedTracksShareOneLengthAreLoudWithoutClippingAndLoopSeamlessly()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"warhold-music-{Guid.NewGuid():N}");
        try
        {
            (int exit, string output, string error) = DesktopProcess.Run(new[] { "music", "--render", dir });
            Assert.True(exit == 0, error);
            Match rendered = Regex.Match(output, @"Rendered 3 tracks of (\d+) bars");
            Assert.True(rendered.Success, output);
            int bars = int.Parse(rendered.Groups[1].Value);
            var wavs = Tracks.Select(t => Wav.Read(Path.Combine(dir, t + ".wav"))).ToArray();
            foreach ((string name, Wav w) in Tracks.Zip(wavs))
            {
                Assert.Equal(2, w.Channels);
                Assert.Equal(wavs[0].Frames, w.Frames);
                Assert.True(w.Seconds >= 60.0, $"{name} lasts {w.Seconds} s");
                double rms = 20 * Math.Log10(w.Rms());
                Assert.True(rms is > -28 and < -10, $"{name}: RMS {rms:0.0} dBFS");
                Assert.True(w.Peak() is > 0.3 and < 0.999, $"{name}: peak {w.Peak():0.000}");
                for (int c = 0; c < 2; c++)
                {
                    // Where the loop wraps, the step from the last sample to the first is one like any other.
                    double jump = Math.Abs(w.At(w.Frames - 1, c) - w.At(0, c));
                    Assert.True(jump <= 4 * w.MeanStep(c) + 1e-3, $"{name} ch {c}: loop jump {jump:0.0000}, mean step {w.MeanStep(c):0.0000}");
                }
                // The loop is not a shorter phrase repeated: shifted by any whole number of bars it no longer matches itself.
                int bar = w.Frames / bars;
                for (int lag = 1; lag <= bars / 2; lag++)
                    Assert.True(w.Difference(0, lag * bar, w.Frames - lag * bar) > 0.3, $"{name} repeats itself after {lag} bars");
            }
            Assert.True(wavs[0].Difference(0, 0, wavs[0].Frames, wavs[1]) > 0.3, "menu and fight sound alike");
            Assert.True(wavs[1].Difference(0, 0, wavs[1].Frames, wavs[2]) > 0.3, "fight and fight end sound alike");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    // The music player on the real device: the tracks are made in the background once sound reaches a device,
    // and each change of track joins the incoming one at the outgoing one's playback position.
    [AlsaFact]
    public void ThePlayerMakesItsTracksOnTheDeviceAndChangesThemInStep()
    {
        var (exit, output, errors) = RaylibAudioTests.RunWithAlsaConfig("pcm.!default { type null }\n", "music", "--play", "1");
        Assert.True(exit == 0, output + errors);
        Assert.Contains("audio device: raylib (audible)", output);
        Assert.Contains("music ready after", output);
        Assert.DoesNotContain("[error]", errors);
        foreach (string change in new[] { "FIGHT: from MENU", "FIGHT_END: from FIGHT" })
        {
            Match m = Regex.Match(output, Regex.Escape(change) + @" at ([\d.]+) s to \w+ at ([\d.]+) s");
            Assert.True(m.Success, output);
            double from = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            double to = double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // Positions are whole samples: the incoming track may sit one sample off the outgoing one.
            Assert.True(from > 0 && Math.Abs(from - to) <= 0.002, output);
        }
    }

    /// <summary>A 16-bit PCM WAV as the tool writes it.</summary>
    private sealed class Wav
    {
        private readonly short[] _samples;

        private Wav(short[] samples, int channels, int rate)
        {
            _samples = samples;
            Channels = channels;
            Rate = rate;
        }

        public int Channels { get; }

        public int Rate { get; }

        public int Frames => _samples.Length / Channels;

        public double Seconds => (double)Frames / Rate;

        public static Wav Read(string path)
        {
            byte[] b = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
            int channels = BitConverter.ToInt16(b, 22), rate = BitConverter.ToInt32(b, 24), bytes = BitConverter.ToInt32(b, 40);
            Assert.Equal(16, BitConverter.ToInt16(b, 34));
            Assert.Equal(b.Length - 44, bytes);
            var samples = new short[bytes / 2];
            Buffer.BlockCopy(b, 44, samples, 0, bytes);
            return new Wav(samples, channels, rate);
        }

        public double At(int frame, int channel) => _samples[frame * Channels + channel] / 32768.0;

        public double Rms() => Math.Sqrt(_samples.Average(s => (double)s * s)) / 32768.0;

        public double Peak() => _samples.Max(s => Math.Abs((int)s)) / 32768.0;

        public double MeanStep(int channel)
        {
            double sum = 0;
            for (int i = 1; i < Frames; i++) sum += Math.Abs(At(i, channel) - At(i - 1, channel));
            return sum / (Frames - 1);
        }

        /// <summary>RMS of the difference of two stretches (left channel) over the RMS of the first: 0 = the same.</summary>
        public double Difference(int from, int to, int frames, Wav? other = null)
        {
            other ??= this;
            double diff = 0, own = 0;
            for (int i = 0; i < frames; i++)
            {
                double x = At(from + i, 0), y = other.At(to + i, 0);
                diff += (x - y) * (x - y);
                own += x * x;
            }
            return Math.Sqrt(diff / Math.Max(own, 1e-12));
        }
    }
}
