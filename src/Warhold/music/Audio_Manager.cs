using Warhold.Battle;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Tweens;
using Warhold.Shared;

namespace Warhold.Music;

/// <summary>
/// The main scene's music and interface-sound player, found by the tag "Audio_Manager". Three looping tracks of one
/// length and tempo (menu, fight, fight end) run in step, so a change of track cross-fades at the same playback
/// position; the interface sounds are one source each. It applies the two saved switches at creation: sound
/// (master volume of everything but music) and music (volume of the three tracks).
/// </summary>
public sealed partial class Audio_Manager : Component, IBattleMusic
{
    public const string TAG = "Audio_Manager";

    // Settings (made by Create).
    public AudioSource? MenuClick_Audio, MenuBack_Audio, AddTroop_Audio, RemoveTroop_Audio, FailAddTroop_Audio, Reward_Audio,
        UpgradeSucceed_Audio, UpgradeFailed_Audio;

    public AudioSource? BackGroundMusicMenu_Audio, BackGroundMusicFight_Audio, BackGroundMusicFightEnd_Audio;

    /// <summary>The volume of music when music is on.</summary>
    public float backgroundMusicVolume = AudioManagerSettings.DefaultMusicVolume;

    // State.

    /// <summary>Cross-fade duration in seconds.</summary>
    public float time = 1f;

    /// <summary>The track last requested.</summary>
    public BackgroundMusic lastType = BackgroundMusic.MENU;

    /// <summary>The creation of the component: saved switches applied, then the menu track started.</summary>
    public void Init()
    {
        Audio_Init();
        InitBackGroundMusic();
    }

    /// <summary>Master volume from the saved sound switch, music volume from the saved music switch.</summary>
    public void Audio_Init()
    {
        SetAudioListernerVolume(Prefs_Settings.LoadSoundSetUp() ? 1f : 0f);
        SetBackGroundMusicVolume(Prefs_Settings.LoadMusicSetUp() ? backgroundMusicVolume : 0f);
    }

    /// <summary>The three tracks ignore the master volume (music has its own switch); the menu track starts.</summary>
    public void InitBackGroundMusic()
    {
        foreach (AudioSource? s in MusicSources())
            if (s != null) s.IgnoreListenerVolume = true;
        BackGroundMusicMenu_Audio?.Play();
    }

    /// <summary>The sound switch of the settings screen: 1 on, 0 off.</summary>
    public void SetAudioListernerVolume(float value) => AudioDevice.Of(Runtime).MasterVolume = value;

    /// <summary>The music switch of the settings screen: <see cref="backgroundMusicVolume"/> on, 0 off; sets all three tracks.</summary>
    public void SetBackGroundMusicVolume(float value)
    {
        foreach (AudioSource? s in MusicSources())
        {
            if (s == null) continue;
            // A cross-fade still running would carry the volume on past the switch; it ends now (the outgoing track stops).
            s.KillTweens(complete: true);
            s.Volume = value;
        }
    }

    public bool CanPlayBackgroundMusic(BackgroundMusic type) => type != lastType;

    /// <summary>Changes the music; a repeat is ignored and, with music off, only the request is remembered.</summary>
    public void SwitchBackgroundMusic(BackgroundMusic type)
    {
        if (type == lastType) return;
        lastType = type;
        if (!Prefs_Settings.LoadMusicSetUp()) return;
        AudioSource? menu = BackGroundMusicMenu_Audio, fight = BackGroundMusicFight_Audio, fightEnd = BackGroundMusicFightEnd_Audio;
        if (menu == null || fight == null || fightEnd == null) return;
        menu.KillTweens();
        fight.KillTweens();
        fightEnd.KillTweens();
        switch (type)
        {
            case BackgroundMusic.FIGHT:
                SwitchBackgroundMusic(menu, fight);
                fightEnd.Stop();
                break;
            case BackgroundMusic.FIGHT_END:
                if (!fightEnd.IsPlaying) SwitchBackgroundMusic(fight, fightEnd);
                menu.Stop();
                break;
            case BackgroundMusic.MENU:
                if (fight.IsPlaying)
                {
                    SwitchBackgroundMusic(fight, menu);
                    fightEnd.Stop();
                }
                else if (fightEnd.IsPlaying)
                {
                    SwitchBackgroundMusic(fightEnd, menu);
                    fight.Stop();
                }
                break;
        }
    }

    /// <summary>Cross-fade: <paramref name="to"/> takes over at <paramref name="from"/>'s playback position.</summary>
    public void SwitchBackgroundMusic(AudioSource from, AudioSource to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        to.Time = from.Time;
        from.FadeTo(0f, time).SetUpdate(true).OnComplete(from.Stop);
        to.Volume = 0f;
        to.FadeTo(backgroundMusicVolume, time).SetUpdate(true);
        // A track still fading out from an earlier change is already in step; playing it again would rewind it.
        if (!to.IsPlaying) to.Play();
    }

    public void MenuClick() => MenuClick_Audio?.Play();

    public void MenuBack() => MenuBack_Audio?.Play();

    public void Reward() => Reward_Audio?.Play();

    public void UpgradeSucceed() => UpgradeSucceed_Audio?.Play();

    public void UpgradeFailed() => UpgradeFailed_Audio?.Play();

    private AudioSource?[] MusicSources() => [BackGroundMusicMenu_Audio, BackGroundMusicFight_Audio, BackGroundMusicFightEnd_Audio];
}
