namespace Warhold.Server.Grains.Services;

/// <summary>The matchmaking and countdown rules, from the settings.</summary>
public sealed record MatchmakingRules(int TrophyWindow, int WindowGrowthPerSecond, TimeSpan BotMatchAfter, TimeSpan Tick,
    int CountdownSeconds, TimeSpan CountdownTick);
