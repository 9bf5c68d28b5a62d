using Warhold.Platform;

namespace Warhold.Audio;

/// <summary>The battle's synthesised clips, made once per runtime on first use and shared by every emitter.</summary>
public sealed class BattleSoundBank
{
    private readonly Dictionary<AudioBattleType, AudioClip?> _clips = new();
    private AudioClip? _flames;

    public static BattleSoundBank For(Runtime runtime)
    {
        BattleSoundBank? bank = runtime.Services.Get<BattleSoundBank>();
        if (bank == null)
        {
            bank = new BattleSoundBank();
            runtime.Services.Set(bank);
        }
        return bank;
    }

    public AudioClip? Get(AudioBattleType kind)
    {
        if (!_clips.TryGetValue(kind, out AudioClip? clip)) _clips[kind] = clip = BattleSounds.Clip(kind);
        return clip;
    }

    /// <summary>The flamethrower's looping roar (a weapon's own sound, not a pooled kind).</summary>
    public AudioClip Flames => _flames ??= BattleSounds.FlamethrowerRoar();
}
