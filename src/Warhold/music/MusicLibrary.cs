using System.Diagnostics;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.Synth;
using Warhold.Shared;

namespace Warhold.Music;

/// <summary>
/// The three music tracks of a runtime. Making them takes a second or two, so it never happens on a frame: the
/// library hands out silent stand-ins of the loop's exact length at once and renders the real clips on a worker
/// thread; the music player swaps them in at the same playback position once they are ready.
/// </summary>
public sealed class MusicLibrary
{
    /// <summary>Loop length of the stand-ins when the score cannot be read (the music then stays silent).</summary>
    public const float FallbackLoopSeconds = 64f;

    private readonly AudioClip[] _placeholders;

    // Written once by the worker thread, read by the frame loop.
    private volatile AudioClip[]? _tracks;

    public MusicLibrary(float loopSeconds)
    {
        if (!(loopSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(loopSeconds));
        LoopSeconds = loopSeconds;
        _placeholders = new AudioClip[3];
        foreach (BackgroundMusic m in Enum.GetValues<BackgroundMusic>())
            _placeholders[(int)m] = AudioClip.Silent(m + " (not ready)", loopSeconds, 1, PlaceholderRate);
    }

    // A silent stand-in only needs the right length; a low rate keeps it small.
    private const int PlaceholderRate = 1000;

    /// <summary>
    /// The runtime's library, made on first use. It starts rendering the score at once when the runtime's sound
    /// reaches a device; a silent runtime (headless runs, tests) keeps the stand-ins and spends nothing on music.
    /// </summary>
    public static MusicLibrary For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        MusicLibrary? library = runtime.Services.Get<MusicLibrary>();
        if (library != null) return library;
        MusicScore? score = null;
        try
        {
            score = MusicScore.Load();
        }
        catch (ContentException e)
        {
            runtime.Log.Error(e.Message + " The music stays silent.");
        }
        library = new MusicLibrary(score?.LoopSeconds ?? FallbackLoopSeconds);
        runtime.Services.Set(library);
        string? data = runtime.Services.Get<DeviceStorage>()?.Folder;
        if (score != null && AudioDevice.Of(runtime).Backend.IsAudible)
            library.Make(score, runtime.Log, data == null ? null : Path.Combine(data, MusicCache.Folder));
        return library;
    }

    /// <summary>Seconds of one loop: the same for every track, so they run in step.</summary>
    public float LoopSeconds { get; }

    public bool IsReady => _tracks != null;

    /// <summary>The render under way or done, when one was started.</summary>
    public Task? Making { get; private set; }

    /// <summary>The track's clip, or null while it is being made.</summary>
    public AudioClip? Clip(BackgroundMusic music) => _tracks?[(int)music];

    /// <summary>
    /// Makes the tracks of <paramref name="score"/> on a worker thread — read from the cache in
    /// <paramref name="cacheFolder"/> when it holds them, else rendered and kept there — and hands them over when
    /// all three are done.
    /// </summary>
    public Task Make(MusicScore score, Log log, string? cacheFolder = null)
    {
        ArgumentNullException.ThrowIfNull(score);
        ArgumentNullException.ThrowIfNull(log);
        if (Making != null) return Making;
        if (MathF.Abs(score.LoopSeconds - LoopSeconds) > 1e-3f)
            throw new ArgumentException($"The score's loop lasts {score.LoopSeconds} s, the stand-ins {LoopSeconds} s.", nameof(score));
        Making = Task.Run(() =>
        {
            try
            {
                var sw = Stopwatch.StartNew();
                AudioClip[]? clips = cacheFolder == null ? null : MusicCache.TryLoad(cacheFolder, score, SynthBuffer.DefaultRate, log);
                if (clips != null)
                {
                    Provide(clips);
                    log.Info($"Music read from the cache in {sw.Elapsed.TotalSeconds:0.00} s.");
                    return;
                }
                // One core stays with the frame loop, so the first start does not stutter while the music is made.
                clips = MusicComposer.Render(score, parallelism: Math.Max(1, Environment.ProcessorCount - 1));
                Provide(clips);
                log.Info($"Music rendered in {sw.Elapsed.TotalSeconds:0.00} s.");
                if (cacheFolder != null) MusicCache.Store(cacheFolder, score, clips, log);
            }
            catch (Exception e)
            {
                // A failed render leaves the silent stand-ins playing; the game goes on without music.
                log.Error($"The music could not be rendered, it stays silent: {e.Message}");
            }
        });
        return Making;
    }

    /// <summary>Hands over the made tracks, in <see cref="BackgroundMusic"/> order.</summary>
    internal void Provide(AudioClip[] tracks)
    {
        if (tracks.Length != _placeholders.Length) throw new ArgumentException("One clip per track.", nameof(tracks));
        _tracks = tracks;
    }

    /// <summary>The silent stand-in of the loop's length.</summary>
    public AudioClip Placeholder(BackgroundMusic music) => _placeholders[(int)music];
}
