using System.Numerics;

namespace Warhold.Platform;

/// <summary>
/// The runtime's sound output: the master (listener) volume, the active listener, the mixer and the backend
/// that plays it. One per runtime, kept in <see cref="Runtime.Services"/>; made on first use with the headless
/// backend, and given a real one by the desktop host (<see cref="UseBackend"/>).
/// <para>
/// Sound runs on the real clock, not on game time: a time scale of 0 does not stop it, so the menus keep their
/// music and clicks while a battle is paused. Whoever pauses the game pauses the sources that must stop (the
/// weapons' looping sounds) explicitly; battle emitters wait for their clip on game time and so stay busy.
/// </para>
/// </summary>
public sealed class AudioDevice : EngineSystem
{
    private readonly List<AudioSource> _sources = new(64);
    private readonly List<AudioListener> _listeners = new(2);
    private readonly Log _log;
    private IAudioBackend _backend;
    private float _masterVolume = 1f;

    private AudioDevice(Log log, IAudioBackend backend)
    {
        _log = log;
        _backend = backend;
        Mixer = new AudioMixer(log, backend.SampleRate);
    }

    /// <summary>Sources are mixed after every other system has moved things for the frame.</summary>
    public override int Order => 10_000;

    /// <summary>The runtime's device, made with the headless backend when the host has not installed one.</summary>
    public static AudioDevice Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        AudioDevice? device = runtime.Services.Get<AudioDevice>();
        if (device != null) return device;
        device = new AudioDevice(runtime.Log, new HeadlessAudioBackend());
        runtime.Services.Set(device);
        // May run inside another system's step (the first shot heard from a contact): the runtime allows that.
        runtime.AddSystem(device);
        return device;
    }

    public AudioMixer Mixer { get; }

    public IAudioBackend Backend => _backend;

    /// <summary>Volume of every source that does not ignore it (the sound switch of the settings), 0–1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The listener sounds are heard from: the one enabled last. With none, positioned sounds play unattenuated.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>Sources holding a voice (playing or paused) this frame.</summary>
    public int ActiveSourceCount => _sources.Count;

    /// <summary>Switches output to <paramref name="backend"/>; playing sources carry on where they are. The caller owns the backend.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        Mixer.SampleRate = backend.SampleRate;
    }

    internal Log Log => _log;

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    internal void Track(AudioSource source)
    {
        if (source.Tracked) return;
        source.Tracked = true;
        _sources.Add(source);
    }

    public override void AfterLateUpdate()
    {
        var ear = new Ear(Listener);
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            AudioSource s = _sources[i];
            if (s.UpdateVoices(in ear, _masterVolume)) continue;
            s.Tracked = false;
            _sources[i] = _sources[^1];
            _sources.RemoveAt(_sources.Count - 1);
        }
        try
        {
            _backend.Update(Mixer, Runtime.Time.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            // A broken output must not take the game or the sources' clocks with it: carry on silent.
            _log.Error($"Audio output '{_backend.Name}' failed, continuing silent: {e.Message}");
            _backend = new HeadlessAudioBackend(Mixer.SampleRate);
        }
    }

    /// <summary>The listener's pose for one frame, taken once so every source sees the same one.</summary>
    internal readonly struct Ear
    {
        public readonly bool Present;
        public readonly Vector3 Position;
        public readonly Quaternion Inverse;

        public Ear(AudioListener? listener)
        {
            Present = listener != null;
            Position = listener?.Transform.Position ?? Vector3.Zero;
            Inverse = listener != null ? Quaternion.Inverse(listener.Transform.Rotation) : Quaternion.Identity;
        }
    }
}
