namespace Warhold.Platform;

/// <summary>
/// Where the mix goes. Once per logic frame, after the sources have set their gains, the device hands the
/// backend the mixer; the backend pulls as many frames as its output wants (the desktop: as many as the sound
/// card has consumed; the headless backend: the length of the frame) and so decides how fast playback runs.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>Whether sound actually reaches a device (false: the game runs silent).</summary>
    bool IsAudible { get; }

    /// <param name="mixer">The mix to pull from.</param>
    /// <param name="unscaledDelta">Real seconds of the logic frame just run.</param>
    void Update(AudioMixer mixer, float unscaledDelta);
}
