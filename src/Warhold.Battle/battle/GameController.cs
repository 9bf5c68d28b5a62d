using System.Collections;
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Tweens;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Battle;

/// <summary>
/// The battle controller: the registry of the troops in the current battle, their closest-enemy assignment, the
/// death count, the detection of a battle that can no longer be decided, and the result, always from the point of
/// view of this device's user. Troops never look for enemies themselves; they ask here every frame.
/// </summary>
public sealed partial class GameController : Component, IBattleController
{
    public const string TUTORIAL_SCENE = "TutorialScene";

    /// <summary>Wait between the last death (or an empty side at the start) and the result.</summary>
    public const float GAME_OVER_DELAY = 2f;

    /// <summary>Share of a side's starting troops lost at which the end-of-fight music may start.</summary>
    public const float FIGHT_END_LOSSES = 0.7f;

    /// <summary>Damage that kills any troop when an undecidable battle is ended.</summary>
    public const float DESTROY_REMAINING_DAMAGE = 99999f;

    public const float SHAKE_DURATION = 1f;
    public const int SHAKE_VIBRATO = 10;
    public const float SHAKE_RANDOMNESS = 90f;

    // Settings (the values the component starts with; scenes author their own).
    public IBattleScreens? ui_Manager;
    public IArmyManager? level_Manager;
    public Transform? cameraShake;
    public float cameraShake_MinDistance = 5f;
    public float cameraShake_MaxDistance = 20f;
    public float cameraShake_MinStrength = 0.1f;
    public float cameraShake_MaxStrength = 1.5f;
    public float bounds_x = 70f;
    public float bounds_z = 50f;
    public ITutorialDriver? tutorialManager;

    // State.
    [NotCloned] public bool isTutorial;
    [NotCloned] public bool canPlay;

    bool IBattleController.canPlay => canPlay;
    [NotCloned] public IBattleMusic? audioManager;
    [NotCloned] public Dictionary<string, BotInfo> bots = new();
    [NotCloned] public List<BotInfo> player_bots = new();
    [NotCloned] public List<BotInfo> enemy_bots = new();
    [NotCloned] public int allPlayerBots, allEnemyBots;
    [NotCloned] public int playerBotsDied, enemyBotsDied;
    [NotCloned] public int allPlayerStationaryBots, allEnemyStationaryBots;
    [NotCloned] public int allPlayerAirBots, allEnemyAirBots;
    [NotCloned] public bool remainingBotsDestroyed;
    [NotCloned] public bool remainingBotsUnreachable;
    [NotCloned] public WaitForSeconds wait_2s = new(GAME_OVER_DELAY);
    [NotCloned] public float cameraShake_lastTime = -100f;

    /// <summary>Strength of the last shake started (for the effect and for tests).</summary>
    [NotCloned] public float lastShakeStrength;


    protected override void Awake()
    {
        audioManager = Runtime.FindWithTag("Audio_Manager")?.GetComponent<IBattleMusic>();
        isTutorial = Runtime.Scenes.ActiveSceneName == TUTORIAL_SCENE;
    }

    /// <summary>Builds the registry from the army manager's map and applies every troop's final stats.</summary>
    public void SetupLevel(Dictionary<string, BotInfo> bots)
    {
        this.bots = bots;
        player_bots = new List<BotInfo>(bots.Count);
        enemy_bots = new List<BotInfo>(bots.Count);
        foreach (BotInfo b in bots.Values)
        {
            b.referencesManager?.botMovement?.ResetVariables();
            b.InitStats();
            if (b.isPlayer) player_bots.Add(b);
            else enemy_bots.Add(b);
        }
    }

    public void Begin()
    {
        PassesCompleted = 0;
        RestartCoroutine(nameof(UpdateBotDistances), UpdateBotDistances());
        audioManager?.SwitchBackgroundMusic(BackgroundMusic.FIGHT);
        foreach (BotInfo b in bots.Values)
        {
            AllReferencesManager? hub = b.referencesManager;
            if (hub == null) continue;
            hub.Begin();
            if (b.isPlayer)
            {
                allPlayerBots++;
                if (hub.IsStationary()) allPlayerStationaryBots++;
                if (hub.IsFlyingTroop()) allPlayerAirBots++;
            }
            else
            {
                allEnemyBots++;
                if (hub.IsStationary()) allEnemyStationaryBots++;
                if (hub.IsFlyingTroop()) allEnemyAirBots++;
            }
        }
        // The armies' weapons are armed now: their pools get the copies a whole battle's shots need.
        PoolReservation.Reserve(bots.Values);
        // And room for the routines their evades, ripples and burials run, one at a time each.
        Runtime.Coroutines.Reserve(bots.Count);
        canPlay = true;
        CheckTroopsCanFight();
        if (remainingBotsUnreachable) DestroyRemaining();

        bool noPlayers = allPlayerBots == 0, noEnemies = allEnemyBots == 0;
        if (!noPlayers && !noEnemies) return;
        BattleResult result;
        if (noPlayers && noEnemies) result = BattleResult.Draw;
        else if (noPlayers) result = UserOwnsPlayerSide ? BattleResult.Defeat : BattleResult.Win;
        else result = UserOwnsPlayerSide ? BattleResult.Win : BattleResult.Defeat;
        RestartCoroutine(nameof(AutoGameOver), AutoGameOver(result));
    }

