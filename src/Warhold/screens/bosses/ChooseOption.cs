namespace Warhold.Screens;

/// <summary>A step through the boss gallery.</summary>
public enum ChooseOption
{
    None = 0,
    Next = 1,
    Previous = 2,
}
