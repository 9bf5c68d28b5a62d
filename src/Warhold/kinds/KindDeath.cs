using System.Numerics;
using Warhold.Platform;

namespace Warhold;

/// <summary>
/// The plain death of a catalogue kind: vehicles and aircraft swap their intact body for the wreck, soldiers
/// fall on their back. Undone when the pooled troop is reset.
/// </summary>
public sealed class KindDeath : Component, IBotDestroy
{
    /// <summary>Vehicles, aircraft and machines go up with a bang; soldiers fall quietly.</summary>
    public bool explodes;

    [NotCloned] private Entity? _body, _wreck;
    [NotCloned] private Transform? _skeleton;
    [NotCloned] private Quaternion _skeletonRest;

    protected override void Awake()
    {
        _body = Entity.FindChild("Body");
        _wreck = Entity.FindChild("Wreck");
        _skeleton = Transform.Find("Skeleton");
        if (_skeleton != null) _skeletonRest = _skeleton.LocalRotation;
    }

    public void Die(Vector3 fromPosition, float force)
    {
        if (explodes) AllReferencesManager.AUDIO_BATTLE_MANAGER?.GetComponent<AudioBattleManager>()?.PlayAudio_Explosion(Transform.Position);
        if (_wreck != null && _body != null)
        {
            _body.SetActive(false);
            _wreck.SetActive(true);
            return;
        }
        if (_skeleton != null)
            _skeleton.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f) * _skeletonRest;
    }

    public void ResetEverything()
    {
        if (_wreck != null && _body != null)
        {
            _wreck.SetActive(false);
            _body.SetActive(true);
        }
        if (_skeleton != null) _skeleton.LocalRotation = _skeletonRest;
    }
}
