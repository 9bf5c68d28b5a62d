/*
 * Measures the mixed output of audio sources by playing clips of constant level, so the samples
 * that come out show the gain directly. Rig joins a headless host, its audio device and a
 * capturing backend; tests start a source, step frames and read the last left and right samples. A
 * gain change is spread over one frame, so a frame is stepped before the level is read when a
 * settled value is wanted. A separate class checks that steady playback allocates no memory on the
 * calling thread.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Platform.Tests.Audio;

/// <summary>What reaches the speakers: volumes, the master switch, distance and panning, one-shots.</summary>
public sealed class AudioMixTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly HeadlessAudioBackend Backend = new(captureOutput: true);
        public readonly AudioDevice Device;
        public readonly Scene Scene;

        public Rig()
        {
            Scene = Host.CreateScene();
            Device = AudioDevice.Of(Host.Runtime);
            // The backend has to be in place before the first step, since Level reads what this
            // instance captured.
            Device.UseBackend(Backend);
        }

        /// <summary>
        /// Fills a mono clip with one value, so an output sample is simply that value times the
        /// gain. The default of 0.5 at full volume reads as 0.5 on both sides.
        /// </summary>
        public AudioSource Source(float level = 0.5f, float seconds = 1f, Vector3 position = default)
        {
            Entity e = Scene.CreateEntity("emitter");
            e.Transform.Position = position;
            AudioSource s = e.AddComponent<AudioSource>();
            var samples = new float[(int)(seconds * 44100)];
            Array.Fill(samples, level);
            s.Clip = new AudioClip("dc", samples, 1, 44100);
            return s;
        }

        /// <summary>Steps one frame and returns the last mixed left and right levels.</summary>
        public (float Left, float Right) Level()
        {
            Host.Step();
            ReadOnlySpan<float> o = Backend.LastOutput;
            // The output interleaves left and right, so the last two samples are the final left
            // and right of the frame. Reading the end of the frame gives the value after a gain
            // ramp.
            return (o[^2], o[^1]);
        }
    }

    /// <summary>
    /// The expected level is 0.5 * volume * master, with the master left out when the source
    /// ignores it: 0.5 * 0.4 = 0.2 in the last row, whatever the master of 0.5 says.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 1f, false, 0.25f)]
    [InlineData(1f, 0f, false, 0f)]
    [InlineData(1f, 0f, true, 0.5f)]
    [InlineData(0.4f, 0.5f, true, 0.2f)]
    public void VolumeTimesMasterUnlessTheSourceIgnoresIt(float volume, float master, bool ignore, float expected)
    {
        var rig = new Rig();
        AudioSource s = rig.Source();
        s.Volume = volume;
        s.IgnoreListenerVolume = ignore;
        rig.Device.MasterVolume = master;
        s.Play();
        rig.Host.Step();
        var (l, r) = rig.Level();
        Assert.Equal(expected, l, 4);
        Assert.Equal(expected, r, 4);
    }

    [Fact]
    public void PositionedSoundsFadeWithDistanceAndPanByTheListenersRight()
    {
        var rig = new Rig();
        Entity ears = rig.Scene.CreateEntity("camera");
        ears.AddComponent<AudioListener>();
        // Full level at 10 units to the listener's right: the left side is silent and the right
        // reads 0.1, one tenth at distance ten.
        AudioSource s = rig.Source(1f, 2f, new Vector3(10f, 0f, 0f));
        s.SpatialBlend = 1f;
        s.Play();
        rig.Host.Step();
        var (l, r) = rig.Level();
        Assert.Equal(0f, l, 4);
        Assert.Equal(0.1f, r, 4);

        // Turned to face +x the sound is straight ahead: both sides, same distance gain.
        ears.Transform.Rotation = Rotation.Euler(new Vector3(0f, 90f, 0f));
        rig.Host.Step();
        (l, r) = rig.Level();
        Assert.Equal(0.1f, l, 3);
        Assert.Equal(0.1f, r, 3);

        // Half blended: half the way to the flat sound.
        s.SpatialBlend = 0.5f;
        rig.Host.Step();
        (l, r) = rig.Level();
        // The flat sound would be 1 and the positioned one is 0.1, so half of each gives 0.55.
        Assert.Equal(0.55f, l, 3);

        s.SpatialBlend = 1f;
        s.Rolloff = AudioRolloff.Linear;
        s.MaxDistance = 10f;
        rig.Host.Step();
        // With linear rolloff the gain reaches zero at MaxDistance, which is exactly where the
        // source stands.
        Assert.Equal((0f, 0f), rig.Level());

        // A source flung to NaN by a physics fault goes quiet instead of filling the mix with NaN.
        s.MaxDistance = 100f;
        // The range was widened first, so the silence that follows is caused by the NaN position
        // and not by distance.
        s.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        rig.Host.Step();
        Assert.Equal((0f, 0f), rig.Level());
        Assert.Equal(0, WavFile.ToPcm16(float.NaN));
    }

    [Fact]
    public void GainChangesRampAcrossOneFrameInsteadOfJumping()
    {
        var rig = new Rig();
        AudioSource s = rig.Source(1f);
        s.Play();
        // Two frames at full volume come first, so the ramp below starts from a settled gain of 1.
        rig.Host.Step(2);
        s.Volume = 0f;
        rig.Host.Step();
        ReadOnlySpan<float> o = rig.Backend.LastOutput;
        Assert.True(o[0] > 0.99f);
        // The frame holds 735 stereo pairs, so index 735 falls in its middle, where a ramp from 1
        // to 0 has reached about 0.5. It is a right sample, which equals the left for this
        // unpositioned mono clip.
        Assert.True(o[o.Length / 2] is > 0.4f and < 0.6f);
        Assert.True(o[^2] < 0.01f);
    }

    [Fact]
    public void OneShotsLayerOnTopAndStopWithTheSource()
    {
        var rig = new Rig();
        AudioSource s = rig.Source(0.25f);
        AudioClip blip = new("blip", Enumerable.Repeat(0.5f, 4410).ToArray(), 1, 44100);
        s.Play();
        s.PlayOneShot(blip, 0.5f);
        Assert.True(s.IsPlaying);
        rig.Host.Step();
        // The looped-over level adds up as 0.25 from the clip plus 0.5 * 0.5 from the one-shot.
        Assert.Equal(0.5f, rig.Level().Left, 4);
        // The blip lasts 0.1 s, or 6 frames, and has ended by the time of this reading, which
        // leaves only the clip.
        rig.Host.Step(6);
        Assert.Equal(0.25f, rig.Level().Left, 4);

        s.Stop();
        s.PlayOneShot(blip);
        // IsPlaying reflects the main clip alone; a one-shot can sound on a stopped source, and a
        // further Stop silences it too.
        Assert.False(s.IsPlaying);
        Assert.Equal(0.5f, rig.Level().Left, 4);
        s.Stop();
        Assert.Equal(0f, rig.Level().Left);
        for (int i = 0; i < AudioSource.MaxOneShots + 5; i++) s.PlayOneShot(blip);
        // Requests beyond the limit do not add voices. The main clip is stopped here, so the count
        // consists of one-shots only.
        Assert.Equal(AudioSource.MaxOneShots, rig.Device.Mixer.ActiveVoiceCount);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(1.25f, false)]
    [InlineData(1.25f, true)]
    [InlineData(0.5f, true)]
    public void StartingAtTheVeryEndEndsOrWrapsCleanly(float pitch, bool loop)
    {
        var rig = new Rig();
        AudioSource s = rig.Source(0.5f, 0.5f);
        s.Pitch = pitch;
        s.Loop = loop;
        // Starting at the clip's end leaves nothing to play. Without looping the source finishes
        // within the first frame and stays silent, while a looping one wraps and sounds at 0.5 at
        // once. The pitch of 1.25 makes reading steps that need not land exactly on the end.
        s.Time = s.Clip!.Length;
        s.Play();
        var (l, _) = rig.Level();
        Assert.Equal(loop, s.IsPlaying);
        Assert.Equal(loop ? 0.5f : 0f, l, 4);
    }

    [Fact]
    public void StereoClipsKeepTheirSidesAndRateConversionKeepsTheLength()
    {
        var rig = new Rig();
        // One second at 22050 frames per second, with two interleaved samples per frame. The sides
        // get different levels and signs so that a swap or a downmix would show.
        var stereo = new float[22050 * 2];
        for (int i = 0; i < stereo.Length; i += 2) { stereo[i] = 0.5f; stereo[i + 1] = -0.25f; }
        AudioSource s = rig.Source();
        s.Clip = new AudioClip("st", stereo, 2, 22050);
        Assert.Equal(1f, s.Clip.Length, 6);
        s.Play();
        var (l, r) = rig.Level();
        Assert.Equal(0.5f, l, 4);
        Assert.Equal(-0.25f, r, 4);
        // Level already stepped one frame, so this makes 59 of the 60 that the clip lasts, and the
        // next one ends it.
        rig.Host.Step(58);
        Assert.True(s.IsPlaying);
        rig.Host.Step(1);
        Assert.False(s.IsPlaying);
    }
}

public sealed class AudioAllocationTests
{
    [Fact]
    public void SteadyPlaybackAllocatesNothingPerFrame()
    {
        var host = new HeadlessHost();
        Scene scene = host.CreateScene();
        AudioDevice.Of(host.Runtime).UseBackend(new HeadlessAudioBackend(captureOutput: true));
        scene.CreateEntity("ears").AddComponent<AudioListener>();
        var clip = new AudioClip("tone", new float[44100], 1, 44100);
        // The different sample rate brings rate conversion into the measured path.
        var shot = new AudioClip("shot", new float[4410], 1, 22050);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 32; i++)
        {
            Entity e = scene.CreateEntity("emitter");
            e.Transform.Position = new System.Numerics.Vector3(i, 0f, 3f);
            AudioSource s = e.AddComponent<AudioSource>();
            s.Clip = clip;
            s.SpatialBlend = 1f;
            // Gives pitches of 1, 1.1 and 1.2 in turn.
            s.Pitch = 1f + i % 3 * 0.1f;
            sources.Add(s);
        }
        void Frame(int f)
        {
            // Plays, one-shots, pauses and stops every frame, as a battle does.
            AudioSource s = sources[f % sources.Count];
            s.Play();
            s.PlayOneShot(shot);
            sources[(f + 7) % sources.Count].Pause();
            sources[(f + 9) % sources.Count].UnPause();
            // A source played on its turn is stopped 19 frames later, as (f + 13) % 32 comes round
            // to it, and is played again after 32.
            sources[(f + 13) % sources.Count].Stop();
            host.Step();
        }
        // The warm-up lets buffers grow and code be compiled before counting starts. The counter
        // covers the current thread only, so allocations on other threads would go unseen.
        for (int f = 0; f < 120; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 120; f < 240; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
