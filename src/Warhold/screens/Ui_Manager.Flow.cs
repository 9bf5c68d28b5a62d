/*
 * Carries a battle from mode choice to its end and back. A Play method sets the game mode, which
 * later steps branch on; SetUpArmyPanel prepares the field, CheckCanStartGame decides whether to
 * fight, and StartGame_CR fades the screens, spawns the armies and begins the battle. Online, the
 * start waits until both sides are ready. Leaving goes through MainMenu or Restart, which reset
 * the battle. The mode, whichGuiIsOpen, the ready flags and the time scale are shared across these
 * methods, so each exit must leave them fit for the next entry.
 */
using System.Collections;
using System.Numerics;
using Warhold.Cameras;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Tweens;
using Warhold.Shared;

namespace Warhold.Screens;

/// <summary>
/// A battle from the main menu to its end and back: the set-up screen per mode, the start checks and the start
/// routine, pause (time scale 0), surrender, restart and the way back to the main menu.
/// </summary>
public sealed partial class Ui_Manager
{
    public const string FIRST_WIN_ALL = "First Win All Previous Levels";
    public const string ADD_SOME_TROOPS = "Add Some Troops First!";
    public const string RED_NO_TROOPS = "Red Team Has No Troops!";
    public const string BLUE_NO_TROOPS = "Blue Team Has No Troops!";

    /// <summary>
    /// True from the start of the online countdown until the set-up panel closes; it stops a later
    /// ready notice from starting a second countdown.
    /// </summary>
    public bool multiplayerStarted;
    public string playerName = "Player", enemyName = "Player";

    /// <summary>The online feature's hooks: ready and clear notices, the search from the connection screen.</summary>
    public Action? sendReady, sendClearArmy, searchAgain;

    /// <summary>The online budgets' resets (the army manager's online part sets them).</summary>
    public Action? resetMultiplayer, resetPlayerMultiplayer, resetEnemyMultiplayer;

    public void PlayLevels()
    {
        // Set before the set-up opens, because SetUpArmyPanel chooses its sides, budgets and
        // design by the mode.
        level_Manager.gameMode = GameMode.Levels;
        OpenSetUpArmy();
        level_Manager.ResetArmyUsedValues();
    }

    public void PlayCustom()
    {
        level_Manager.gameMode = GameMode.Custom;
        OpenSetUpArmy();
        level_Manager.ResetArmyUsedValues();
    }

    public void PlayMultiplayer()
    {
        level_Manager.gameMode = GameMode.Multiplayer;
        resetMultiplayer?.Invoke();
        // Online play goes to the connection screen first; SetUpArmyPanel hides that screen when
        // the set-up is prepared.
        OpenMultiplayerConnect();
        level_Manager.ResetArmyUsedValues();
    }

    public void OpenSetUpArmy() => Transition("OpenSetUpArmy_CR", 0.25f, true, () =>
    {
        main_Gui.Hide();
        level_Manager.SetMenuGOs(false);
        // Prepared before it is shown, so armies and texts from the previous visit do not appear.
        SetUpArmyPanel();
        OpenSetUpArmyPanel();
        ChangeCamera(CameraType.Setup);
    }, WhichGuiIsOpen.SetUpArmy_Gui);

