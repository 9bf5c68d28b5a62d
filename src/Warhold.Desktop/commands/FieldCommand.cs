using System.Collections;
using Warhold.Armies;
using Warhold.Battle;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Sandbox;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The army set-up in the window, before the screens exist: a campaign level (its enemy standing, its budget) or
/// the sandbox, in its environment, placed by mouse (left places and paints, right removes, 1…0 choose the kind,
/// Ctrl+Z / Ctrl+Shift+Z undo and redo, Shift/Ctrl-drag brushes, M mirrors in the sandbox, P prints blue's share code)
/// or from --blue/--red armies or a --code placed through the same rules. Enter starts the
/// battle through the set-up path the tools share. The status line goes to standard output once a second.
/// </summary>
[Command("field", "Army set-up in the window: field [--level N | --sandbox] [--design D] [--blue ARMY] [--red ARMY] [--kind K] [--code SHARECODE] [--status] [--size WxH] [--frames N] [--screenshot PATH].")]
public sealed class FieldCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, WindowRun.ValueOptions.Concat(new[] { "--level", "--design", "--blue", "--red", "--kind", "--code" }), new[] { "--sandbox", "--status" });
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        TroopCatalogue catalogue = KindDescriptions.Load().Catalogue;
        KindTraitsTable traits = KindTraitsTable.Load();
        var start = new FieldStart
        {
            sandbox = options.Has("--sandbox"),
            levelIndex = options.GetInt("--level", 1) - 1,
            status = options.Has("--status"),
            kind = options.Get("--kind") is { } k ? ToolField.Kind(k, catalogue, "--kind") : Army.AK47,
        };
        if (options.Get("--code") is { } code)
        {
            if (!ArmyShareCode.TryDecode(code, catalogue, out List<RecordedBotTroop> shared, out string why))
            {
                Console.Error.WriteLine($"--code: {why}");
                return SimulateCommand.EXIT_BAD_ARMY;
            }
            start.shared = shared;
        }
        if (options.Get("--design") is { } d && (!Enum.TryParse(d, out start.design) || start.design == LevelDesign.None))
            throw new UsageException($"--design: '{d}' is not Battlefield, Icy or DesertBattlefield.");
        if (!SimulateCommand.ReadArmy(options.Get("--blue"), "--blue", catalogue, out start.blue)) return SimulateCommand.EXIT_BAD_ARMY;
        if (!SimulateCommand.ReadArmy(options.Get("--red"), "--red", catalogue, out start.red)) return SimulateCommand.EXIT_BAD_ARMY;
        return new WindowRun(options).Run(Level_Manager.MAIN_SCENE, scene => { Build(scene, catalogue, traits, start); },
            runtime => SetupField.RegisterEnvironmentScenes(runtime));
    }

    /// <summary>The field scene, with an army placed on blue when it has loaded; the window's tests build it too.</summary>
    public static SetupField Build(Scene scene, TroopCatalogue catalogue, KindTraitsTable traits, bool sandbox, int levelIndex, List<RecordedBotTroop> blue)
        => Build(scene, catalogue, traits, new FieldStart { sandbox = sandbox, levelIndex = levelIndex, blue = blue, kind = Army.AK47 });

    private static SetupField Build(Scene scene, TroopCatalogue catalogue, KindTraitsTable traits, FieldStart start)
    {
        Runtime runtime = scene.Runtime;
        GameController controller = BattleSceneBasics.Add(scene);

        SetupField field = SetupField.Create(scene, new SetupField.Options { catalogue = catalogue, traits = traits, buildEnvironments = false, kindBar = true });
        field.Manager.gc = new WindowBattleStart(scene, controller, field);
        start.field = field;
        scene.CreateEntity("Field Start").AddComponent(start);
        return field;
    }

    /// <summary>The battle start of the window: the set-up becomes a battle world in this scene, watched through the orbit camera.</summary>
    private sealed class WindowBattleStart : IBattleHandOver
    {
        private readonly Scene _scene;
        private readonly GameController _controller;
        private readonly SetupField _field;

        public WindowBattleStart(Scene scene, GameController controller, SetupField field)
        {
            _scene = scene;
            _controller = controller;
            _field = field;
        }

        public void SetupLevel(BattleSetup setup, IReadOnlyDictionary<string, BotInfo> bots)
        {
            // The battle's troops are made from the set-up; the pooled troops that stood for them step aside.
            foreach (BotInfo b in bots.Values) b.troopEntity.SetActive(false);
            _field.Manager.SetPlayerQuad(false);
            _field.Manager.SetEnemyQuad(false);
            _field.Manager.CloseLevelSpritesLvL();
            BattleWorld world = BattleWorld.Attach(_scene, _controller, setup, _field.Manager.kinds!);
            _field.Cameras.Show(CameraType.Best);
            world.Begin();
        }
    }

    private sealed class FieldStart : Component
    {
        public SetupField? field;
        public bool sandbox;
        public int levelIndex;
        public LevelDesign design = LevelDesign.Battlefield;
        public List<RecordedBotTroop> blue = new(), red = new();
        public List<RecordedBotTroop>? shared;
        public Army kind;
        public bool status;
        private bool _started;

        protected override void Start() => StartCoroutine(Arrange());

        private IEnumerator Arrange()
        {
            Level_Manager lm = field!.Manager;
            // The environment scenes load over the first frames; their props must stand before anything is placed.
            for (int i = 0; i < 4; i++) yield return null;
            if (sandbox)
            {
                lm.gameMode = GameMode.Custom;
                lm.customDesign = design;
                lm.ResetLevelsArmy();
                lm.SetPlayerQuad(true);
                lm.SetEnemyQuad(true);
                lm.SetLevelDesignCustom();
            }
            else
            {
                lm.gameMode = GameMode.Levels;
                lm.levelIndex = Math.Clamp(levelIndex, 0, Math.Max(0, lm.LevelsValues.Count - 1));
                lm.GetAvailableValues();
                lm.SetPlayerQuad(true);
                lm.SetEnemyQuad(false);
                lm.SetLevelDesign(lm.CurrentDesign());
            }
            foreach (RecordedBotTroop t in blue.Concat(red))
            {
                lm.SetValuesArmyInspector(lm.Entry(t.army)!);
                lm.PlaceArmyFromAbove(t.xPosition, t.zPosition);
            }
            if (shared != null && SideArmies.Load(lm, shared, blue: true, out string error) < shared.Count) Console.Error.WriteLine(error);
            lm.SetValuesArmyInspector(lm.Entry(kind)!);
            field.History.Clear();
            float next = 0f;
            while (true)
            {
                if (!_started && Runtime.Input.WasPressed(Key.Enter)) StartBattle(lm);
                // M mirrors blue onto red in the sandbox; P prints blue's share code.
                if (!_started && sandbox && Runtime.Input.WasPressed(Key.M) && SideArmies.Mirror(lm, fromBlue: true, out string why) >= 0 && why.Length > 0) Console.Error.WriteLine(why);
                if (Runtime.Input.WasPressed(Key.P)) Console.WriteLine("share code " + ArmyShareCode.Encode(SideArmies.Army(lm, blue: true)));
                if (status && Time.UnscaledTime >= next)
                {
                    next = Time.UnscaledTime + 1f;
                    Console.WriteLine($"status blue={lm.PlayerBotValues.Count} red={lm.EnemyBotValues.Count} gold={lm.availableGold} troops={lm.availableArmy} kind={lm.armyValue} undo={field.History.UndoCount} redo={field.History.RedoCount}");
                }
                yield return null;
            }
        }

        private void StartBattle(Level_Manager lm)
        {
            _started = true;
            lm.ResetBotList();
            if (lm.gameMode == GameMode.Levels)
            {
                lm.ResetLevelsArmy();
                lm.SpawnPlayerArmy();
                lm.SpawnLevelsArmy();
            }
            else
            {
                lm.SpawnPlayerArmy();
                lm.SpawnEnemyArmy();
            }
            lm.FinalizeBotList();
        }
    }
}
