using System.Diagnostics;
using System.Numerics;
using Warhold.Armies;
using Warhold.Campaign;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Online;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.UI;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Wire;

namespace Warhold.Swarm;

/// <summary>
/// One headless player of the swarm, made of the game's own online parts: the connection screen, the message
/// handler and the match controller on a set-up field's army manager. It stands in for the screens: it fills the
/// three inputs, places a random army within the online budget when the match is announced, declares ready,
/// hands the battle to the workers, reports the result, and after the trophies connects again as a user pressing
/// ready would. Everything of one player runs on the thread that steps it.
/// </summary>
public sealed class SwarmPlayer : IOnlineScreens, IArmyMatch
{
    /// <summary>Frames a player may catch up in one step, so a slow pass does not turn into a burst.</summary>
    public const int MAX_FRAMES_PER_STEP = 8;

    /// <summary>How long a player waits for its trophies after reporting before it counts an error.</summary>
    public static readonly TimeSpan TrophyWait = TimeSpan.FromSeconds(30);

    /// <summary>How long a player may wait for a match before it counts an error and tries again.</summary>
    public static readonly TimeSpan MatchWait = TimeSpan.FromSeconds(180);

    private enum Phase { Idle, Waiting, Setup, Battle, Reported, Done }

    private readonly SwarmContext _context;
    private readonly int _index;
    private readonly System.Random _random;
    private readonly string _nickname, _userName, _password;
    private readonly FieldPool _pool;
    private HeadlessHost? _host;
    private SetupField? _field;
    private ConnectionScreen? _cs;
    private MultiplayerController? _mc;
    private Phase _phase = Phase.Idle;
    private long _nextAttempt;
    private long _phaseStarted;
    private long _framesRun;
    private long _clockStart;
    private bool _placePending;
    private bool _started;
    private Task<BattleResult>? _battle;
    private string _matchName = "", _enemyName = "";
    private int _matchSeed;
    private bool _matchIsBot;
    private bool _userIsBlue;
    private bool _timeUp;
    private int _placedCount;
    private string _heard = "";

    public SwarmPlayer(SwarmContext context, int index, FieldPool pool)
    {
        _context = context;
        _pool = pool;
        _index = index;
        _random = new System.Random(unchecked(context.Options.seed * 7919 + index));
        _nickname = $"sw{context.RunTag}{index}";
        _userName = $"swu{context.RunTag}{index}";
        _password = $"pw{_random.Next(100_000, 999_999)}{index}";
        // Spread the first attempts over the first second, so the server's accept queue sees a ramp.
        _nextAttempt = Stopwatch.GetTimestamp() + (long)(_random.NextDouble() * Stopwatch.Frequency);
    }

    /// <summary>Whether this player has nothing left to do (the time is up and its match, if any, ended).</summary>
    public bool Finished => _phase == Phase.Done;

    /// <summary>Whether a match of this player is in play (announced and not yet answered).</summary>
    public bool InMatch => _phase is Phase.Setup or Phase.Battle or Phase.Reported;

    public bool multiplayerStarted => _started;

    /// <summary>Steps the player's game to the wall clock and moves its match on; called from one thread only.</summary>
    public void Tick(long now, bool timeUp, bool drainOver)
    {
        if (_phase == Phase.Done) return;
        _timeUp = timeUp;
        if (_host == null) Build(now);
        if (_phase == Phase.Idle)
        {
            if (timeUp)
            {
                _phase = Phase.Done;
                Shutdown();
                return;
            }
            if (now >= _nextAttempt) Attempt(now);
        }
        else if (_phase == Phase.Waiting && timeUp)
        {
            // No match yet when the time is up: the user cancels the connecting screen.
            _cs!.Abort();
            _phase = Phase.Done;
            Shutdown();
            return;
        }
        else if (InMatch && drainOver)
        {
            _context.Figures.Error($"match still in play when the drain ended ({_phase})");
            _context.Figures.NoteLine($"still in {_phase} at the drain's end: {_matchName} vs {_enemyName}, ready {_field?.Manager.isPlayerReady}/{_field?.Manager.isEnemyReady}, placed {_placedCount}, heard {_heard}");
            _cs!.Disconnect(90);
            _phase = Phase.Done;
            Shutdown();
            return;
        }

        long due = (now - _clockStart) * 1000 / Stopwatch.Frequency * 1000 / (long)(_host!.Runtime.FrameDelta * 1_000_000f);
        int frames = (int)Math.Clamp(due - _framesRun, 0, MAX_FRAMES_PER_STEP);
        if (frames == 0 && _phase != Phase.Idle) frames = 1;
        if (due - _framesRun > MAX_FRAMES_PER_STEP) _framesRun = due - MAX_FRAMES_PER_STEP;
        _host.Step(frames);
        _framesRun += frames;
        if (_field != null)
        {
            // The leased field's own frame: troops switched on by the messages settle before the next placement.
            _field.Manager.Runtime.StepFrame();
            _host.Runtime.MakeCurrent();
        }

        if (_placePending) PlaceArmy();
        if (_phase == Phase.Battle && _battle is { IsCompleted: true }) Report(now);
        if (_phase == Phase.Waiting && now - _phaseStarted > MatchWait.TotalSeconds * Stopwatch.Frequency) GiveUp(now);
        if (_phase == Phase.Reported && now - _phaseStarted > TrophyWait.TotalSeconds * Stopwatch.Frequency) GiveUp(now);
        if (_phase == Phase.Reported && !NetworkUtils.For(_host.Runtime).IsConnected())
        {
            // The server went away after the result: nothing will answer.
            _context.Figures.Disconnect($"lost after the result ({LostReason()})");
            Rest(now, 1.0);
        }
    }

