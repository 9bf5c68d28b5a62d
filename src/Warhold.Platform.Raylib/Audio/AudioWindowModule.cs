namespace Warhold.Platform.Raylib;

/// <summary>Opens the sound device with the window and closes it before the window goes (silent when there is none).</summary>
public sealed class AudioWindowModule : IWindowModule
{
    private IDisposable? _audio;

    public void Install(WindowHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _audio ??= RaylibAudio.Install(host.Runtime, host.Runtime.Log);
    }

    public void Uninstall(WindowHost host)
    {
        _audio?.Dispose();
        _audio = null;
    }
}
