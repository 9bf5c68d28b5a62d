using System.Numerics;
using Warhold.Armies;
using Warhold.Campaign;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Searches for an army that beats a campaign level: random armies within the level's gold and troops (bonus
/// included), at level-0 upgrades, placed on the player's half through the army manager's own rules (surface,
/// box test against troops and the environment's props, budget), each fought at seed 1 through the battle set-up
/// the game and simulate share. Each worker thread keeps one set-up field of its own.
/// </summary>
public sealed class CampaignSolver
{
    /// <summary>Kinds the search buys: every regular kind except the three sold only at their top level.</summary>
    public static readonly Army[] Kinds = TroopCatalogue.AllKinds
        .Where(k => (int)k < 1000 && k is not (Army.TankGrille or Army.HelicopterBomber or Army.WarplaneSpitfire)).ToArray();

    public const int PROOF_SEED = 1;

    private readonly TroopCatalogue _catalogue;
    private readonly KindTraitsTable _traits;
    private readonly IReadOnlyList<LevelValues> _levels;
    private readonly ThreadLocal<Field> _fields;

    public CampaignSolver(TroopCatalogue catalogue, KindTraitsTable traits, IReadOnlyList<LevelValues> levels)
    {
        _catalogue = catalogue;
        _traits = traits;
        _levels = levels;
        _fields = new ThreadLocal<Field>(() => new Field(catalogue, traits, levels));
    }

    /// <summary>One random army for a level, placed through the rules; the candidate number seeds it.</summary>
    public List<RecordedBotTroop> Candidate(int levelIndex, int candidate)
    {
        Field f = _fields.Value!;
        f.Host.Runtime.MakeCurrent();
        Level_Manager lm = f.Setup.Manager;
        lm.ResetPlayerArmy();
        lm.gameMode = GameMode.Levels;
        lm.levelIndex = levelIndex;
        lm.GetAvailableValues();
        lm.SetLevelDesign(_levels[levelIndex].design);

        var rnd = new Random(levelIndex * 100_003 + candidate);
        Army[] affordable = Kinds.Where(k => _catalogue[k].price <= lm.availableGold).ToArray();
        if (affordable.Length == 0) return new List<RecordedBotTroop>();
        Army[] mix = affordable.OrderBy(_ => rnd.Next()).Take(1 + rnd.Next(3)).ToArray();
        var buy = new List<Army>();
        int gold = lm.availableGold, troops = lm.availableArmy;
        while (troops > 0)
        {
            Army[] fits = mix.Where(k => _catalogue[k].price <= gold).ToArray();
            if (fits.Length == 0) break;
            Army k = fits[rnd.Next(fits.Length)];
            buy.Add(k);
            gold -= _catalogue[k].price;
            troops--;
        }
        // The dearest first, so the big troops take the front spots and the cheap ones fill in around them.
        buy.Sort((a, b) => _catalogue[b].price.CompareTo(_catalogue[a].price));
        float front = 3f + rnd.Next(10);
        float step = 2.5f + rnd.Next(3);
        List<Vector2> spots = Spots(front, step);
        int next = 0;
        foreach (Army k in buy)
        {
            lm.SetValuesArmyInspector(_catalogue[k]);
            while (next < spots.Count && !lm.PlaceArmyFromAbove(spots[next].X, spots[next].Y)) next++;
            next++;
        }
        return lm.PlayerBotValues.Select(Recorded).ToList();
    }

    private static RecordedBotTroop Recorded(BotInfo b)
    {
        Vector3 p = b.troopEntity.Transform.Position;
        return new RecordedBotTroop(b.armyInspector!.army, b.statsLvL, p.X, p.Z);
    }

    // Columns from the front line backwards, each filled from the middle outwards.
    private static List<Vector2> Spots(float front, float step)
    {
        var spots = new List<Vector2>();
        for (float x = -front; x > -38f; x -= step)
            for (int r = 0; r * step <= 24f; r++)
            {
                spots.Add(new Vector2(x, r * step));
                if (r > 0) spots.Add(new Vector2(x, -r * step));
            }
        return spots;
    }

    /// <summary>The proof's battle: the army against the level's enemy at seed 1, the result from the player's side.</summary>
    public BattleResult Fight(LevelValues level, IReadOnlyList<RecordedBotTroop> army)
        => Fight(level, army, _catalogue, _traits);

    public static BattleResult Fight(LevelValues level, IReadOnlyList<RecordedBotTroop> army, TroopCatalogue catalogue, KindTraitsTable traits)
    {
        BattleSetup setup = BattleSetup.FromArmies(army, CampaignLevels.Enemy(level), PROOF_SEED, Environments.EnvironmentScenes.SceneName(level.design));
        BattleWorld world = BattleWorld.Create(setup, catalogue, traits);
        world.Begin();
        return world.RunToResult(180f) ?? BattleResult.Draw;
    }

    private sealed class Field
    {
        public Field(TroopCatalogue catalogue, KindTraitsTable traits, IReadOnlyList<LevelValues> levels)
        {
            Host = new HeadlessHost(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
            Host.Runtime.MakeCurrent();
            Scene scene = Host.CreateScene(Level_Manager.MAIN_SCENE);
            Setup = SetupField.Create(scene, new SetupField.Options
            {
                catalogue = catalogue,
                traits = traits,
                levels = levels,
                visuals = false,
                troopsNumber = 2,
            });
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public SetupField Setup { get; }
    }
}
