using System.Globalization;
using System.Numerics;
using Warhold.Battle;
using Warhold.Cameras;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Setup;

namespace Warhold.Watch;

/// <summary>
/// Watching the game's own battles: every battle the main scene fights gets a <see cref="BattleWatch"/> (speeds,
/// bars, hover card, follow and director cameras, statistics) driven by the battle screen's buttons and keys, the
/// chosen speed paces the host's logic frames while the battle lasts, and a finished battle is kept as a replay
/// on the device when the run keeps them. The game-over screen opens the statistics and the kept replays.
/// </summary>
public sealed class GameWatch : Component
{
    /// <summary>A kept game battle is re-fought at least this long, and a minute past where it ended.</summary>
    public const float MIN_KEPT_SECONDS = 180f;

    public BattleCameras cameras = null!;

    /// <summary>Where finished battles are kept; null keeps none (scripted and captured runs).</summary>
    public ReplayLibrary? library;

    /// <summary>Whether the battle screen is in front, so the view takes its own keys and clicks.</summary>
    public Func<bool> onBattleScreen = () => true;

    private WatchButtons? _buttons;
    private ReplayList? _replays;
    private Button? _statistics, _replaysButton, _shade;
    private BattleReplay? _pending;
    private int _speedIndex = 2;

    /// <summary>The battle being watched; null between battles.</summary>
    public BattleWatch? Current { get; private set; }

    /// <summary>Where the last finished battle was kept; null when none was.</summary>
    public string? KeptAt { get; private set; }

    /// <summary>
    /// The battle screen's watch buttons, in <paramref name="battleSlot"/>, and the game-over screen's, in
    /// <paramref name="overSlot"/>; each screen's by the names scripts use.
    /// </summary>
    public (IReadOnlyDictionary<string, Component> battle, IReadOnlyDictionary<string, Component> over) AddButtons(RectTransform battleSlot, RectTransform overSlot, ButtonMaker make, IReplayPlayer player)
    {
        _buttons = new WatchButtons(battleSlot, make,
            i => { if (Current != null) Current.SpeedIndex = i; },
            () => { if (Current != null) Current.HealthBars = !Current.HealthBars; },
            () => Current?.Controls?.ToggleDirector());
        var battle = _buttons.Named.ToDictionary(p => p.Key, p => (Component)p.Value);
        var named = new Dictionary<string, Component>();
        // While the statistics cover the screen, a click anywhere closes them and never reaches the buttons under them.
        _shade = UiFactory.CreateButton(overSlot, "statisticsShade", "", Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        _shade.GetComponent<RectTransform>()!.FillParent();
        _shade.OnClick.AddListener(ToggleStatistics);
        _shade.Entity.SetActive(false);
        var side = new Vector2(280f, 76f);
        _statistics = make(overSlot, "statistics_Btn", "Statistics", new Vector2(1f, 1f), new Vector2(-side.X / 2f - 30f, -side.Y / 2f - 30f), side);
        _statistics.OnClick.AddListener(ToggleStatistics);
        named["statistics_Btn"] = _statistics;
        if (library != null)
        {
            _replays = new ReplayList(overSlot, make, library, player);
            _replaysButton = make(overSlot, "replays_Btn", "Replays", new Vector2(1f, 1f), new Vector2(-side.X / 2f - 30f, -side.Y * 1.5f - 40f), side);
            _replaysButton.OnClick.AddListener(() => _replays.Toggle());
            named["replays_Btn"] = _replaysButton;
            named["replaysPanel"] = _replays.panel;
            foreach (Button row in _replays.Rows) named[row.Entity.Name] = row;
        }
        return (battle, named);
    }

    /// <summary>Starts watching <paramref name="world"/>, just begun, at the speed the player chose last.</summary>
    public void Begin(BattleWorld world)
    {
        End();
        Current = BattleWatch.Install(Scene, cameras, world.Troops.ToList(), world.Controller, BattleWatch.Speeds[_speedIndex], drawButtons: false);
        Current.OpenStatisticsWhenOver = false;
        Current.StatisticsCloseHint = "A click or Tab closes";
        Current.OnScreen = onBattleScreen();
        _pending = library != null ? BattleReplay.Of(world.Setup, MIN_KEPT_SECONDS, BattleVersion.Of()) : null;
        KeptAt = null;
        _told = false;
        _replays?.Hide();
    }

    /// <summary>Leaves the battle: the watch goes and the logic frames run at one a frame again.</summary>
    public void End()
    {
        if (Current == null) return;
        _speedIndex = Current.SpeedIndex;
        Current.Remove(Runtime);
        Current = null;
        _pending = null;
        _shade?.Entity.SetActive(false);
        FramePace.For(Runtime).Speed = 1f;
        _replays?.Hide();
    }

    public void ToggleStatistics()
    {
        if (Current == null) return;
        Current.StatisticsShown = !Current.StatisticsShown;
        if (Current.StatisticsShown) _replays?.Hide();
    }

    protected override void Update()
    {
        if (Current == null) return;
        BattleWatch w = Current;
        w.OnScreen = onBattleScreen();
        // The chosen speed is the battle's; the game-over screen and the menus run in real time.
        FramePace.For(Runtime).Speed = w.Over ? 1f : w.Speed;
        _buttons?.Show(w);
        if (_statistics?.GetComponentInChildren<Text>(true) is { } label) label.Value = w.StatisticsShown ? "Hide statistics" : "Statistics";
        _shade?.Entity.SetActive(w.StatisticsShown);
        if (w.Over && !_told)
        {
            _told = true;
            // The account a player can compare with the replay re-fought (`replay FILE --headless --json`).
            Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Battle over after {w.Statistics.Seconds:0.00} s: {w.Controller.LastResult}, blue {w.Statistics.BlueStanding} standing, red {w.Statistics.RedStanding} standing."));
        }
        if (w.Over && _pending != null) Keep(w);
    }

    private bool _told;

    private void Keep(BattleWatch w)
    {
        BattleReplay replay = _pending! with { maxSeconds = Math.Clamp(MathF.Ceiling(w.Statistics.Seconds) + 60f, MIN_KEPT_SECONDS, 3600f) };
        _pending = null;
        KeptAt = library!.Keep(replay, DateTime.UtcNow, out string problem);
        if (KeptAt == null) Runtime.Log.Warning(problem);
        else Runtime.Log.Info($"Battle kept as the replay {KeptAt}.");
    }
}
