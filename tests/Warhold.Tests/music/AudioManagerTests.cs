/*
 * Steps Audio_Manager through a headless host and reads its three audio sources to check
 * cross-fades, repeated requests and the music and sound switches. Start saves the switches and
 * creates the manager, and CrossFade is the shared check of a single track change. The last test
 * swaps the silent tracks for tones and measures the sound that comes out.
 */
using Warhold.Music;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Shared;

namespace Warhold.Tests.Music;

/// <summary>The music player's track changes over the silent stand-ins: which track plays, from where, at what volume.</summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder, host and storage.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "warhold-audio-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
    private readonly DeviceStorage _storage;

    public AudioManagerTests() => _storage = DeviceStorage.Install(_host.Runtime, _folder);

    public void Dispose()
    {
        // Closed before the folder goes, since deleting files that are still open can fail.
        _storage.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private Audio_Manager Start(bool music = true)
    {
        // Saved before Create because the manager starts from them: with music off, the tracks are
        // at volume 0 straight after creation.
        Prefs_Settings.SaveMusicSetUp(music ? 1 : 0);
        Prefs_Settings.SaveSoundSetUp(1);
        return Audio_Manager.Create(_host.CreateScene("MainScene"), music: new MusicLibrary(64f));
    }

    /// <summary>
    /// The menu source is the default arm, so a new BackgroundMusic member would be read as the
    /// menu track until it gets an arm of its own.
    /// </summary>
    private static AudioSource Track(Audio_Manager m, BackgroundMusic t) => t switch
    {
        BackgroundMusic.FIGHT => m.BackGroundMusicFight_Audio!,
        BackgroundMusic.FIGHT_END => m.BackGroundMusicFightEnd_Audio!,
        _ => m.BackGroundMusicMenu_Audio!,
    };

    /// <summary>Requests <paramref name="to"/> and checks the cross-fade from <paramref name="from"/>: in step, in over the fade, the others stopped.</summary>
    private void CrossFade(Audio_Manager m, BackgroundMusic from, BackgroundMusic to)
    {
        // Moves playback away from 0, so that matching times below show the new track joining in
        // step and not starting over.
        _host.StepSeconds(2f);
        // Read with no host step before the request, so the two positions can be compared to two
        // decimals.
        float at = Track(m, from).Time;
        m.SwitchBackgroundMusic(to);
        Assert.Equal(to, m.lastType);
        Assert.True(Track(m, to).IsPlaying);
        Assert.Equal(at, Track(m, to).Time, 2);
        Assert.Equal(0f, Track(m, to).Volume);
        // The fade lasts m.time seconds; the extra 0.1 s puts the check just past its end.
        _host.StepSeconds(m.time + 0.1f);
        Assert.Equal(m.backgroundMusicVolume, Track(m, to).Volume, 3);
        foreach (BackgroundMusic other in Enum.GetValues<BackgroundMusic>())
            Assert.True(other == to || !Track(m, other).IsPlaying, $"{other} still plays after the change to {to}");
    }

    [Fact]
    public void ABattleCrossFadesMenuFightFightEndMenuInStepAndIgnoresRepeats()
    {
        Audio_Manager m = Start();
        Assert.True(Track(m, BackgroundMusic.MENU).IsPlaying);
        CrossFade(m, BackgroundMusic.MENU, BackgroundMusic.FIGHT);

        // A repeat changes nothing: the fight track plays on where it was, at full volume.
        Assert.False(m.CanPlayBackgroundMusic(BackgroundMusic.FIGHT));
        // A restart would set the position back to 0; half a second later it must instead be 0.5 s
        // further on.
        float before = Track(m, BackgroundMusic.FIGHT).Time;
        m.SwitchBackgroundMusic(BackgroundMusic.FIGHT);
        _host.StepSeconds(0.5f);
        Assert.Equal(before + 0.5f, Track(m, BackgroundMusic.FIGHT).Time, 1);
        Assert.Equal(m.backgroundMusicVolume, Track(m, BackgroundMusic.FIGHT).Volume, 3);

        // Continues from the state left above: CrossFade needs its from track to be the one now
        // playing, so these calls cannot be reordered.
        CrossFade(m, BackgroundMusic.FIGHT, BackgroundMusic.FIGHT_END);
        CrossFade(m, BackgroundMusic.FIGHT_END, BackgroundMusic.MENU);
    }

    [Fact]
    public void ABattleOverBeforeItsEndMusicGoesFromFightStraightToMenu()
    {
        Audio_Manager m = Start();
        CrossFade(m, BackgroundMusic.MENU, BackgroundMusic.FIGHT);
        CrossFade(m, BackgroundMusic.FIGHT, BackgroundMusic.MENU);
    }

    [Fact]
    public void WithMusicOffRequestsAreRememberedOnlyAndSwitchingOnMakesThePlayingTrackAudible()
    {
        Audio_Manager m = Start(music: false);
        // Music off means volume 0, not stopped: the menu track is still playing further down.
        Assert.All(Enum.GetValues<BackgroundMusic>(), t => Assert.Equal(0f, Track(m, t).Volume));
        _host.StepSeconds(1f);
        m.SwitchBackgroundMusic(BackgroundMusic.FIGHT);
        _host.StepSeconds(1.5f);
        // The request changes lastType but starts no track, so the menu source runs on.
        Assert.Equal(BackgroundMusic.FIGHT, m.lastType);
        Assert.True(Track(m, BackgroundMusic.MENU).IsPlaying);
        Assert.False(Track(m, BackgroundMusic.FIGHT).IsPlaying);

        Prefs_Settings.SaveMusicSetUp(1);
        // The playing menu track becomes audible, although the last request was for FIGHT.
        m.SetBackGroundMusicVolume(m.backgroundMusicVolume);
        Assert.Equal(m.backgroundMusicVolume, Track(m, BackgroundMusic.MENU).Volume, 3);
    }

    [Fact]
    public void WithTheSoundSwitchOffTheMusicIsStillHeardButTheClicksAreNot()
    {
        // Capturing keeps the mixed samples in LastOutput, which Loudest reads.
        var output = new HeadlessAudioBackend(captureOutput: true);
        AudioDevice.Of(_host.Runtime).UseBackend(output);
        Prefs_Settings.SaveMusicSetUp(1);
        Prefs_Settings.SaveSoundSetUp(0);
        // Tracks of a steady tone, so the music is something to hear.
        var library = new MusicLibrary(64f);
        library.Provide(Enum.GetValues<BackgroundMusic>().Select(t => Tone(t.ToString())).ToArray());
        Audio_Manager m = Audio_Manager.Create(_host.CreateScene("MainScene"), music: library);
        _host.StepSeconds(1.5f);
        // The tone peaks at 0.5, so 0.05 leaves room for the music volume to lower it.
        Assert.True(Loudest(output) > 0.05f, "the music is not heard with the sound switch off");

        // Music off, and a frame for its level to glide down: then a click is all there would be to hear.
        m.SetBackGroundMusicVolume(0f);
        _host.Step(2);
        Assert.Equal(0f, Loudest(output));
        m.MenuClick();
        _host.Step();
        Assert.Equal(0f, Loudest(output));
        // The same click with the listener turned up must be heard, which shows that the silence
        // before came from the switch and not from a click that never played.
        m.SetAudioListernerVolume(1f);
        m.MenuClick();
        _host.Step();
        Assert.True(Loudest(output) > 0.05f, "the click is not heard with the sound switch on");
    }

    /// <summary>
    /// Returns the largest absolute sample of the last output, or 0 when there are no samples.
    /// </summary>
    private static float Loudest(HeadlessAudioBackend output)
    {
        float peak = 0f;
        foreach (float s in output.LastOutput) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    private static AudioClip Tone(string name)
    {
        // 64 s of mono at 44100 Hz, matching the library's loop length. At 220 Hz that is 14080
        // whole cycles, so the loop joins without a jump.
        var samples = new float[64 * 44100];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(i * 2f * MathF.PI * 220f / 44100f);
        return new AudioClip(name, samples, 1, 44100);
    }
}