    public void SetUpArmyPanel()
    {
        var lm = level_Manager;
        var s = setUpArmy_Gui;
        lm.ResetLevelsArmy();
        lm.ResetPlayerArmy();
        lm.ResetEnemyArmy();
        GameMode mode = lm.gameMode;
        s.ShowMode(mode);
        s.back_Btn.Interactable = mode != GameMode.Multiplayer;
        s.changeLevelDesign_Btn.Interactable = mode == GameMode.Custom;
        s.changeLevelDesignGroup.Alpha = mode == GameMode.Custom ? 1f : 0.6f;
        // isPlayer means that the local player commands blue. Offline it is forced to true; online
        // it keeps the side already assigned.
        if (mode != GameMode.Multiplayer) lm.isPlayer = true;
        // The quads mark where the local player may place: blue alone in Levels, both in Custom,
        // and one's own side online, so a red online player gets only the red quad.
        lm.SetPlayerQuad(mode != GameMode.Multiplayer || lm.isPlayer);
        lm.SetEnemyQuad(mode == GameMode.Custom || (mode == GameMode.Multiplayer && !lm.isPlayer));
        switch (mode)
        {
            case GameMode.Levels:
                // The level is chosen first, since the budget and design calls after it take no
                // level argument.
                lm.SetTargetLevel();
                lm.GetAvailableValues();
                lm.SetLevelDesign(lm.CurrentDesign());
                break;
            case GameMode.Custom:
                lm.SetLevelDesignCustom();
                ResetBlueArmyGoldCustom();
                ResetRedArmyGoldCustom();
                break;
            case GameMode.Multiplayer:
                multiplayerConnect_Gui.Hide();
                break;
        }
        ResetPlaceRemoveBtn();
        ResetReadyMultiplayer();
        SetAvailableTexts();
        SetLevelButtons();
    }

    public void OpenSetUpArmyPanel()
    {
        SetState_RewardedButtons(true);
        setUpArmy_Gui.Show();
        infoPanelsReset?.Invoke();
    }

    /// <summary>Resets the troop information panels when the set-up opens (the information feature sets it).</summary>
    public Action? infoPanelsReset;

    public void CloseSetUpArmyPanel()
    {
        setUpArmy_Gui.Hide();
        // The rest undoes online readiness; without it the next match would open with both sides
        // already ready and the countdown flag still set.
        if (Mode != GameMode.Multiplayer) return;
        setUpArmy_Gui.bg.Color = setUpArmy_Gui.normalBG;
        level_Manager.isPlayerReady = level_Manager.isEnemyReady = false;
        multiplayerStarted = false;
        CloseMessage();
    }

    public void CloseSetUpArmy()
    {
        // A countdown left running would call StartGame after the player had gone back to the
        // menu.
        if (Mode == GameMode.Multiplayer) StopCoroutine("MultiplayerStartGame");
        Transition("CloseSetUpArmy_CR", 0.25f, true, () =>
        {
            main_Gui.Show();
            level_Manager.SetMenuGOs(true);
            level_Manager.SetLevelDesign(LevelDesign.None);
            CloseSetUpArmyPanel();
            ChangeCamera(CameraType.Nothing);
        }, WhichGuiIsOpen.CanQuit);
    }

    /// <summary>
    /// The game server's connection was lost outside a battle (the connection has already ended its client): every
    /// troop reset, the set-up screen left and the main menu shown, whatever screen was open.
    /// </summary>
    public void Disconnected(int i)
    {
        gc.ResetEverything();
        CloseSetUpArmy();
        // CloseSetUpArmy hides only the set-up screen, so the battle and connection screens are
        // hidden here as well.
        game_Gui.Hide();
        multiplayerConnect_Gui.Hide();
        main_Gui.Show();
        whichGuiIsOpen = WhichGuiIsOpen.CanQuit;
    }

    public void CheckCanStartGame()
    {
        var lm = level_Manager;
        int blue = lm.PlayerBotValues.Count, red = lm.EnemyBotValues.Count;
        switch (lm.gameMode)
        {
            case GameMode.Multiplayer:
                // Online only the local side is counted, and passing the check announces readiness
                // instead of starting the battle.
                if ((lm.isPlayer ? blue : red) > 0) MultiplayerPlayerReady();
                else OpenMessage(ADD_SOME_TROOPS);
                break;
            case GameMode.Custom:
                // Custom needs troops on both sides. With 4 blue and 0 red the message names red;
                // with none at all it is the general one.
                if (blue > 0 && red > 0) StartGame();
                else if (blue == 0 && red == 0) OpenMessage(ADD_SOME_TROOPS);
                else OpenMessage(blue > 0 ? RED_NO_TROOPS : BLUE_NO_TROOPS);
                break;
            case GameMode.Levels:
                // The index may equal the number of completed levels but not exceed it: with 3
                // completed, index 3 is playable, while index 4 sends the player back to the
                // target level with its budget and design.
                if (lm.levelIndex > Prefs_Saves.LoadLevelsCompleted())
                {
                    lm.SetTargetLevel();
                    lm.GetAvailableValues();
                    lm.SetLevelDesign(lm.CurrentDesign());
                    OpenMessage(FIRST_WIN_ALL);
                    SetLevelButtons();
                    SetAvailableTexts();
                }
                else if (blue > 0)
                {
                    lm.lastPlayedLevelIndex = lm.levelIndex;
                    StartGame();
                }
                else OpenMessage(ADD_SOME_TROOPS);
                break;
        }
    }

