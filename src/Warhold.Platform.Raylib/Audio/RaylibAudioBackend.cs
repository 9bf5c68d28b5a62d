using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Warhold.Platform.Raylib;

/// <summary>
/// Plays the engine's mix through one raylib audio stream (16-bit stereo). Raylib double-buffers the stream;
/// every time the sound card has finished a block, the next one is mixed and handed over, so the sources'
/// playback time follows the card's clock. Mixing in managed code (rather than one raylib sound per source)
/// gives seeking, looping, pitch, panning and distance gain that behave exactly as in headless tests.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream block: about 46 ms, above the device periods seen (10–30 ms), so raylib never pads a block with silence.</summary>
    public const int BlockFrames = 2048;

    public const int StreamRate = 44100;

    // A device that is not paced in real time (the ALSA null device) would otherwise be fed without end in one frame.
    private const int MaxBlocksPerUpdate = 3;

    private readonly float[] _mix = new float[BlockFrames * 2];
    private readonly short[] _pcm = new short[BlockFrames * 2];
    private Rl.AudioStream _stream;
    private bool _open;

    internal RaylibAudioBackend()
    {
        RL.SetAudioStreamBufferSizeDefault(BlockFrames);
        _stream = RL.LoadAudioStream(StreamRate, 16, 2);
        if (!RL.IsAudioStreamValid(_stream)) throw new InvalidOperationException("raylib could not open an audio stream.");
        _open = true;
        RL.PlayAudioStream(_stream);
    }

    public string Name => "raylib";

    public int SampleRate => StreamRate;

    public bool IsAudible => _open;

    /// <summary>Blocks handed to the device so far.</summary>
    public long BlocksQueued { get; private set; }

    public void Update(AudioMixer mixer, float unscaledDelta)
    {
        if (!_open) return;
        for (int i = 0; i < MaxBlocksPerUpdate && RL.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Render(_mix);
            for (int k = 0; k < _mix.Length; k++) _pcm[k] = WavFile.ToPcm16(_mix[k]);
            fixed (short* p = _pcm) RL.UpdateAudioStream(_stream, p, BlockFrames);
            BlocksQueued++;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
    }
}
