using System.Diagnostics;
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Opens the real sound device and plays the demo song with 48 positioned battle sounds on top for a few
/// seconds of real time, timing what the device costs the frame (mixing and handing blocks to raylib). With no
/// device it says so and measures the silent path. Also the check that the device opens at all (tests run it
/// against the ALSA null device).
/// </summary>
[Bench("audio", "Plays the demo mix on the sound device and times the audio update per frame (--seconds S).")]
public sealed class AudioBench : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--seconds" });
        string? text = options.Get("--seconds");
        double seconds = 3.0;
        if (text != null && (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds) || !(seconds > 0) || seconds > 600))
            throw new UsageException($"Option --seconds needs a number of seconds (0–600), not '{text}'.");
        var host = new HeadlessHost();
        Scene scene = host.CreateScene("Bench");
        using IDisposable audio = RaylibAudio.Install(host.Runtime, host.Runtime.Log);
        AudioDevice device = AudioDevice.Of(host.Runtime);
        Console.WriteLine($"audio device: {device.Backend.Name} ({(device.Backend.IsAudible ? "audible" : "silent")}), {device.Backend.SampleRate} Hz");

        Entity ears = scene.CreateEntity("ears");
        ears.AddComponent<AudioListener>();
        AudioSource music = scene.CreateEntity("music").AddComponent<AudioSource>();
        music.Clip = DemoSong.Make().ToClip();
        music.Loop = true;
        music.IgnoreListenerVolume = true;
        music.Volume = 0.6f;
        music.Play();
        AudioClip[] shots = { DemoSong.Gunshot(1), DemoSong.Explosion(2) };
        var emitters = new List<AudioSource>();
        for (int i = 0; i < 48; i++)
        {
            Entity e = scene.CreateEntity("emitter " + i);
            e.Transform.Position = new Vector3(i % 8 * 6f - 24f, 0f, i / 8 * 6f + 5f);
            AudioSource s = e.AddComponent<AudioSource>();
            s.Clip = shots[i % shots.Length];
            s.SpatialBlend = 1f;
            s.MinDistance = 5f;
            emitters.Add(s);
        }

        var frameTimes = new List<double>();
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Fire a few emitters each frame so voices start and end all the time, as in a battle.
            for (int k = 0; k < 3; k++)
            {
                AudioSource s = emitters[(int)((frame * 3 + k) % emitters.Count)];
                if (!s.IsPlaying) s.Play();
            }
            var sw = Stopwatch.StartNew();
            host.Step();
            frameTimes.Add(sw.Elapsed.TotalMilliseconds);
            frame++;
            // Pace logic at its frame rate, as the window does.
            double due = frame * host.Runtime.FrameDelta;
            double ahead = due - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        frameTimes.Sort();
        Console.WriteLine($"frames {frame}, voices at end {device.Mixer.ActiveVoiceCount}, mixed {device.Mixer.FramesProcessed} output frames ({device.Mixer.FramesProcessed / (double)device.Backend.SampleRate:0.00} s)");
        Console.WriteLine($"frame step with audio: median {frameTimes[frameTimes.Count / 2]:0.000} ms, p95 {frameTimes[(int)(frameTimes.Count * 0.95)]:0.000} ms, max {frameTimes[^1]:0.000} ms");
        return 0;
    }
}
