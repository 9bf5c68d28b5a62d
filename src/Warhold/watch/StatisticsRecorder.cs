using Warhold.Battle;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Watch;

/// <summary>
/// Keeps a battle's <see cref="BattleStatistics"/> and its <see cref="RecentHits"/> current: it is the battle's
/// watcher (told of hits and deaths) and, as a system of the battle's runtime, samples the clock once a frame
/// after everything else has moved.
/// </summary>
public sealed class StatisticsRecorder : EngineSystem, IBattleWatcher
{
    public BattleStatistics Statistics { get; } = new();

    public RecentHits Hits { get; } = new();

    // After every other system, so a frame's sample sees its deaths.
    public override int Order => int.MaxValue;

    /// <summary>Listens to the battle in <paramref name="runtime"/> whose troops are <paramref name="troops"/>, from now on.</summary>
    /// <remarks>With <paramref name="controller"/>, the account ends with the battle's result.</remarks>
    public static StatisticsRecorder Install(Runtime runtime, IReadOnlyList<BotInfo> troops, float maxSeconds = 3600f, GameController? controller = null)
    {
        StatisticsRecorder recorder = runtime.GetSystem<StatisticsRecorder>() ?? runtime.AddSystem(new StatisticsRecorder());
        recorder._controller = controller;
        recorder.Statistics.Attach(troops, runtime.Time, maxSeconds);
        recorder.Hits.Clear();
        BattleShared.Of(runtime).watcher = recorder;
        return recorder;
    }

    private GameController? _controller;

    public override void AfterLateUpdate()
    {
        Statistics.Advance();
        if (_controller?.LastResult != null) Statistics.Finish();
    }

    public void Damaged(BotInfo target, BotInfo? source, float damage, float dealt, bool killed)
    {
        Statistics.Damaged(target, source, damage, dealt, killed);
        if (dealt > 0f && target.referencesManager?.botMovement is { } bot) Hits.Add(bot.BodyPosition, dealt, Statistics.Seconds);
    }

    public void Died(BotInfo troop) => Statistics.Died(troop);
}
