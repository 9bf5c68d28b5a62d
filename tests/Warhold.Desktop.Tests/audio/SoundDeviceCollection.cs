namespace Warhold.Desktop.Tests.Audio;

/// <summary>
/// Tests that time the sound device or load every core making music run alone: the device test counts what
/// was mixed in half a second, which a render on the other cores would starve.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundDeviceCollection
{
    public const string Name = "Sound device";
}
