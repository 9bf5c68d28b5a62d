using System.Numerics;

namespace Warhold.Platform;

/// <summary>How a positioned sound fades with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then minimum ÷ distance (natural falloff), held from the maximum distance on.</summary>
    Logarithmic,

    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from an entity. <see cref="Play"/> (re)starts the clip, <see cref="PlayOneShot"/> layers extra
/// sounds on top; <see cref="Pause"/> keeps the position, <see cref="Stop"/> rewinds. With a spatial blend above 0
/// the sound is heard from the entity's position relative to the <see cref="AudioListener"/>. A source stops when
/// its entity is switched off and, with <see cref="PlayOnAwake"/>, starts again when switched on.
/// </summary>
public sealed class AudioSource : Component, IVolumeTarget
{
    /// <summary>One-shots one source may layer at once; more are dropped (a machine gun cannot drown the mix).</summary>
    public const int MaxOneShots = 16;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private float _panStereo;
    private bool _loop;
    private float _startAt;

    [NotCloned] private readonly AudioVoice _voice = new();
    [NotCloned] private readonly List<AudioVoice> _oneShots = new();
    [NotCloned] private AudioDevice? _device;
    [NotCloned] internal bool Tracked;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip means the old position means nothing: stop, as engines do.
            if (_voice.Active) StopMain();
            _clip = value;
            _startAt = 0f;
        }
    }

    /// <summary>0–1; drives fades through <see cref="IVolumeTarget"/>.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate, 0–3: 2 plays an octave higher and ends in half the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (float.IsNaN(value)) return;
            _pitch = Math.Clamp(value, 0f, 3f);
            _voice.Pitch = _pitch;
            foreach (AudioVoice v in _oneShots) v.Pitch = _pitch;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voice.Loop = value;
        }
    }

    /// <summary>Plays the clip when the entity is switched on (off by default: code-made sources start when told).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Not scaled by the master volume (music keeps its own switch).</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>0 = flat (interface, music), 1 = fully positioned; in between blends the two.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Distance within which a positioned sound is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set
        {
            if (!float.IsFinite(value)) return;
            _minDistance = Math.Max(0.01f, value);
            if (_maxDistance < _minDistance) _maxDistance = _minDistance;
        }
    }

    /// <summary>Distance beyond which a positioned sound fades no more (logarithmic) or is silent (linear).</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            if (float.IsNaN(value)) return;
            _maxDistance = Math.Max(_minDistance, value);
        }
    }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>Left (−1) to right (1) placement of the flat part of the sound.</summary>
    public float PanStereo
    {
        get => _panStereo;
        set => _panStereo = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>The clip is running (not paused, not stopped, not finished). One-shots do not count.</summary>
    public bool IsPlaying => _voice.Active && !_voice.Paused;

    public bool IsPaused => _voice.Active && _voice.Paused;

    /// <summary>
    /// Playback position in seconds. Setting it while playing or paused seeks; while stopped it sets where the
    /// next <see cref="Play"/> starts (so one track can take over another at the same place). It hides the clocks
    /// of <see cref="Component.Time"/> on purpose: on a source, time is where the clip is (the clocks: Runtime.Time).
    /// </summary>
    public new float Time
    {
        get => _voice.Active ? _voice.Seconds : _startAt;
        set
        {
            if (float.IsNaN(value) || _clip == null) return;
            float t = Math.Clamp(value, 0f, _clip.Length);
            if (_voice.Active) _voice.Position = Math.Min((double)t * _clip.SampleRate, Math.Max(0, _clip.FrameCount - 1e-6));
            else _startAt = t;
        }
    }

    /// <summary>Starts the clip from the beginning (or from a position set while stopped); restarts it when it is already playing.</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        AudioDevice device = Device();
        float from = _voice.Active ? 0f : _startAt;
        _startAt = 0f;
        _voice.Clip = _clip;
        _voice.Position = Math.Min((double)from * _clip.SampleRate, _clip.FrameCount);
        _voice.Paused = false;
        _voice.Loop = _loop;
        _voice.Pitch = _pitch;
        if (!_voice.Active)
        {
            SetGains(_voice, new AudioDevice.Ear(device.Listener), device.MasterVolume);
            if (!device.Mixer.Start(_voice)) return;
        }
        device.Track(this);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever this source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled || clip.FrameCount == 0) return;
        AudioDevice device = Device();
        PruneOneShots(device);
        if (_oneShots.Count >= MaxOneShots) return;
        AudioVoice v = device.Mixer.RentVoice();
        v.Clip = clip;
        v.Pitch = _pitch;
        v.Scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        SetGains(v, new AudioDevice.Ear(device.Listener), device.MasterVolume);
        if (!device.Mixer.Start(v))
        {
            device.Mixer.ReturnVoice(v);
            return;
        }
        _oneShots.Add(v);
        device.Track(this);
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_voice.Active) _voice.Paused = true;
        foreach (AudioVoice v in _oneShots) v.Paused = true;
    }

    public void UnPause()
    {
        if (_voice.Active) _voice.Paused = false;
        foreach (AudioVoice v in _oneShots) v.Paused = false;
    }

    /// <summary>Stops the clip and the one-shots and rewinds to the beginning.</summary>
    public void Stop()
    {
        StopMain();
        _startAt = 0f;
        if (_oneShots.Count == 0) return;
        AudioDevice device = Device();
        foreach (AudioVoice v in _oneShots) device.Mixer.ReturnVoice(v);
        _oneShots.Clear();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    private void StopMain()
    {
        if (_voice.Active) Device().Mixer.Stop(_voice);
        _voice.Paused = false;
    }

    private AudioDevice Device() => _device ??= AudioDevice.Of(Runtime);

    private void PruneOneShots(AudioDevice device)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            AudioVoice v = _oneShots[i];
            if (v.Active) continue;
            device.Mixer.ReturnVoice(v);
            _oneShots.RemoveAt(i);
        }
    }

    /// <summary>Called by the device each frame; false once nothing of this source is left to mix.</summary>
    internal bool UpdateVoices(in AudioDevice.Ear ear, float master)
    {
        if (_oneShots.Count > 0) PruneOneShots(Device());
        if (!_voice.Active && _oneShots.Count == 0) return false;
        if (_voice.Active) SetGains(_voice, in ear, master);
        foreach (AudioVoice v in _oneShots) SetGains(v, in ear, master);
        return true;
    }

    private void SetGains(AudioVoice v, in AudioDevice.Ear ear, float master)
    {
        float gain = _volume * v.Scale * (IgnoreListenerVolume ? 1f : master);
        float pan = _panStereo * (1f - _spatialBlend);
        if (_spatialBlend > 0f && ear.Present)
        {
            Vector3 offset = Transform.Position - ear.Position;
            float distance = offset.Length();
            // An entity flung to infinity (or NaN) by a physics blow-up must not poison the whole mix.
            if (!float.IsFinite(distance))
            {
                v.TargetLeft = v.TargetRight = 0f;
                return;
            }
            float attenuation = Attenuation(distance);
            gain *= 1f + (attenuation - 1f) * _spatialBlend;
            if (distance > 1e-4f)
            {
                Vector3 local = Vector3.Transform(offset, ear.Inverse);
                pan += Math.Clamp(local.X / distance, -1f, 1f) * _spatialBlend;
            }
        }
        // Balance law: the centre keeps full volume on both sides, a side sound fades the other channel out.
        v.TargetLeft = gain * (pan > 0f ? 1f - pan : 1f);
        v.TargetRight = gain * (pan < 0f ? 1f + pan : 1f);
    }

    /// <summary>Distance gain 0–1 for this source's rolloff.</summary>
    public float Attenuation(float distance)
    {
        if (!(distance > _minDistance)) return 1f;
        if (Rolloff == AudioRolloff.Linear)
            return _maxDistance <= _minDistance ? 0f : Math.Clamp(1f - (distance - _minDistance) / (_maxDistance - _minDistance), 0f, 1f);
        return _minDistance / Math.Min(distance, _maxDistance);
    }
}
