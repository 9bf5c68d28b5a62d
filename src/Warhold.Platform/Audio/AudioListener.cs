namespace Warhold.Platform;

/// <summary>
/// The ears of the scene, usually on the camera: positioned sounds are attenuated by their distance to this
/// entity and panned by where they lie to its right or left. The master volume lives on <see cref="AudioDevice"/>.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioDevice.Of(Runtime).AddListener(this);

    protected internal override void OnDisable() => AudioDevice.Of(Runtime).RemoveListener(this);
}
