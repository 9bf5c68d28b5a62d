/*
 * Times the synthesiser, the music cache and the mixer through one helper, Measure, which runs an
 * action once untimed and then the asked number of times. The steps depend on each other: the
 * rendered music fills the cache that the next step reads, and the song, shot and blast become the
 * clips that MixVoices plays. The lambdas hand their results out through captured locals, so each
 * Measure call must come before the code that uses them.
 */
using System.Diagnostics;
using Warhold.Platform;
using Warhold.Platform.Synth;

namespace Warhold.Desktop.Commands;

/// <summary>
/// How fast sounds and music are made in code, and what mixing costs: renders a 60 s six-track song, the three music tracks, a few
/// battle sounds, and mixes 64 voices for 60 s. Prints the median of the runs and the bytes allocated.
/// </summary>
[Bench("synth", "Renders a 60 s song, the three music tracks and battle sounds, mixes 64 voices (--runs N, --wav DIR to listen).")]
public sealed class SynthBench : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--runs", "--wav" });
        int runs = Math.Max(1, options.GetInt("--runs", 5));
        string? wavDir = options.Get("--wav");

        Song song = DemoSong.Make();
        AudioClip? songClip = null;
        Measure($"song {song.Length:0} s, {song.Tracks.Count} tracks", runs, () => songClip = song.ToClip(seed: 1));
        Warhold.Music.MusicScore score = Warhold.Music.MusicScore.Load();
        AudioClip[]? music = null;
        Measure($"music: 3 tracks of {score.LoopSeconds:0} s", runs, () => music = Warhold.Music.MusicComposer.Render(score));
        // A fresh GUID in the name keeps parallel runs apart, and the finally block deletes the
        // folder even when a step throws.
        string cache = Path.Combine(Path.GetTempPath(), "warhold-bench-music-" + Guid.NewGuid().ToString("N"));
        try
        {
            var quiet = new Log { WriteToConsole = false };
            // Stored once, outside the timing, so the next step measures reading only.
            Warhold.Music.MusicCache.Store(cache, score, music!, quiet);
            Measure("music: 3 tracks read from the cache", runs, () => Warhold.Music.MusicCache.TryLoad(cache, score, SynthBuffer.DefaultRate, quiet));
        }
        finally
        {
            if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        }
        AudioClip? shot = null, blast = null;
        Measure("gunshot + explosion", runs, () =>
        {
            shot = DemoSong.Gunshot(3);
            blast = DemoSong.Explosion(4);
        });

        // The ! marks hold because Measure runs its action at least once before it returns.
        var clips = new[] { songClip!, shot!, blast! };
        Measure("mix 64 voices for 60 s", runs, () => MixVoices(clips, 64, 60f));

        if (wavDir != null)
        {
            Directory.CreateDirectory(wavDir);
            foreach (AudioClip c in clips) WavFile.Write(c, Path.Combine(wavDir, c.Name + ".wav"));
            Console.WriteLine($"wrote {clips.Length} WAV files to {wavDir}");
        }
        return 0;
    }

    private static void Measure(string what, int runs, Action action)
    {
        action(); // warm-up: JIT and first-touch of the buffers
        var times = new double[runs];
        long bytes = 0;
        for (int i = 0; i < runs; i++)
        {
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var sw = Stopwatch.StartNew();
            action();
            times[i] = sw.Elapsed.TotalMilliseconds;
            // Overwritten on each pass, so the printed figure is the allocation of the last run,
            // not a sum or a median.
            bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        }
        Array.Sort(times);
        // After sorting, index runs / 2 is the middle time; with an even count it is the upper of
        // the two middle ones (4 runs take index 2).
        Console.WriteLine($"{what,-36} median {times[runs / 2],8:0.0} ms   max {times[^1],8:0.0} ms   {bytes / 1024.0 / 1024.0,7:0.0} MiB allocated");
    }

    private static void MixVoices(AudioClip[] clips, int voices, float seconds)
    {
        var host = new HeadlessHost();
        Scene scene = host.CreateScene("Bench");
        var backend = new HeadlessAudioBackend(captureOutput: true);
        AudioDevice.Of(host.Runtime).UseBackend(backend);
        scene.CreateEntity("ears").AddComponent<AudioListener>();
        for (int i = 0; i < voices; i++)
        {
            Entity e = scene.CreateEntity("emitter " + i);
            // Rows of eight, 5 units apart: voice 10 stands at x = 2 * 5 - 20 = -10, z = 5.
            e.Transform.Position = new System.Numerics.Vector3(i % 8 * 5f - 20f, 0f, i / 8 * 5f);
            AudioSource s = e.AddComponent<AudioSource>();
            s.Clip = clips[i % clips.Length];
            s.Loop = true;
            s.SpatialBlend = 1f;
            // Five pitches from 0.9 to 1.1, so neighbouring voices differ in playback rate.
            s.Pitch = 0.9f + i % 5 * 0.05f;
            s.Play();
        }
        host.StepSeconds(seconds);
    }
}
