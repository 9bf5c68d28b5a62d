namespace Warhold.Platform.Synth;

public enum Waveform
{
    Sine,

    /// <summary>Pulse wave; its duty cycle is <see cref="Tone.Duty"/> (0.5 = square).</summary>
    Square,

    /// <summary>Rising sawtooth.</summary>
    Saw,

    Triangle,

    /// <summary>Flat spectrum: hiss, crack, the body of shots and snares.</summary>
    WhiteNoise,

    /// <summary>−3 dB per octave: rain, wind, rumble with some air.</summary>
    PinkNoise,

    /// <summary>−6 dB per octave: deep rumble, engines, distant explosions.</summary>
    BrownNoise,
}