    /// <summary>The player met a fault of its own: it counts an error and stops.</summary>
    public void Fail()
    {
        _context.Figures.Error("player fault");
        _phase = Phase.Done;
        try
        {
            Shutdown();
        }
        catch (Exception e)
        {
            _context.Figures.NoteLine($"a player could not shut down: {e.Message}");
        }
    }

    private void Build(long now)
    {
        var log = new Log { WriteToConsole = false };
        log.AddListener((level, line) =>
        {
            if (level >= LogLevel.Error) _context.Figures.NoteLine(line);
        });
        _host = new HeadlessHost(new RuntimeOptions { Log = log });
        Runtime runtime = _host.Runtime;
        runtime.MakeCurrent();
        // The connection keeps the user's trophies in the device store, as the game does.
        runtime.Services.Set(KeyValueStore.InMemory(log));
        Scene scene = _host.CreateScene(Level_Manager.MAIN_SCENE);
        Canvas canvas = UiFactory.CreateCanvas(scene, "Canvas");
        Entity online = scene.CreateEntity("Online");
        _cs = online.AddComponent<ConnectionScreen>();
        MessageHandler mh = online.AddComponent<MessageHandler>();
        _mc = online.AddComponent<MultiplayerController>();
        _cs.ApplySettings(_context.Settings);
        _cs.clientOptions = _context.ClientOptions;
        _cs.messageHandler = mh;
        _cs.uimanager = this;
        _cs.multiplayerController = _mc;
        _cs.nickname_input = Input(canvas, "nickname", _nickname);
        _cs.username_input = Input(canvas, "username", _userName);
        _cs.password_input = Input(canvas, "password", _password);
        mh.multiplayerController = _mc;
        mh.connectionScreen = _cs;
        _mc.connectionScreen = _cs;
        _mc.uimanager = this;
        _clockStart = now;
        _host.Step();
        _framesRun = 1;
    }

    /// <summary>Takes a set-up field for the match now announced and hands it to the match controller.</summary>
    private Level_Manager LeaseField()
    {
        if (_field != null) return _field.Manager;
        _field = _pool.Lease(_host!.Runtime);
        Level_Manager lm = _field.Manager;
        lm.multiplayerController = this;
        _mc!.levelManager = lm;
        return lm;
    }

    private void ReturnField()
    {
        if (_field == null) return;
        _mc!.levelManager = null;
        _pool.Return(_field, _host!.Runtime);
        _field = null;
    }

    private static InputField Input(Canvas canvas, string name, string value)
    {
        InputField f = UiFactory.CreateInputField(canvas, name, new Vector2(300f, 40f));
        f.SetTextWithoutNotify(value);
        return f;
    }

    private void Attempt(long now)
    {
        ResetMatch();
        _phase = Phase.Waiting;
        _phaseStarted = now;
        _cs!.Connect(false);
        // Heard after the handler: names the match and times the relay from the moment the frame arrived.
        _cs.serverClient?.AddEventListener(ClientEventType.ExtensionResponse, Heard);
        _cs.serverClient?.AddEventListener(ClientEventType.ConnectionLost, e => _context.Figures.NoteLine($"connection lost ({e.Reason}): {e.Message}"));
    }

    private void ResetMatch()
    {
        _heard = "";
        ReturnField();
        _started = false;
        _placePending = false;
        _battle = null;
        _matchName = _enemyName = "";
        _matchIsBot = false;
    }

