using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Audio;

/// <summary>
/// Which battle sounds a troop's weapons make: sound id 0 is its main attack sound, id n its n-th secondary one.
/// Sounds are played from the scene's pools at the troop's position.
/// </summary>
public sealed class BotAudio : Component, IBotAudio
{
    public AudioBattleType audioType;
    public AudioBattleType[] secondary_AudioTypes = Array.Empty<AudioBattleType>();

    [NotCloned] public AllReferencesManager? referencesManager;

    /// <summary>Ids that name no sound of this troop (authoring slips), logged once each.</summary>
    [NotCloned] private HashSet<int>? _badIds;

    protected override void Awake() => referencesManager = GetComponent<AllReferencesManager>();

    public void PlayAudioAttack() => PlayAudioAttack(0);

    public void PlayAudioAttack(int id)
    {
        AudioBattleType kind;
        if (id == 0) kind = audioType;
        else if (id >= 1 && id <= secondary_AudioTypes.Length) kind = secondary_AudioTypes[id - 1];
        else
        {
            // Valid content never asks for these; stay silent rather than fail, and say so once.
            if ((_badIds ??= new HashSet<int>()).Add(id))
                Runtime.Log.Warning($"{Name}: sound id {id} names no sound of this troop ({secondary_AudioTypes.Length} secondary sounds).");
            return;
        }
        if (kind == AudioBattleType.NOTHING) return;
        AudioBattleManager? manager = AllReferencesManager.AUDIO_BATTLE_MANAGER?.GetComponent<AudioBattleManager>();
        Transform at = referencesManager?.thisTR ?? Transform;
        manager?.Play(kind, at.Position);
    }
}
