using Warhold.Shared;

namespace Warhold.Screens;

/// <summary>One category tab of the kind bar: its name as shown and the kinds it lists, in bar order.</summary>
public sealed record KindTab(string name, Army[] kinds);
