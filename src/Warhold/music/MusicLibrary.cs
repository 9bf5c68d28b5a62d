using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Music;

/// <summary>
/// The three music tracks of a runtime. Making them takes seconds, so it never happens on a frame: the library
/// hands out silent stand-ins of the loop's exact length at once, and the real clips once they are ready; the
/// music player swaps them in at the same playback position.
/// </summary>
public sealed class MusicLibrary
{
    private readonly AudioClip[] _placeholders;
    private AudioClip[]? _tracks;

    private MusicLibrary(float loopSeconds)
    {
        LoopSeconds = loopSeconds;
        _placeholders = new AudioClip[3];
        foreach (BackgroundMusic m in Enum.GetValues<BackgroundMusic>())
            _placeholders[(int)m] = AudioClip.Silent(m + " (not ready)", loopSeconds, 1, PlaceholderRate);
    }

    // A silent stand-in only needs the right length; a low rate keeps it small.
    private const int PlaceholderRate = 1000;

    /// <summary>The runtime's library, made on first use.</summary>
    public static MusicLibrary For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        MusicLibrary? library = runtime.Services.Get<MusicLibrary>();
        if (library != null) return library;
        library = new MusicLibrary(64f);
        runtime.Services.Set(library);
        return library;
    }

    /// <summary>Seconds of one loop: the same for every track, so they run in step.</summary>
    public float LoopSeconds { get; }

    public bool IsReady => _tracks != null;

    /// <summary>The track's clip, or null while it is being made.</summary>
    public AudioClip? Clip(BackgroundMusic music) => _tracks?[(int)music];

    /// <summary>Hands over the made tracks, in <see cref="BackgroundMusic"/> order.</summary>
    internal void Provide(AudioClip[] tracks) => _tracks = tracks;

    /// <summary>The silent stand-in of the loop's length.</summary>
    public AudioClip Placeholder(BackgroundMusic music) => _placeholders[(int)music];
}
