using Warhold.Shared;

namespace Warhold.Music;

/// <summary>The music player's authored numbers (content/music/audio_manager.json), checked on load.</summary>
public sealed class AudioManagerSettings
{
    public const string File = "music/audio_manager.json";

    public const float DefaultMusicVolume = 0.6f;

    public float backgroundMusicVolume = DefaultMusicVolume;

    public float interfaceVolume = 0.8f;

    /// <summary>The authored numbers, or the defaults with a warning when the file cannot be used (the game still starts).</summary>
    public static AudioManagerSettings LoadOrDefault(Warhold.Platform.Log log, string? root = null)
    {
        try
        {
            return Load(root);
        }
        catch (ContentException e)
        {
            log.Warning(e.Message + " The music player uses its default volumes.");
            return new AudioManagerSettings();
        }
    }

    public static AudioManagerSettings Load(string? root = null) => Validate(ContentLoader.Load<AudioManagerSettings>(File, root));

    public static AudioManagerSettings Validate(AudioManagerSettings s)
    {
        if (!(s.backgroundMusicVolume is >= 0f and <= 1f))
            throw new ContentException($"Content file '{File}': backgroundMusicVolume must be a number from 0 to 1.");
        if (!(s.interfaceVolume is >= 0f and <= 1f))
            throw new ContentException($"Content file '{File}': interfaceVolume must be a number from 0 to 1.");
        return s;
    }
}
