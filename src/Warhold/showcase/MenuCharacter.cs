namespace Warhold.Showcase;

/// <summary>The soldier figures of the menu's show.</summary>
public enum MenuCharacter
{
    SHIELD_MAN = 0,
    AXE_MAN = 1,
    MUSKETEER = 2,
    ARCHER = 3,
}
