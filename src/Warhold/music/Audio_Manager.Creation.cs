using Warhold.Platform;
using Warhold.Platform.Tweens;
using Warhold.Shared;

namespace Warhold.Music;

public sealed partial class Audio_Manager
{
    [NotCloned] private MusicLibrary? _music;
    [NotCloned] private bool _tracksSwapped;

    /// <summary>
    /// Makes the music player of <paramref name="scene"/>: an entity tagged "Audio_Manager" with one child source per
    /// interface sound and per track, then its creation (<see cref="Init"/>: saved switches, menu track). The tracks
    /// come from the runtime's <see cref="MusicLibrary"/>; until they are made the sources loop silent stand-ins.
    /// </summary>
    public static Audio_Manager Create(Scene scene, AudioManagerSettings? settings = null, MusicLibrary? music = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        settings ??= AudioManagerSettings.LoadOrDefault(scene.Runtime.Log);
        Entity entity = scene.CreateEntity(TAG);
        entity.Tag = TAG;
        Audio_Manager m = entity.AddComponent<Audio_Manager>();
        m.backgroundMusicVolume = settings.backgroundMusicVolume;
        float ui = settings.interfaceVolume;
        m.MenuClick_Audio = m.Source(InterfaceSounds.MenuClick(), ui);
        m.MenuBack_Audio = m.Source(InterfaceSounds.MenuBack(), ui);
        m.AddTroop_Audio = m.Source(InterfaceSounds.AddTroop(), ui);
        m.RemoveTroop_Audio = m.Source(InterfaceSounds.RemoveTroop(), ui);
        m.FailAddTroop_Audio = m.Source(InterfaceSounds.FailAddTroop(), ui);
        m.Reward_Audio = m.Source(InterfaceSounds.Reward(), ui);
        m.UpgradeSucceed_Audio = m.Source(InterfaceSounds.UpgradeSucceed(), ui);
        m.UpgradeFailed_Audio = m.Source(InterfaceSounds.UpgradeFailed(), ui);
        m._music = music ?? MusicLibrary.For(scene.Runtime);
        m.BackGroundMusicMenu_Audio = m.Track(BackgroundMusic.MENU);
        m.BackGroundMusicFight_Audio = m.Track(BackgroundMusic.FIGHT);
        m.BackGroundMusicFightEnd_Audio = m.Track(BackgroundMusic.FIGHT_END);
        m.Init();
        m.SwapInTracks();
        return m;
    }

    protected override void Update()
    {
        if (!_tracksSwapped) SwapInTracks();
    }

    private AudioSource Source(AudioClip clip, float volume)
    {
        AudioSource s = Scene.CreateEntity(clip.Name, Transform).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        return s;
    }

    private AudioSource Track(BackgroundMusic music)
    {
        AudioSource s = Scene.CreateEntity("Music " + music, Transform).AddComponent<AudioSource>();
        s.Clip = _music!.Clip(music) ?? _music.Placeholder(music);
        s.Loop = true;
        return s;
    }

    /// <summary>Once the library has made the tracks, each source takes its real clip where its stand-in was.</summary>
    private void SwapInTracks()
    {
        if (_music is not { IsReady: true }) return;
        _tracksSwapped = true;
        Swap(BackGroundMusicMenu_Audio, BackgroundMusic.MENU);
        Swap(BackGroundMusicFight_Audio, BackgroundMusic.FIGHT);
        Swap(BackGroundMusicFightEnd_Audio, BackgroundMusic.FIGHT_END);
    }

    private void Swap(AudioSource? source, BackgroundMusic music)
    {
        AudioClip? clip = _music!.Clip(music);
        if (source == null || clip == null || ReferenceEquals(source.Clip, clip)) return;
        bool playing = source.IsPlaying;
        float at = source.Time;
        source.Clip = clip;
        source.Time = at;
        if (!playing) return;
        source.Play();
        // Music that arrives mid-bar swells in rather than starting on a cut; a cross-fade already running keeps its own course.
        if (source.Volume > 0f && !TweenSystem.Install(Runtime).IsTweening(source))
        {
            float volume = source.Volume;
            source.Volume = 0f;
            source.FadeTo(volume, SwapFadeSeconds).SetUpdate(true);
        }
    }

    private const float SwapFadeSeconds = 0.75f;
}
