namespace Warhold.Platform;

/// <summary>Something with an opacity a fade can drive (canvas groups, sprites).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Something with a volume a fade can drive (audio sources).</summary>
public interface IVolumeTarget
{
    float Volume { get; set; }
}
