using Warhold.Platform;

namespace Warhold.Models;

/// <summary>What a model part is made of: picks the material and, for the shared gear material, the vertex colour.</summary>
public enum ModelSlot
{
    /// <summary>The side's colour (uniforms, hull, turret): the part of a troop the player must read first.</summary>
    Team,

    /// <summary>The side's colour, shaded darker (trims, track guards), so team parts keep some shape.</summary>
    TeamDark,
    Metal,
    Gunmetal,
    Skin,
    Dark,
    Olive,
    Khaki,
    Rubber,
    Wood,

    /// <summary>Lamps and sights: bright and unlit-looking.</summary>
    Lamp,
    Glass,

    /// <summary>Charred steel of a wreck.</summary>
    Char,
}

/// <summary>
/// The materials every troop model shares. Team parts are white in their vertex colours and take the colour of
/// their side's material, so moving a troop to the other side is one material assignment per team renderer and
/// recolouring a whole side is one colour change. Everything else is drawn with one white gear material and
/// carries its colour in the vertices, which keeps each bone to one or two draws.
/// </summary>
public sealed class ModelMaterials
{
    public Material PlayerMaterial { get; } = new("Team Blue", Color.FromBytes(38, 104, 255));

    public Material EnemyMaterial { get; } = new("Team Red", Color.FromBytes(230, 38, 30));

    public Material PlayerDestroyedMaterial { get; } = new("Wreck Blue", Color.FromBytes(34, 48, 86));

    public Material EnemyDestroyedMaterial { get; } = new("Wreck Red", Color.FromBytes(88, 30, 26));

    /// <summary>White: the vertex colours of gear parts show as they are.</summary>
    public Material Gear { get; } = new("Gear", Color.White);

    /// <summary>Where the models' lighter twins take over (content/battle/detail.json when the library loads it).</summary>
    public ModelDetail Detail { get; init; } = new();

    public Material Glass { get; } = new("Glass", new Color(0.55f, 0.8f, 0.95f, 0.55f));

    /// <summary>
    /// The soft dark blob under a troop; unlit so it reads the same in every light. One layer (a disc's top face) as
    /// dark as two layers of 0.4 were: 1 - 0.6².
    /// </summary>
    public Material Shadow { get; } = new("Blob Shadow", new Color(0f, 0f, 0f, 0.64f)) { Unlit = true };

    /// <summary>Material of a side's team parts; wreck parts take the burnt variant.</summary>
    public Material Team(bool isPlayer, bool destroyed = false)
        => destroyed ? (isPlayer ? PlayerDestroyedMaterial : EnemyDestroyedMaterial) : (isPlayer ? PlayerMaterial : EnemyMaterial);

    /// <summary>The vertex colour a slot is painted with (team slots are white or grey so the material shows).</summary>
    public static Color SlotColor(ModelSlot slot) => slot switch
    {
        ModelSlot.Team => Color.White,
        ModelSlot.TeamDark => new Color(0.58f, 0.58f, 0.62f),
        ModelSlot.Metal => new Color(0.56f, 0.58f, 0.6f),
        ModelSlot.Gunmetal => new Color(0.2f, 0.21f, 0.23f),
        ModelSlot.Skin => new Color(0.93f, 0.72f, 0.56f),
        ModelSlot.Dark => new Color(0.11f, 0.11f, 0.12f),
        ModelSlot.Olive => new Color(0.34f, 0.38f, 0.22f),
        ModelSlot.Khaki => new Color(0.6f, 0.55f, 0.4f),
        ModelSlot.Rubber => new Color(0.07f, 0.07f, 0.075f),
        ModelSlot.Wood => new Color(0.45f, 0.28f, 0.15f),
        ModelSlot.Lamp => new Color(1.4f, 1.25f, 0.8f),
        ModelSlot.Glass => Color.White,
        ModelSlot.Char => new Color(0.13f, 0.12f, 0.11f),
        _ => Color.White,
    };

    /// <summary>Which renderer of a bone a slot is drawn by.</summary>
    public static PartLayer LayerOf(ModelSlot slot) => slot switch
    {
        ModelSlot.Team or ModelSlot.TeamDark => PartLayer.Team,
        ModelSlot.Glass => PartLayer.Glass,
        _ => PartLayer.Gear,
    };
}

/// <summary>The renderers one bone may carry: its team-coloured shell, its gear and its glass.</summary>
public enum PartLayer { Team, Gear, Glass }