    public void StartGame()
    {
        // The camera flight starts here and runs alongside the fades in StartGame_CR.
        ChangeCamera(CameraType.Best);
        level_Manager.SetPlayerQuad(false);
        level_Manager.SetEnemyQuad(false);
        level_Manager.ClosePlayerSpritesLvL();
        level_Manager.CloseEnemySpritesLvL();
        level_Manager.CloseLevelSpritesLvL();
        RestartCoroutine("StartGame_CR", StartGame_CR());
    }

    private IEnumerator StartGame_CR()
    {
        // Stays at Between until the battle has begun; the battle watch tests for Game_Gui, so it
        // does not count the fades as the battle screen.
        whichGuiIsOpen = WhichGuiIsOpen.Between;
        var setup = setUpArmy_Gui.thisCanvasGroup;
        setup.Alpha = 1f;
        setup.Interactable = false;
        float t = 0f;
        while (true)
        {
            if (t >= 1f) break;
            // Half a second of fading: a frame of 0.125 s adds 0.25, so four frames finish it. The
            // clamp below covers a long frame that carries t past 1.
            t += Time.DeltaTime / 0.5f;
            setup.Alpha = 1f - Math.Clamp(t, 0f, 1f);
            yield return null;
        }
        // The armies are spawned once the set-up screen has faded out. Its alpha and input are
        // restored after it is hidden, or the next set-up would open invisible and dead.
        StartGameMode();
        CloseSetUpArmyPanel();
        setup.Alpha = 1f;
        setup.Interactable = true;
        CloseSurrenderPanel();
        bool online = Mode == GameMode.Multiplayer;
        game_Gui.pause_Btn.Entity.SetActive(!online);
        game_Gui.surrender_Btn.Entity.SetActive(online);
        game_Gui.Show();
        game_Gui.thisCanvasGroup.Alpha = 0f;
        game_Gui.thisCanvasGroup.Interactable = true;
        game_Gui.pause_Btn.Interactable = false;
        game_Gui.versusPanel.Entity.SetActive(online);
        if (online)
        {
            // The first name belongs to blue and the second to red, so a local red player's name
            // goes into the second.
            game_Gui.playerVS_Txt.Value = level_Manager.isPlayer ? playerName : enemyName;
            game_Gui.enemyVS_Txt.Value = level_Manager.isPlayer ? enemyName : playerName;
        }
        t = 0f;
        while (true)
        {
            if (t >= 1f) break;
            t += Time.DeltaTime / 0.4f;
            game_Gui.thisCanvasGroup.Alpha = Math.Clamp(t, 0f, 1f);
            yield return null;
        }
        // Pause opens up only now, so it cannot be pressed during the fades, before gc.Begin has
        // started the fight.
        game_Gui.pause_Btn.Interactable = true;
        gc.Begin();
        whichGuiIsOpen = WhichGuiIsOpen.Game_Gui;
    }

    /// <summary>
    /// Empties the bot list, spawns both armies and only then finalizes it, so that the list covers
    /// both sides. Levels takes the opposing army from the level, the other modes from the troops
    /// placed on the enemy side.
    /// </summary>
    public void StartGameMode()
    {
        var lm = level_Manager;
        switch (lm.gameMode)
        {
            case GameMode.Levels:
                lm.ResetBotList();
                lm.ResetLevelsArmy();
                lm.SpawnPlayerArmy();
                lm.SpawnLevelsArmy();
                lm.FinalizeBotList();
                break;
            case GameMode.Custom:
            case GameMode.Multiplayer:
                lm.ResetBotList();
                lm.SpawnPlayerArmy();
                lm.SpawnEnemyArmy();
                lm.FinalizeBotList();
                break;
        }
    }

