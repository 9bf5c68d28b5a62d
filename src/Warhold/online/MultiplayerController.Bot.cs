using System.Collections;
using System.Numerics;
using Warhold.Armies;
using Warhold.Campaign;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Online;

/// <summary>
/// The bot opponent: the server's recording of a real player's army placed troop by troop on the opponent's half
/// with human-like pauses, or, when the recording is empty or unusable, an army from the campaign's levels. Each
/// bot troop placed is reported to the server, and "CLIENT.BOT_READY" goes out once at the end (or when the
/// countdown ends first).
/// </summary>
public sealed partial class MultiplayerController
{
    public const float BOT_START_MIN = 3f, BOT_START_MAX = 6f;
    public const int PAUSE_EVERY_MIN = 10, PAUSE_EVERY_MAX = 20;

    /// <summary>The bot routine: a first wait, then the recording or the fallback, then ready.</summary>
    public IEnumerator SetupBotArmy(string botArmyData)
    {
        yield return new WaitForSeconds(Random.Range(BOT_START_MIN, BOT_START_MAX));
        List<RecordedBotTroop> army = ParseBotArmy(botArmyData);
        IEnumerator placement = army.Count > 0 ? RecordedPlacement(army) : FallbackPlacement();
        while (placement.MoveNext()) yield return placement.Current;
        botSetupRoutine = null;
        Send_BotReady();
    }

    /// <summary>Reads a recording leniently: bad records are skipped, levels clamped to 0–2, order kept.</summary>
    public List<RecordedBotTroop> ParseBotArmy(string? botArmyData)
    {
        Level_Manager? lm = levelManager;
        return BotArmyRecording.Parse(botArmyData, kind => lm?.GetArmyPrice(kind) ?? 0);
    }

    /// <summary>
    /// A recorded level varied once per kind and match: −1, +0, +0 or +1, clamped to 0–2, the same for every troop
    /// of the kind; epic kinds keep theirs.
    /// </summary>
    public int RandomizeBotLevel(Army army, int recordedLevel, Dictionary<Army, int> randomizedLevels)
    {
        if ((int)army >= 1000) return recordedLevel;
        if (randomizedLevels.TryGetValue(army, out int level)) return level;
        int r = Random.Range(0, 4);
        level = Math.Clamp(r == 0 ? recordedLevel - 1 : r == 3 ? recordedLevel + 1 : recordedLevel, 0, 2);
        randomizedLevels[army] = level;
        return level;
    }

    /// <summary>Stops the bot routine wherever it is and says the bot is ready.</summary>
    public void FinishBotSetup()
    {
        StopBotRoutine();
        Send_BotReady();
    }

    public void CancelBotMatch()
    {
        StopBotRoutine();
        isBotMatch = false;
        botReadySent = false;
    }

    private void StopBotRoutine()
    {
        if (botSetupRoutine != null && IsAttached && !IsDestroyed) StopCoroutine(botSetupRoutine);
        botSetupRoutine = null;
    }

    private IEnumerator RecordedPlacement(List<RecordedBotTroop> army)
    {
        var randomizedLevels = new Dictionary<Army, int>();
        float xOffset = Random.Range(-0.75f, 0.75f), zOffset = Random.Range(-0.75f, 0.75f);
        var pacing = new BotPacing(this);
        foreach (RecordedBotTroop troop in army)
        {
            if (BattleStarted) yield break;
            IEnumerator pause = pacing.Before(troop.army);
            while (pause.MoveNext()) yield return pause.Current;
            if (BattleStarted) yield break;
            int level = RandomizeBotLevel(troop.army, troop.level, randomizedLevels);
            float x = MathF.Abs(troop.xPosition) + xOffset + Random.Range(-0.25f, 0.25f);
            float z = troop.zPosition + zOffset + Random.Range(-0.25f, 0.25f);
            if (PlaceBotTroop(troop.army, level, MathF.Max(Level_Manager.BOT_MIN_X, x), z)) pacing.Placed(troop.army);
        }
    }

