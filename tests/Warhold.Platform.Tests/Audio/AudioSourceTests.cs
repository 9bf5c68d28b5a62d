/*
 * Checks when audio sources start, pause, seek, loop and end, by counting frames against the
 * clip's length. Sources sit on a headless host at 60 frames per second and mostly play silent
 * clips, since the position and the playing flag are what gets read. The last class covers a first
 * Play that happens inside another system's step.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    // 60 logic frames per second at 44.1 kHz: every frame mixes exactly 735 frames.
    private static (HeadlessHost Host, AudioSource Source) NewSource(float clipSeconds = 0.5f, float level = 0f)
    {
        var host = new HeadlessHost();
        Scene scene = host.CreateScene();
        AudioSource source = scene.CreateEntity("emitter").AddComponent<AudioSource>();
        source.Clip = Constant("clip", clipSeconds, level);
        return (host, source);
    }

    /// <summary>
    /// The length is cut to whole samples; the durations used here, such as 0.5 s for 22050
    /// samples, come out exact.
    /// </summary>
    private static AudioClip Constant(string name, float seconds, float level)
    {
        var samples = new float[(int)(seconds * 44100)];
        Array.Fill(samples, level);
        return new AudioClip(name, samples, 1, 44100);
    }

    [Fact]
    public void PlaysForExactlyTheClipLengthThenRewinds()
    {
        var (host, source) = NewSource(0.5f);
        Assert.Equal(0.5f, source.Clip!.Length, 6);
        source.Play();
        Assert.True(source.IsPlaying);
        // The clip lasts 0.5 s, or 30 frames, so frame 29 is the last on which it still plays.
        // Frame 30 ends it, rewinds it and frees its voice.
        host.Step(29);
        Assert.True(source.IsPlaying);
        Assert.Equal(29 / 60f, source.Time, 4);
        host.Step(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, AudioDevice.Of(host.Runtime).Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void PauseKeepsThePositionStopRewindsAndPlayRestarts()
    {
        var (host, source) = NewSource(1f);
        source.Play();
        host.Step(12);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // Two seconds pass, twice the clip's length, and the position stays at 12 / 60 = 0.2 s.
        host.Step(120);
        Assert.Equal(0.2f, source.Time, 4);

        source.UnPause();
        host.Step(6);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 4);

        // Play on a running source starts it over from 0, unlike UnPause, which goes on from where
        // it was.
        source.Play();
        Assert.Equal(0f, source.Time);
        host.Step(3);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        // Stop discards the pause as well as the position, so there is nothing for UnPause to
        // resume.
        source.UnPause();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LoopWrapsAndPitchScalesTheRunningTime()
    {
        var (host, source) = NewSource(0.5f);
        source.Loop = true;
        source.Play();
        // 42 frames are 0.7 s, which is one pass of 0.5 s and 0.2 s of the next.
        host.Step(42);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 4);
        source.Loop = false;
        // Once looping is off the current pass still runs out: the remaining 0.3 s takes 18
        // frames.
        host.Step(18);
        Assert.False(source.IsPlaying);

        source.Pitch = 2f;
        source.Play();
        // At twice the speed 0.5 s of sound takes 15 frames, so the source still plays after 14
        // and ends on the next.
        host.Step(14);
        Assert.True(source.IsPlaying);
        host.Step(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SoundKeepsRunningWhenGameTimeIsPaused()
    {
        var (host, source) = NewSource(0.5f);
        // A time scale of zero stops game time, yet the clip ends after its usual 30 frames, so
        // playback does not follow the scale.
        host.Time.TimeScale = 0f;
        source.Play();
        host.Step(30);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PositionSetWhileStoppedIsWhereTheNextPlayStartsAndSeekingMovesAPlayingClip()
    {
        var (host, source) = NewSource(2f);
        source.Time = 1.5f;
        Assert.False(source.IsPlaying);
        Assert.Equal(1.5f, source.Time);
        source.Play();
        Assert.Equal(1.5f, source.Time, 4);
        host.Step(6);
        Assert.Equal(1.6f, source.Time, 4);

        source.Time = 0.25f;
        Assert.Equal(0.25f, source.Time, 4);
        // Far beyond the 2 s clip, so the position is clamped to the end and the next frame
        // finishes playback.
        source.Time = 99f;
        host.Step(1);
        Assert.False(source.IsPlaying);

        // Out-of-range and NaN positions are clamped or ignored, never thrown.
        source.Time = -3f;
        Assert.Equal(0f, source.Time);
        // NaN is ignored and the earlier position stays, here the 0 left by the clamp above.
        source.Time = float.NaN;
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void SwitchingTheEntityOffStopsAndPlayOnAwakeStartsAgain()
    {
        var (host, source) = NewSource(1f);
        source.PlayOnAwake = true;
        // Play is called by hand because PlayOnAwake is set after the component was already added
        // to an active entity.
        source.Play();
        host.Step(10);
        source.Entity.SetActive(false);
        Assert.False(source.IsPlaying);
        // Play on an inactive entity has no effect. Switching the entity on is what starts the
        // sound, and from the beginning.
        source.Play();
        Assert.False(source.IsPlaying);
        source.Entity.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        // Assigning another clip stops the one that is playing, and Play without a clip does
        // nothing.
        source.Clip = Constant("other", 1f, 0f);
        Assert.False(source.IsPlaying);
        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ACopiedSourcePlaysOnItsOwn()
    {
        var host = new HeadlessHost();
        host.CreateScene();
        Entity template = host.Runtime.Templates.CreateEntity("emitter");
        template.AddComponent<AudioSource>().Clip = Constant("shot", 1f, 0f);
        AudioSource a = host.Runtime.Instantiate(template).GetComponent<AudioSource>()!;
        AudioSource b = host.Runtime.Instantiate(template).GetComponent<AudioSource>()!;
        // Copies share the clip but keep their own positions: the first has run 12 frames and the
        // second 6 at the end.
        Assert.Same(a.Clip, b.Clip);
        a.Play();
        host.Step(6);
        b.Play();
        host.Step(6);
        Assert.Equal(0.2f, a.Time, 4);
        Assert.Equal(0.1f, b.Time, 4);
        a.Stop();
        Assert.True(b.IsPlaying);
    }
}

public sealed class AudioDeviceStartTests
{
    private sealed class PlaysFromASystem : EngineSystem
    {
        public AudioSource? Source;

        public override void AfterUpdate()
        {
            // The pattern fails on a null Source, so an instance without one does nothing. Tying
            // the start to frame 2 prevents the sound from being restarted after it ends.
            if (Source is { IsPlaying: false } s && Runtime.Time.FrameCount == 2) s.Play();
        }
    }

    [Fact]
    public void TheFirstSoundMayStartInsideAnotherSystemsStep()
    {
        var host = new HeadlessHost();
        AudioSource source = host.CreateScene().CreateEntity("e").AddComponent<AudioSource>();
        source.Clip = AudioClip.Silent("s", 0.5f);
        host.Runtime.AddSystem(new PlaysFromASystem { Source = source });
        // This second system has no source and follows the one that plays, so the runtime still
        // has a system to visit after playback began in the middle of its round.
        host.Runtime.AddSystem(new PlaysFromASystem());
        host.Step(2);
        Assert.True(source.IsPlaying);
        Assert.Same(AudioDevice.Of(host.Runtime), host.Runtime.GetSystem<AudioDevice>());
        // The clip lasts 0.5 s, so 30 more frames are enough for it to end.
        host.Step(30);
        Assert.False(source.IsPlaying);
    }
}