    // Online readiness: the match controller calls these; the message exchange is its own.

    public void ReadyMultiplayer()
    {
        setUpArmy_Gui.startGame_Btn.Interactable = false;
        setUpArmy_Gui.resetArmy_Btn.Interactable = false;
        if (level_Manager.isPlayer) level_Manager.SetPlayerQuad(false);
        else level_Manager.SetEnemyQuad(false);
    }

    public void MultiplayerPlayerReady()
    {
        var lm = level_Manager;
        // Makes repeated calls harmless: when the timer runs out for a player who is already
        // ready, no second notice is sent.
        if (lm.isPlayerReady) return;
        ReadyMultiplayer();
        lm.isPlayerReady = true;
        sendReady?.Invoke();
        // The colour follows the side, not the machine: a red player who is ready first gets
        // enemyReadyBG. Whichever side becomes ready second starts the countdown.
        setUpArmy_Gui.bg.Color = lm.isEnemyReady ? setUpArmy_Gui.bothReadyBG : lm.isPlayer ? setUpArmy_Gui.playerReadyBG : setUpArmy_Gui.enemyReadyBG;
        if (lm.isEnemyReady && !multiplayerStarted) RestartCoroutine("MultiplayerStartGame", MultiplayerStartGame());
    }

    public void MultiplayerEnemyReady()
    {
        var lm = level_Manager;
        if (lm.isEnemyReady) return;
        lm.isEnemyReady = true;
        setUpArmy_Gui.bg.Color = lm.isPlayerReady ? setUpArmy_Gui.bothReadyBG : lm.isPlayer ? setUpArmy_Gui.enemyReadyBG : setUpArmy_Gui.playerReadyBG;
        if (lm.isPlayerReady && !multiplayerStarted) RestartCoroutine("MultiplayerStartGame", MultiplayerStartGame());
    }

    public void MultiplayerSetTime(int time)
    {
        setUpArmy_Gui.timer_Txt.Value = Number(time);
        // The image fills as an 80-second timer runs down: 80 gives 0, 20 gives 0.75 and 0 gives
        // 1.
        setUpArmy_Gui.timer_Img.FillAmount = (80f - time) / 80f;
        if (time != 0) return;
        // At zero both sides become ready without the troop count that CheckCanStartGame asks for,
        // which starts the countdown if it is not already running.
        MultiplayerPlayerReady();
        MultiplayerEnemyReady();
    }

    private IEnumerator MultiplayerStartGame()
    {
        // Set before the first yield, so a ready notice arriving during the one-second wait finds
        // it true.
        multiplayerStarted = true;
        float t = 0f;
        while (t < 1f)
        {
            yield return null;
            t += Time.DeltaTime;
        }
        StartGame();
    }

    public void MultiplayerEnemyClearAmy()
    {
        // Clears the opponent's side as seen from here: red when the local player is blue,
        // otherwise blue.
        if (level_Manager.isPlayer) level_Manager.ResetEnemyArmy();
        else level_Manager.ResetPlayerArmy();
        resetEnemyMultiplayer?.Invoke();
    }

    public void ResetReadyMultiplayer()
    {
        setUpArmy_Gui.startGame_Btn.Interactable = true;
        setUpArmy_Gui.resetArmy_Btn.Interactable = true;
    }

    // During a battle.

    public void Pause()
    {
        cameras.BestJoystick.Reset();
        whichGuiIsOpen = WhichGuiIsOpen.Pause_Gui;
        pause_Gui.Show();
        game_Gui.Hide();
        // The orbit camera's controls belong to the battle screen: hidden with it while paused.
        cameras.BattleControls.Entity.SetActive(false);
        gc.Pause(true);
        // Stops whatever advances by scaled time; each way out of the pause screen has to set it
        // back to 1, as Resume, Surrender and MainMenu do.
        Time.TimeScale = 0f;
    }