    private IEnumerator FallbackPlacement()
    {
        if (levelManager is not { } lm) yield break;
        List<LevelValues> levels = FallbackLevels(lm);
        while (levels.Count > 0)
        {
            if (BattleStarted) yield break;
            int pick = Random.Range(Math.Max(0, levels.Count - 5), levels.Count);
            List<LevelsArmyValues> copy = levels[pick].levelSetUp.ArmySetUp.ToList();
            levels.RemoveAt(pick);
            float zOffset = Random.Range(-0.75f, 0.75f);
            bool placedArmy = false;
            var pacing = new BotPacing(this);
            foreach (LevelsArmyValues entry in copy)
            {
                if (BattleStarted) yield break;
                if (entry == null || entry.armyValue == Army.None || entry.position.Length < 3) continue;
                IEnumerator pause = pacing.Before(entry.armyValue);
                while (pause.MoveNext()) yield return pause.Current;
                if (BattleStarted) yield break;
                float x = MathF.Max(Level_Manager.BOT_MIN_X, MathF.Abs(entry.position[0]));
                if (!PlaceBotTroop(entry.armyValue, entry.statsLvL, x, entry.position[2] + zOffset)) continue;
                placedArmy = true;
                pacing.Placed(entry.armyValue);
            }
            if (placedArmy) yield break;
        }
    }

    /// <summary>Campaign levels of 30 troops up to the online cap whose price lies within a quarter below the opponent's gold.</summary>
    public static List<LevelValues> FallbackLevels(Level_Manager lm)
    {
        int budget = lm.tempEnemyAvailableGold;
        int minimum = (int)MathF.Round(0.75f * budget, MidpointRounding.ToEven);
        var levels = new List<LevelValues>();
        foreach (LevelValues level in lm.LevelsValues)
        {
            List<LevelsArmyValues> army = level.levelSetUp.ArmySetUp;
            if (army.Count < 30 || army.Count > lm.multiArmyNumber) continue;
            long price = army.Sum(t => (long)lm.GetArmyPrice(t.armyValue));
            if (price >= minimum && price <= budget) levels.Add(level);
        }
        return levels;
    }

    private bool PlaceBotTroop(Army kind, int level, float x, float z)
    {
        if (levelManager is not { } lm) return false;
        int id = botArmyID;
        botArmyID -= 1;
        if (!lm.TryAddBotEnemyMultiPlayer(kind, id, level, x, z, out BotInfo? placed) || placed == null) return false;
        Vector3 at = placed.troopEntity.Transform.Position;
        Send_BotAddArmy(kind, id, level, at.X, at.Z);
        return true;
    }

    /// <summary>The bot's pauses: a short one before another troop of the same kind, a longer one before a new kind, a rest every 10–20 troops.</summary>
    private sealed class BotPacing
    {
        private readonly MultiplayerController _owner;
        private Army _lastArmy = Army.None;
        private int _troopsUntilPause;

        public BotPacing(MultiplayerController owner)
        {
            _owner = owner;
            _troopsUntilPause = owner.Random.Range(PAUSE_EVERY_MIN, PAUSE_EVERY_MAX + 1);
        }

        public IEnumerator Before(Army kind)
        {
            if (_lastArmy == Army.None) yield break;
            if (_troopsUntilPause == 0)
            {
                yield return new WaitForSeconds(_owner.Random.Range(1f, 3f));
                _troopsUntilPause = _owner.Random.Range(PAUSE_EVERY_MIN, PAUSE_EVERY_MAX + 1);
            }
            yield return new WaitForSeconds(kind == _lastArmy ? _owner.Random.Range(0.1f, 0.3f) : _owner.Random.Range(2f, 5f));
        }

        public void Placed(Army kind)
        {
            _lastArmy = kind;
            _troopsUntilPause -= 1;
        }
    }
}