    /// <summary>Outside online play this device's user always owns the player side.</summary>
    private bool UserOwnsPlayerSide => level_Manager?.isPlayer ?? true;

    private IEnumerator AutoGameOver(BattleResult result)
    {
        yield return wait_2s;
        GameOver(result);
    }

    /// <summary>The living enemy of <paramref name="localBot"/>, or null when it has none or it died.</summary>
    public BotInfo? GetNearestTarget(BotInfo? localBot)
    {
        BotInfo? enemy = localBot?.closestEnemy?.enemy;
        if (enemy?.referencesManager?.botMovement is not { isDead: false }) return null;
        return enemy;
    }

    /// <summary>True when every living troop of the asker's opponents flies (also when none is left).</summary>
    public bool OnlyEnemyAirBotsAlive(bool isPlayer)
        => isPlayer ? GetLivingBots(false) == allEnemyAirBots : GetLivingBots(true) == allPlayerAirBots;

    public int GetLivingBots(bool player) => player ? allPlayerBots - playerBotsDied : allEnemyBots - enemyBotsDied;

    /// <summary>The movement of the registered troop whose entity has this name; how weapons find whom they hit.</summary>
    public BotMovement? GetBotMovement(string name)
        => bots.TryGetValue(name, out BotInfo? b) ? b.referencesManager?.botMovement : null;

    public bool IsInsideBounds(float x, float z) => -bounds_x < x && x < bounds_x && -bounds_z < z && z < bounds_z;

    public void BotDied(BotInfo? bot)
    {
        AllReferencesManager? hub = bot?.referencesManager;
        if (bot == null || hub == null) return;
        if (bot.isPlayer)
        {
            playerBotsDied++;
            if (hub.IsStationary()) allPlayerStationaryBots--;
            if (hub.IsFlyingTroop()) allPlayerAirBots--;
        }
        else
        {
            enemyBotsDied++;
            if (hub.IsStationary()) allEnemyStationaryBots--;
            if (hub.IsFlyingTroop()) allEnemyAirBots--;
        }
        if (!remainingBotsDestroyed) CheckTroopsCanFight();
        if (remainingBotsUnreachable)
        {
            DestroyRemaining();
            return;
        }
        if (enemyBotsDied >= allEnemyBots || playerBotsDied >= allPlayerBots)
        {
            audioManager?.SwitchBackgroundMusic(BackgroundMusic.MENU);
            RestartCoroutine(nameof(DelayGameOver), DelayGameOver());
            return;
        }
        if (audioManager != null && audioManager.CanPlayBackgroundMusic(BackgroundMusic.FIGHT_END)
            && ((float)enemyBotsDied / allEnemyBots >= FIGHT_END_LOSSES || (float)playerBotsDied / allPlayerBots >= FIGHT_END_LOSSES))
            audioManager.SwitchBackgroundMusic(BackgroundMusic.FIGHT_END);
    }

    private IEnumerator DelayGameOver()
    {
        yield return wait_2s;
        bool enemiesGone = enemyBotsDied >= allEnemyBots, playersGone = playerBotsDied >= allPlayerBots;
        if (enemiesGone && playersGone) GameOver(BattleResult.Draw);
        else if (enemiesGone) GameOver(UserOwnsPlayerSide ? BattleResult.Win : BattleResult.Defeat);
        else if (playersGone) GameOver(UserOwnsPlayerSide ? BattleResult.Defeat : BattleResult.Win);
    }

    /// <summary>Ends an undecidable battle: 2 s later every troop still standing dies, so it ends in a draw.</summary>
    public void DestroyRemaining()
    {
        remainingBotsDestroyed = true;
        remainingBotsUnreachable = false;
        RestartCoroutine(nameof(DestroyRemaining_CR), DestroyRemaining_CR());
    }