    private void Heard(ClientEvent e)
    {
        WireObject p = e.Params ?? new WireObject();
        if (e.Command != DataTypes.SERVER_ADD_ARMY && e.Command != DataTypes.SERVER_TIME) _heard += e.Command + " ";
        if (e.Command == DataTypes.SERVER_TIME && p.GetInt(DataTypes.Params.TIME, -1) % 10 == 0) _heard += "T" + p.GetInt(DataTypes.Params.TIME, -1) + " ";
        if (e.Command == DataTypes.SERVER_USER_JOINED)
        {
            if (p.GetInt(DataTypes.Params.PLAYER_ID, -1) == NetworkUtils.For(_host!.Runtime).localPlayerID) return;
            _matchName = p.GetText(DataTypes.Params.NAME);
            _enemyName = p.GetText(DataTypes.Params.ENEMY_NAME);
            _matchSeed = p.GetInt(DataTypes.Params.SEED, DataTypes.DEFAULT_SEED);
            _matchIsBot = p.GetBool(DataTypes.Params.IS_BOT);
        }
        else if (e.Command == DataTypes.SERVER_ADD_ARMY && !_matchIsBot && p.TryGetInt(DataTypes.Params.ID, out int id))
            _context.Figures.PlacementReceived(_enemyName, id, e.QueuedAt);
    }

    private string MatchKey()
    {
        if (_matchIsBot) return $"bot|{_matchName}|{_index}|{_phaseStarted}";
        bool first = string.CompareOrdinal(_matchName, _enemyName) <= 0;
        return $"{(first ? _matchName : _enemyName)}|{(first ? _enemyName : _matchName)}|{_matchSeed}";
    }

    /// <summary>T troops of random kinds the remaining gold affords, each at a random free spot of the user's half.</summary>
    private void PlaceArmy()
    {
        _placePending = false;
        if (_field == null || _phase != Phase.Setup) return;
        Level_Manager lm = _field.Manager;
        lm.Runtime.MakeCurrent();
        float sign = lm.isPlayer ? -1f : 1f;
        FieldBounds field = FieldBounds.Default;
        int placed = 0;
        for (int attempt = 0; placed < _context.Options.battleSize && attempt < _context.Options.battleSize * 20; attempt++)
        {
            List<ArmyInspector> affordable = _context.Kinds.Where(k => k.price <= lm.tempUserAvailableGold).ToList();
            if (affordable.Count == 0) break;
            ArmyInspector kind = affordable[_random.Next(affordable.Count)];
            lm.SetValuesArmyInspector(kind);
            float x = sign * (1f + (float)_random.NextDouble() * (field.maxAbsX * 0.6f - 1f));
            float z = ((float)_random.NextDouble() * 2f - 1f) * field.maxAbsZ * 0.6f;
            if (lm.PlaceArmyFromAbove(x, z)) placed++;
        }
        _placedCount = placed;
        if (placed == 0)
        {
            // Nothing could stand: the user would not be allowed ready, so the countdown decides.
            _context.Figures.NoteLine("a player could place no troop");
            return;
        }
        lm.isPlayerReady = true;
        _mc!.Send_Ready();
        _field.Manager.Runtime.MakeCurrent();
        TryStart();
        _host!.Runtime.MakeCurrent();
    }

    private void TryStart()
    {
        if (_field == null) return;
        Level_Manager lm = _field.Manager;
        if (_started || !lm.isPlayerReady || !lm.isEnemyReady) return;
        _started = true;
        _mc!.CancelBotMatch();
        _mc.isBotMatch = _matchIsBot;
        lm.ResetBotList();
        lm.SpawnPlayerArmy();
        lm.SpawnEnemyArmy();
        BattleSetup setup = lm.ReturnBattleSetup();
        _userIsBlue = lm.isPlayer;
        ReturnField();
        _battle = _context.Battles.Fight(setup);
        _phase = Phase.Battle;
    }

    private void Report(long now)
    {
        Task<BattleResult> battle = _battle!;
        _battle = null;
        if (battle.IsFaulted)
        {
            _context.Figures.Error("battle failed");
            _context.Figures.NoteLine($"a battle failed: {battle.Exception?.GetBaseException().Message}");
            _cs!.Disconnect(91);
            Rest(now, 1.0);
            return;
        }
        BattleResult blue = battle.GetAwaiter().GetResult();
        BattleResult user = _userIsBlue ? blue : blue switch
        {
            BattleResult.Win => BattleResult.Defeat,
            BattleResult.Defeat => BattleResult.Win,
            _ => BattleResult.Draw,
        };
        if (!NetworkUtils.For(_host!.Runtime).IsConnected())
        {
            _context.Figures.Disconnect($"lost during the battle ({LostReason()})");
            Rest(now, 1.0);
            return;
        }
        _mc!.Send_Result(user);
        _context.Figures.ResultReported();
        _phase = Phase.Reported;
        _phaseStarted = now;
    }

