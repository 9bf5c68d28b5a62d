using System.Text.Json;
using System.Text.Json.Serialization;
using Warhold.Shared;

namespace Warhold.Setup;

/// <summary>
/// A battle kept to watch again: its set-up (both armies as recording text, the seed, the environment), the time
/// limit it was fought to and the version of the battle that fought it. A few hundred bytes re-create the exact
/// battle, as long as the same version plays it back.
/// </summary>
public sealed record BattleReplay
{
    public const int FORMAT = 1;

    public int format { get; init; } = FORMAT;

    /// <summary>The battle version that recorded it (see <c>BattleVersion</c>): another one would fight a different battle.</summary>
    public string version { get; init; } = "";

    public int seed { get; init; } = 1;

    public string environment { get; init; } = BattleSetup.DEFAULT_ENVIRONMENT;

    public string blue { get; init; } = "";

    public string red { get; init; } = "";

    public float maxSeconds { get; init; } = 180f;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static BattleReplay Of(BattleSetup setup, float maxSeconds, string version) => new()
    {
        version = version,
        seed = setup.seed,
        environment = setup.environment,
        blue = BotArmyRecording.Format(setup.Army(true)),
        red = BotArmyRecording.Format(setup.Army(false)),
        maxSeconds = maxSeconds,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Reads a replay; on anything unusable, false with a message that says what (never a stack trace).</summary>
    public static bool TryRead(string text, out BattleReplay replay, out string error)
    {
        replay = new BattleReplay();
        error = "";
        try
        {
            replay = JsonSerializer.Deserialize<BattleReplay>(text, Json) ?? throw new JsonException("the file holds no replay");
        }
        catch (JsonException e)
        {
            // The parser's own message quotes the file; its position is enough.
            error = $"not a replay (at line {(e.LineNumber ?? 0) + 1})";
            return false;
        }
        if (replay.format != FORMAT)
        {
            error = $"replay format {replay.format}; this build reads format {FORMAT}";
            return false;
        }
        if (!float.IsFinite(replay.maxSeconds) || replay.maxSeconds <= 0f || replay.maxSeconds > 3600f)
        {
            error = "its time limit is not between 0 and 3600 seconds";
            return false;
        }
        return true;
    }

    /// <summary>The set-up it re-creates; false with the bad record when an army does not read.</summary>
    public bool TryToSetup(Func<Army, int> price, out BattleSetup setup, out string error)
    {
        setup = new BattleSetup();
        if (!BotArmyRecording.TryParseStrict(blue, price, out List<RecordedBotTroop> b, out error)) { error = $"blue army: {error}"; return false; }
        if (!BotArmyRecording.TryParseStrict(red, price, out List<RecordedBotTroop> r, out error)) { error = $"red army: {error}"; return false; }
        setup = BattleSetup.FromArmies(b, r, seed, environment);
        return true;
    }
}