    public void Resume()
    {
        whichGuiIsOpen = WhichGuiIsOpen.Game_Gui;
        pause_Gui.Hide();
        game_Gui.Show();
        // If the pause came during the opening camera flight, canPlay is still false and the
        // controls stay hidden until the flight's completion shows them.
        cameras.BattleControls.Entity.SetActive(cameras.Best.canPlay);
        gc.Pause(false);
        Time.TimeScale = 1f;
    }

    public void Surrender()
    {
        whichGuiIsOpen = WhichGuiIsOpen.Game_Gui;
        pause_Gui.Hide();
        game_Gui.Show();
        // Undoes a pause first, because this is also reached from the pause screen, and the
        // game-over sequence should not begin with time stopped. Custom then ends as a draw, the
        // other modes as a defeat.
        gc.Pause(false);
        Time.TimeScale = 1f;
        gc.RushGameOver(Mode == GameMode.Custom ? BattleResult.Draw : BattleResult.Defeat);
    }

    public void OpenSurrenderPanel() => game_Gui.surrenderPanel.Entity.SetActive(true);

    public void CloseSurrenderPanel() => game_Gui.surrenderPanel.Entity.SetActive(false);

    public void MainMenu()
    {
        // Stopped first, so a running game-over sequence cannot carry on over the main menu.
        StopCoroutine("GameOver_CR");
        audio_Manager?.SwitchBackgroundMusic(BackgroundMusic.MENU);
        whichGuiIsOpen = WhichGuiIsOpen.CanQuit;
        gameOver_Gui.Hide();
        gameOver_Gui.battleCompletedCanvasGroup.Entity.SetActive(false);
        pause_Gui.Hide();
        game_Gui.Hide();
        main_Gui.Show();
        gc.ResetEverything();
        level_Manager.SetMenuGOs(true);
        level_Manager.SetLevelDesign(LevelDesign.None);
        ChangeCamera(CameraType.Nothing);
        Time.TimeScale = 1f;
    }

    public void Restart()
    {
        // Input is blocked at once, so a second tap during the transition cannot start another
        // restart.
        gameOver_Gui.thisCanvasGroup.Interactable = false;
        Transition("Restart_CR", 0.25f, false, () =>
        {
            StopCoroutine("GameOver_CR");
            gameOver_Gui.Hide();
            gameOver_Gui.battleCompletedCanvasGroup.Entity.SetActive(false);
            game_Gui.Hide();
            OpenSetUpArmyPanel();
            // The old battle is cleared before Restart_GameMode, which may place troops again for
            // the next one.
            gc.ResetEverything();
            Restart_GameMode();
        }, WhichGuiIsOpen.SetUpArmy_Gui);
    }

    public void Restart_GameMode()
    {
        var lm = level_Manager;
        switch (lm.gameMode)
        {
            case GameMode.Levels:
                lm.SetPlayerQuad(true);
                lm.SetEnemyQuad(false);
                // A win moves on to the target level; after a loss or draw the level index stays,
                // and only its budget and design are renewed.
                if (lm.battleResult == BattleResult.Win)
                {
                    lm.SetTargetLevel();
                    lm.GetAvailableValues();
                    lm.SetLevelDesign(lm.CurrentDesign());
                    SetLevelButtons();
                }
                else
                {
                    lm.GetAvailableValues();
                    lm.SetLevelDesign(lm.CurrentDesign());
                }
                ChangeCamera(CameraType.Setup);
                break;
            case GameMode.Custom:
                lm.SetPlayerQuad(true);
                lm.SetEnemyQuad(true);
                lm.SpawnArmyUsedValues();
                ChangeCamera(CameraType.Setup);
                break;
            case GameMode.Multiplayer:
                resetMultiplayer?.Invoke();
                lm.SetPlayerQuad(lm.isPlayer);
                lm.SetEnemyQuad(!lm.isPlayer);
                lm.gameMode = GameMode.Multiplayer;
                // MainMenu does the clean-up, but it also shows the menu and sets CanQuit, so the
                // lines after it replace both with the connection screen. CloseSetUpArmyPanel
                // clears the ready flags before another opponent is searched for.
                MainMenu();
                CloseSetUpArmyPanel();
                main_Gui.Hide();
                multiplayerConnect_Gui.Show();
                whichGuiIsOpen = WhichGuiIsOpen.MultiplayerConnect_Gui;
                searchAgain?.Invoke();
                break;
        }
        SetAvailableTexts();
    }