    private void GiveUp(long now)
    {
        _context.Figures.Error(_phase == Phase.Waiting ? "no match in time" : "no trophies in time");
        _cs!.Disconnect(92);
        Rest(now, 1.0);
    }

    private void Rest(long now, double seconds)
    {
        _phase = Phase.Idle;
        _nextAttempt = now + (long)((seconds + _random.NextDouble() * 0.5) * Stopwatch.Frequency);
    }

    private void Shutdown()
    {
        _cs?.Disconnect(93);
        ReturnField();
    }

    // The screens' side, as the game's screen manager would react.

    public void StopConnecting() { }

    public void CloseConnectScreen() { }

    public void OpenInfoPanel(OnlinePopup popup, string title, string body)
    {
        _context.Figures.Error($"popup in {_phase}: {title}");
        _context.Figures.NoteLine($"popup: {title}");
        Rest(Stopwatch.GetTimestamp(), 1.0);
    }

    public void OpenToast(string text) { }

    public void AccountCreated() { }

    public void AccountWrongData() { }

    public void AccountRemoved() { }

    public void Disconnected(int code)
    {
        if (_timeUp && _cs?.lostEvent?.Reason == DisconnectReason.Kick)
        {
            // The opponent was a swarm player that cancelled its search as the time ran out, just as the match was
            // made: the swarm's own doing, not a lost connection.
            _context.Figures.NoteLine("a match made as the time ran out was called off by its other seat");
        }
        else _context.Figures.Disconnect($"{code} in {_phase} ({LostReason()})");
        Rest(Stopwatch.GetTimestamp(), 1.0);
    }

    private string LostReason() => _cs?.lostEvent is { } e ? $"{e.Reason}: {e.Message}" : "no reason heard";

    public void OpenMultiplayerSetupArmy(string playerLabel, string enemyLabel, bool isPlayer, LevelDesign environment)
    {
        ReturnField();
        Level_Manager lm = LeaseField();
        lm.isPlayer = isPlayer;
        lm.multiplayerDesign = environment;
        lm.battleSeed = _mc!.matchSeed;
        lm.ResetMultiplayer();
        _phase = Phase.Setup;
        _phaseStarted = Stopwatch.GetTimestamp();
        _placePending = true;
    }

    public void MultiplayerSetTime(int time)
    {
        if (time != 0 || _phase != Phase.Setup || _field == null) return;
        // The countdown ended: both sides are ready at once.
        _field.Manager.isPlayerReady = true;
        _field.Manager.isEnemyReady = true;
        TryStart();
    }

    public void MultiplayerEnemyReady()
    {
        if (_phase != Phase.Setup || _field == null) return;
        _field.Manager.isEnemyReady = true;
        TryStart();
    }

    public void MultiplayerEnemyClearAmy()
    {
        if (_field == null) return;
        _field.Manager.ResetEnemyArmy();
        _field.Manager.ResetEnemyMultiplayer();
    }

    public void OpenTrophies(int trophies)
    {
        if (_phase != Phase.Reported) return;
        _context.Figures.TrophyAnswer();
        _context.Figures.MatchFinished(MatchKey(), _matchIsBot);
        Rest(Stopwatch.GetTimestamp(), 0.2);
    }

    public void SyncLeaderboard(IReadOnlyList<string> names, IReadOnlyList<int> trophies, IReadOnlyList<int> victories, IReadOnlyList<int> defeats,
        string user_name, int user_trophies, int user_victories, int user_defeats, long position)
    {
    }

    public void CloseLeaderBoard() { }

    // The army manager's placements go to the match controller; the moment each leaves is kept to time the relay.

    public void Send_AddArmy(Army kind, int sendID, int level, float x, float z)
    {
        if (_matchName.Length > 0) _context.Figures.PlacementSent(_matchName, sendID, Stopwatch.GetTimestamp());
        _mc!.Send_AddArmy(kind, sendID, level, x, z);
    }

    public void Send_RemoveArmy(Army kind, int sendID) => _mc!.Send_RemoveArmy(kind, sendID);
}

/// <summary>What the swarm's players share: options, content, the battle workers, the figures and the online settings.</summary>
public sealed class SwarmContext
{
    public required SwarmOptions Options { get; init; }
    public required TroopCatalogue Catalogue { get; init; }
    public required KindTraitsTable Traits { get; init; }
    public required IReadOnlyList<LevelValues> Levels { get; init; }
    public required IReadOnlyList<ArmyInspector> Kinds { get; init; }
    public required BattleWorkers Battles { get; init; }
    public required SwarmFigures Figures { get; init; }
    public required OnlineSettings Settings { get; init; }
    public ClientOptions? ClientOptions { get; init; }

    /// <summary>Tells one run's accounts from another's on the same server.</summary>
    public required string RunTag { get; init; }
}
