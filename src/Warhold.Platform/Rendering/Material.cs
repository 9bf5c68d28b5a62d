namespace Warhold.Platform;

/// <summary>How a surface is drawn. Renderers share material instances: changing a team's colour is one assignment.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }

    /// <summary>Base colour, multiplied with the mesh's vertex colours and the texture.</summary>
    public Color Color { get; set; }

    /// <summary>Light the surface gives off by itself, added after lighting (muzzle glow, lamps).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Ignores lights, shadows and fog darkening: drawn at its own colour.</summary>
    public bool Unlit { get; set; }

    public Texture? Texture { get; set; }

    /// <summary>Alpha below 1 blends with what is behind (drawn after opaque surfaces).</summary>
    public bool Transparent => Color.A < 0.999f;

    public override string ToString() => Name;
}