    public void ResetArmies()
    {
        var lm = level_Manager;
        lm.GetAvailableValues();
        switch (lm.gameMode)
        {
            case GameMode.Levels:
                lm.ResetPlayerArmy();
                lm.SetLevelDesign(lm.CurrentDesign());
                break;
            case GameMode.Custom:
                lm.ResetLevelsArmy();
                lm.ResetPlayerArmy();
                lm.ResetEnemyArmy();
                ResetBlueArmyGoldCustom();
                ResetRedArmyGoldCustom();
                lm.SetLevelDesignCustom();
                break;
            case GameMode.Multiplayer:
                lm.ResetLevelsArmy();
                // Online a player may clear only their own side; the hooks below reset that budget
                // and pass the clearing on.
                if (lm.isPlayer) lm.ResetPlayerArmy();
                else lm.ResetEnemyArmy();
                resetPlayerMultiplayer?.Invoke();
                sendClearArmy?.Invoke();
                lm.SetLevelDesignMultiplayer();
                break;
        }
        SetLevelButtons();
        SetAvailableTexts();
    }

    /// <summary>Units per second of the orbit camera's flights between the set-up view and the battle view.</summary>
    public const float CAMERA_FLIGHT_SPEED = 30f;

    public void ChangeCamera(CameraType type)
    {
        // Remembered before it is overwritten, because the flight back is chosen by where the view
        // comes from.
        lastCamera = currentCamera;
        currentCamera = type;
        Transform best = cameras.Best.Transform;
        best.KillTweens();
        Transform? setup = cameras.Setup.cameraTrans;
        if (type == CameraType.Best && setup != null)
        {
            // Fly out: from where the set-up camera looks, to the battle's overview pose, then the controls come up.
            cameras.Show(CameraType.Best);
            cameras.Best.canPlay = false;
            cameras.BattleControls.Entity.SetActive(false);
            // The destination is the orbit camera's own pose, so it must be read before the next
            // step moves that camera to the set-up view.
            Vector3 to = best.Position;
            Quaternion toRot = best.Rotation;
            best.SetPositionAndRotation(setup.Position, setup.Rotation);
            // Duration is distance over speed: 60 units at 30 per second take 2 seconds. Move and
            // turn share it, so the turn's completion stands for both.
            float d = Vector3.Distance(setup.Position, to) / CAMERA_FLIGHT_SPEED;
            best.MoveTo(to, d).SetEase(Ease.OutCirc);
            best.RotateTo(toRot, d).SetEase(Ease.OutCirc).OnComplete(() =>
            {
                cameras.BattleControls.Entity.SetActive(true);
                cameras.BestJoystick.Reset();
                cameras.Best.canPlay = true;
            });
            return;
        }
        if (type == CameraType.Setup && lastCamera == CameraType.Best && setup != null)
        {
            // Fly back: the orbit camera returns to the set-up camera's pose; taps wait until it has landed.
            cameras.Best.canPlay = false;
            cameras.BattleControls.Entity.SetActive(false);
            cameras.Setup.ResetEverything();
            // The set-up camera is put back before the distance is measured, so the flight ends
            // exactly where the view then switches to it.
            cameras.Setup.ResetCameraPosition();
            setUpArmy_Gui.preventTapPanel.Entity.SetActive(true);
            float d = Vector3.Distance(best.Position, setup.Position) / CAMERA_FLIGHT_SPEED;
            best.MoveTo(setup.Position, d);
            best.RotateTo(setup.Rotation, d).OnComplete(() =>
            {
                cameras.Show(CameraType.Setup);
                setUpArmy_Gui.preventTapPanel.Entity.SetActive(false);
            });
            return;
        }
        // Other changes cut straight over, including Setup when it is not entered from Best, and
        // both views when the set-up camera has no transform.
        cameras.Show(type);
    }
}