    private IEnumerator DestroyRemaining_CR()
    {
        yield return wait_2s;
        // Deaths change nothing in the map, but a copy keeps the loop safe from anything a death behaviour does.
        foreach (BotInfo b in bots.Values.ToArray())
        {
            AllReferencesManager? hub = b.referencesManager;
            BotMovement? m = hub?.botMovement;
            if (m == null || m.isDead) continue;
            m.ReceiveDamage(DESTROY_REMAINING_DAMAGE, m.Transform.Forward, hub!.GetForce());
        }
    }

    /// <summary>The result of the battle, handed to the screens; only the first one of a battle counts.</summary>
    public BattleResult? LastResult { get; private set; }

    public void GameOver(BattleResult result)
    {
        if (!canPlay) return;
        StopCoroutine(nameof(DestroyRemaining_CR));
        StopCoroutine(nameof(UpdateBotDistances));
        foreach (BotInfo b in bots.Values)
        {
            b.referencesManager?.botMovement?.MakeKinematic();
            b.referencesManager?.ResetEverything_GameOver();
        }
        if (level_Manager != null && (level_Manager.IsProfile() || level_Manager.IsBalance())) return;
        canPlay = false;
        LastResult = result;
        if (isTutorial)
        {
            tutorialManager?.NextStep();
            return;
        }
        int levelIndex = level_Manager?.levelIndex ?? 0;
        IBattleScreens? screens = ui_Manager ?? AllReferencesManager.UI_MANAGER;
        screens?.GameOverBegin();
        screens?.SetGameOver(result);
        screens?.SetConsumablesReward(result);
        screens?.SetConsumablesTexts();
        if (result == BattleResult.Win) screens?.OpenRatePopUp(levelIndex);
        audioManager?.SwitchBackgroundMusic(BackgroundMusic.MENU);
    }

    public void RushGameOver(BattleResult result) => GameOver(result);

    public void Win() => GameOver(BattleResult.Win);

    public void Lose() => GameOver(BattleResult.Defeat);

    public void Pause(bool pause)
    {
        foreach (BotInfo b in bots.Values) b.referencesManager?.PauseWeaponEffectAudio(pause);
    }

    /// <summary>Leaves the battle: every troop reset and switched off, the shared projectile pools emptied.</summary>
    public void ResetEverything()
    {
        canPlay = false;
        StopCoroutine(nameof(UpdateBotDistances));
        StopCoroutine(nameof(AutoGameOver));
        // A pending end of the battle being left must not reach into the next one (killing its troops, deciding it).
        StopCoroutine(nameof(DestroyRemaining_CR));
        StopCoroutine(nameof(DelayGameOver));
        remainingBotsDestroyed = false;
        allPlayerBots = allEnemyBots = playerBotsDied = enemyBotsDied = 0;
        allPlayerStationaryBots = allEnemyStationaryBots = allPlayerAirBots = allEnemyAirBots = 0;
        foreach (BotInfo b in bots.Values)
        {
            b.referencesManager?.botMovement?.ResetEverything();
            b.troopEntity.SetActive(false);
        }
        AllReferencesManager.POOL_MANAGER_BULLET_TANK?.ResetEverything();
        AllReferencesManager.POOL_MANAGER_BULLET?.ResetEverything();
        AllReferencesManager.POOL_MANAGER_BULLET_HELICOPTER_ROCKETS?.ResetEverything();
    }

    /// <summary>Shakes the camera rig for a blast at <paramref name="pos"/>: full strength up close, none far away.</summary>
    public void ShakeCamera(Vector3 pos)
    {
        Vector3? eye = Runtime.GetSystem<RenderWorld>()?.MainCamera?.Transform.Position ?? cameraShake?.Position;
        if (eye == null) return;
        float d = Vector3.Distance(eye.Value, pos);
        if (d > cameraShake_MaxDistance) return;
        cameraShake_lastTime = Time.GameTime;
        float range = cameraShake_MaxDistance - cameraShake_MinDistance;
        float t = range > 0f ? Mathf.Clamp01(1f - (MathF.Max(d, cameraShake_MinDistance) - cameraShake_MinDistance) / range) : 1f;
        lastShakeStrength = cameraShake_MinStrength + (cameraShake_MaxStrength - cameraShake_MinStrength) * t;
        cameraShake?.ShakeRotation(SHAKE_DURATION, lastShakeStrength, SHAKE_VIBRATO, SHAKE_RANDOMNESS, fadeOut: true);
    }
}
