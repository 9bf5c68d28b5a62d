/*
 * Checks the screen manager's rules inside the running main scene of MainSceneKit. Some tests set
 * the game mode and the back-key target by hand to reach a state at once; others go the player's
 * way from the menu through the set-up into battle, waiting with Until for each transition. On
 * that way the set-up must be open before troops are placed, and troops placed before
 * CheckCanStartGame can lead to a battle. Outcomes are read from the saved store, the texts and
 * state of the screens, and the addresses recorded by the browser.
 */
using System.Globalization;
using System.Numerics;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Screens;
using Warhold.Shared;

namespace Warhold.Tests.Screens;

/// <summary>The screen manager's rules that scripts reach only slowly: the back key in odd states, rewards, totals, tabs, rate, dates.</summary>
public sealed class UiManagerTests
{
    [Fact]
    public void Back_key_does_nothing_between_screens_and_in_the_online_setup_and_quits_on_the_main_menu()
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        Assert.Equal(WhichGuiIsOpen.CanQuit, ui.whichGuiIsOpen);

        foreach (WhichGuiIsOpen idle in new[] { WhichGuiIsOpen.Between, WhichGuiIsOpen.CloudSave_Gui, WhichGuiIsOpen.ConfirmDelete_Gui })
        {
            ui.SetWhichGuiIsOpen(idle);
            ui.Android_BackButton();
            // Half a second of frames gives a wrongly started transition time to show itself in
            // the target.
            kit.Host.Step(30);
            Assert.Equal(idle, ui.whichGuiIsOpen);
            Assert.False(kit.Host.Runtime.QuitRequested);
        }

        // While the online set-up is open the back key is ignored whatever the target says.
        ui.level_Manager.gameMode = GameMode.Multiplayer;
        ui.setUpArmy_Gui.Show();
        ui.SetWhichGuiIsOpen(WhichGuiIsOpen.SetUpArmy_Gui);
        ui.Android_BackButton();
        kit.Host.Step(30);
        Assert.Equal(WhichGuiIsOpen.SetUpArmy_Gui, ui.whichGuiIsOpen);
        Assert.True(ui.setUpArmy_Gui.IsShown);

        // The online battle never pauses.
        ui.setUpArmy_Gui.Hide();
        ui.SetWhichGuiIsOpen(WhichGuiIsOpen.Game_Gui);
        ui.Android_BackButton();
        // Checked without a step: the pause screen must not even begin to open.
        Assert.Equal(WhichGuiIsOpen.Game_Gui, ui.whichGuiIsOpen);
        Assert.False(ui.pause_Gui.IsShown);

        // A notice never takes the back key: it acts on the screen below, here the main menu, which quits.
        ui.level_Manager.gameMode = GameMode.Levels;
        ui.OpenRateInfoPanel("t", "x");
        ui.SetWhichGuiIsOpen(WhichGuiIsOpen.CanQuit);
        ui.Android_BackButton();
        Assert.True(kit.Host.Runtime.QuitRequested);
    }

    /// <summary>
    /// Negative amounts are markers, since a level's rewards are read from its own data at run
    /// time. Winning level 0 with none completed is a first win and raises the count to 1; with
    /// three completed it is a repeat and the count stays at 3. An empty bonus text makes the test
    /// work out the offer itself.
    /// </summary>
    public static TheoryData<GameMode, BattleResult, int, int, int, string, int> Rewards => new()
    {
        // mode, result, levelIndex, completed before → paid, bonus button, completed after
        { GameMode.Levels, BattleResult.Win, 0, 0, -1, "", 1 },
        { GameMode.Levels, BattleResult.Win, 0, 3, -2, "", 3 },
        { GameMode.Levels, BattleResult.Defeat, 2, 2, 0, "+200", 2 },
        { GameMode.Levels, BattleResult.Draw, 2, 2, 0, "+200", 2 },
        { GameMode.Custom, BattleResult.Win, 0, 0, 0, "+100", 0 },
        { GameMode.Multiplayer, BattleResult.Win, 0, 0, 600, "+500", 0 },
        { GameMode.Multiplayer, BattleResult.Defeat, 0, 0, 100, "+300", 0 },
    };

    /// <summary>-1 stands for twice the level's one-off reward, -2 for twice its repeat reward.</summary>
    [Theory]
    [MemberData(nameof(Rewards))]
    public void The_battle_reward_by_mode_and_result(GameMode mode, BattleResult result, int levelIndex, int completed, int paid, string bonus, int completedAfter)
    {
        var kit = new MainSceneKit(seed: s => s.SetInt(SavedKeys.LevelsCompleted, completed));
        Ui_Manager ui = kit.Ui;
        ui.level_Manager.gameMode = mode;
        ui.level_Manager.levelIndex = levelIndex;
        var level = ui.level_Manager.LevelsValues[levelIndex];
        int expected = paid switch { -1 => 2 * level.oneOffReward, -2 => 2 * level.Reward, _ => paid };
        ui.SetGameOver(result);
        ui.SetConsumablesReward(result);
        Assert.Equal(expected, kit.Gems);
        Assert.Equal(completedAfter, kit.Store.GetInt(SavedKeys.LevelsCompleted));
        // A reward of zero still writes "+0" to the text; it is the panel around it that is
        // switched off, as the next check shows.
        Assert.Equal("+" + expected.ToString(CultureInfo.InvariantCulture), ui.gameOver_Gui.consumablesReward_Txt.Value);
        Assert.Equal(expected != 0, ui.gameOver_Gui.consumablesRewardPanel.Entity.ActiveSelf);
        // Only the level wins reach the calculation: the bonus is the reward plus 400, held to at
        // most 500. A reward of 60 would offer 460, and one of 100 or more offers 500.
        string offer = bonus.Length > 0 ? bonus : "+" + Math.Clamp(expected + 400, 100, 500).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(offer, ui.gameOver_Gui.consumablesRewardButton_Txt.Value);
    }

    [Fact]
    public void The_bonus_gems_are_paid_once_per_game_over_screen()
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        ui.level_Manager.gameMode = GameMode.Levels;
        ui.SetGameOver(BattleResult.Defeat);
        ui.SetConsumablesReward(BattleResult.Defeat);
        ui.gameOver_Gui.Show();
        ui.gameOver_Gui.consumables_Btn.Press();
        ui.gameOver_Gui.consumables_Btn.Press();
        // A lost level pays nothing by itself, so the 200 is the bonus alone, and the second press
        // added nothing.
        Assert.Equal(200, kit.Gems);
        // A new game-over screen makes the bonus available again, so the next press raises the
        // total from 200 to 400.
        ui.SetGameOver(BattleResult.Defeat);
        ui.gameOver_Gui.consumables_Btn.Press();
        Assert.Equal(400, kit.Gems);
    }

    /// <summary>
    /// The sign of x picks the side: below zero changes the blue total, above zero the red one.
    /// Placing adds the price (300 + 120 = 420) and removing subtracts it (120 - 120 = 0). A text
    /// that is no number counts as zero, so placing for 15 gives 15.
    /// </summary>
    [Theory]
    [InlineData("300", "0", 120, PlaceAction.Place, -3f, "420", "0")]
    [InlineData("0", "120", 120, PlaceAction.Remove, 5f, "0", "0")]
    [InlineData("not a number", "7", 15, PlaceAction.Place, -1f, "15", "7")]
    public void Sandbox_totals_are_read_back_from_their_texts(string blue, string red, int price, PlaceAction action, float x, string blueAfter, string redAfter)
    {
        var kit = new MainSceneKit();
        kit.Ui.setUpArmy_Gui.armyBlueGold_Txt.Value = blue;
        kit.Ui.setUpArmy_Gui.armyRedGold_Txt.Value = red;
        kit.Ui.SetArmiesGoldCustom(price, action, x);
        Assert.Equal(blueAfter, kit.Ui.setUpArmy_Gui.armyBlueGold_Txt.Value);
        Assert.Equal(redAfter, kit.Ui.setUpArmy_Gui.armyRedGold_Txt.Value);
    }

    [Fact]
    public void Selecting_a_tab_makes_only_it_opaque_and_switching_one_off_changes_nothing()
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        ui.EpicArmyUIs(true);
        // Lists the alphas of the six tabs first, then those of their six panels in the same
        // order, so one comparison covers both groups.
        float[] Alphas() => ui.setUpArmy_Gui.Tabs.Select(t => t.tabGroup.Alpha).Concat(ui.setUpArmy_Gui.Tabs.Select(t => t.panelGroup.Alpha)).ToArray();
        // The epic tab is the sixth: it and its panel are at 1, while the other tabs are dimmed to
        // 0.5 and their panels are invisible at 0.
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 1f, 0f, 0f, 0f, 0f, 0f, 1f }, Alphas());
        ui.SoldiersArmyUIs(false);
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 1f, 0f, 0f, 0f, 0f, 0f, 1f }, Alphas());
        // Panels are hidden by alpha alone and their entities stay active, so ActiveSelf does not
        // tell which tab is selected.
        Assert.All(ui.setUpArmy_Gui.Tabs, t => Assert.True(t.panel.Entity.ActiveSelf));
    }

    [Fact]
    public void A_level_beyond_the_won_ones_is_refused_and_the_first_unwon_level_selected()
    {
        var kit = new MainSceneKit(seed: s => s.SetInt(SavedKeys.LevelsCompleted, 2));
        Ui_Manager ui = kit.Ui;
        ui.PlayLevels();
        kit.Until(WhichGuiIsOpen.SetUpArmy_Gui);
        // With two levels completed, indices 0 and 1 are won and 2 is the first unwon, so 3 is one
        // too far. The text counts from one: index 2 reads "Level 3".
        ui.level_Manager.levelIndex = 3;
        ui.CheckCanStartGame();
        Assert.Equal(Ui_Manager.FIRST_WIN_ALL, ui.message_Gui.Message_Txt.Value);
        Assert.Equal(2, ui.level_Manager.levelIndex);
        Assert.Equal("Level 3", ui.setUpArmy_Gui.level_Txt.Value);
        Assert.Equal(WhichGuiIsOpen.Message_Gui, ui.whichGuiIsOpen);
        ui.CloseMessage();
        // The message took over the back key; closing it hands the key back to the set-up at once,
        // with no frame in between.
        Assert.Equal(WhichGuiIsOpen.SetUpArmy_Gui, ui.whichGuiIsOpen);
        // With nothing placed, the selected level asks for troops instead of starting.
        ui.CheckCanStartGame();
        Assert.Equal(Ui_Manager.ADD_SOME_TROOPS, ui.message_Gui.Message_Txt.Value);
    }

    [Fact]
    public void The_rate_question_comes_from_its_level_on_and_never_again_once_answered()
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        // The threshold is read from the screen, so the test holds for whatever level is
        // configured: one below it shows nothing, the level itself asks.
        int from = ui.game_Gui.rateLevelIndex;
        ui.OpenRatePopUp(from - 1);
        Assert.False(ui.rateInfo_Gui.IsShown);
        ui.OpenRatePopUp(from);
        Assert.True(ui.rateInfo_Gui.IsShown);
        Assert.Equal(Ui_Manager.RATE_TITLE, ui.rateInfo_Gui.title_Txt.Value);
        ui.rateInfo_Gui.ok_Btn.Press();
        Assert.False(ui.rateInfo_Gui.IsShown);
        Assert.Equal(new[] { ui.settings.googleUrlRate }, kit.Browser.Opened);
        // A stored 0 switches the question off for good, which is why the call five levels later
        // shows nothing.
        Assert.Equal(0, kit.Store.GetInt(SavedKeys.CanShowRatePopUp));
        ui.OpenRatePopUp(from + 5);
        Assert.False(ui.rateInfo_Gui.IsShown);
        // Another notice's buttons only close it.
        ui.ServerDownPopUp();
        ui.rateInfo_Gui.ok_Btn.Press();
        // The notice uses the same panel and button as the rate question, so the list must still
        // hold just the one address opened earlier.
        Assert.Single(kit.Browser.Opened);
    }

    [Fact]
    public void Settings_buttons_open_their_addresses_and_the_switches_save_without_running_at_start()
    {
        var kit = new MainSceneKit(seed: s => { s.SetInt(SavedKeys.MusicSetUp, 0); s.SetInt(SavedKeys.SoundSetUp, 1); });
        Ui_Manager ui = kit.Ui;
        Assert.False(ui.settings_Gui.music_Toggle.IsOn);
        Assert.True(ui.settings_Gui.sound_Toggle.IsOn);
        // Setting the switches from the saved values at start must not run their handlers: a
        // handler that flipped the value would have turned this 0 into 1.
        Assert.Equal(0, kit.Store.GetInt(SavedKeys.MusicSetUp));
        ui.OpenSettings();
        kit.Until(WhichGuiIsOpen.Settings_Gui);
        ui.settings_Gui.terms_Btn.Press();
        ui.settings_Gui.policy_Btn.Press();
        ui.settings_Gui.facebook_Btn.Press();
        // The comparison also covers order: the addresses must appear in the order in which the
        // buttons were pressed.
        Assert.Equal(new[] { ui.settings.termsUrl, ui.settings.privacyUrl, ui.settings.facebookUrl }, kit.Browser.Opened);
        ui.settings_Gui.music_Toggle.Press();
        Assert.Equal(1, kit.Store.GetInt(SavedKeys.MusicSetUp));
        Assert.Same(ui.settings_Gui.musicIsOn, ui.settings_Gui.music_Img.Sprite);
        // Without the consent feature the privacy entry is hidden and the two page buttons sit at -90 and 90.
        Assert.False(ui.settings_Gui.consent_Btn!.Entity.ActiveSelf);
        Assert.Equal(-90f, ui.settings_Gui.terms_Btn.GetComponent<Warhold.Platform.UI.RectTransform>()!.AnchoredPosition.X);
        Assert.Equal(90f, ui.settings_Gui.policy_Btn.GetComponent<Warhold.Platform.UI.RectTransform>()!.AnchoredPosition.X);
    }

    /// <summary>
    /// Selects the kind, then places it at field coordinates without going through the screen, and
    /// fails at once if the level manager refuses. Callers use a negative x for the player's side
    /// and a positive x for the enemy's.
    /// </summary>
    private static void Place(Ui_Manager ui, Army kind, float x, float z)
    {
        ui.level_Manager.SetValuesArmyInspector(ui.level_Manager.Entry(kind)!);
        Assert.True(ui.level_Manager.PlaceArmyFromAbove(x, z), $"{kind} not placed at {x}, {z}");
    }

    [Theory]
    [InlineData(GameMode.Levels)]
    [InlineData(GameMode.Custom)]
    public void Placing_slides_the_panels_away_but_the_budgets_stay_in_sight(GameMode mode)
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        if (mode == GameMode.Levels) ui.PlayLevels();
        else ui.PlayCustom();
        kit.Until(WhichGuiIsOpen.SetUpArmy_Gui);
        // Through the screen, as a touch places: that path slides the panels away.
        ui.level_Manager.SetValuesArmyInspector(ui.level_Manager.Entry(Army.AK47)!);
        Camera cam = kit.Host.Runtime.GetSystem<RenderWorld>()!.MainCamera!;
        // PlaceArmy takes a screen position, so the spot on the ground is projected through the
        // main camera first. The ground's height is used so that the position belongs to a point
        // on the ground, not above or below it.
        Vector3 at = cam.WorldToScreenPoint(new Vector3(-10f, ui.level_Manager.groundHeight, 0f));
        Assert.True(ui.level_Manager.PlaceArmy(new Vector2(at.X, at.Y)), $"not placed at {at}");
        kit.Host.Step(60);
        SetUpArmy_Gui s = ui.setUpArmy_Gui;
        var screen = new Rect(0f, 0f, kit.Host.Runtime.Screen.Width, kit.Host.Runtime.Screen.Height);
        Assert.False(s.TopPanel_Rect.WorldRect.Overlaps(screen), "the top panel did not slide away");
        Assert.False(s.Info_Rect.WorldRect.Overlaps(screen), "the information panel did not slide away");
        // A level has a single budget of gold and troops, while the sandbox shows one for each
        // side.
        Warhold.Platform.UI.Text[] budgets = mode == GameMode.Levels
            ? new[] { s.gold_Txt, s.armyNumber_Txt }
            : new[] { s.armyBlueNumber_Txt, s.armyBlueGold_Txt, s.armyRedNumber_Txt, s.armyRedGold_Txt };
        foreach (Warhold.Platform.UI.Text t in budgets)
        {
            Rect r = t.RectTransform.WorldRect;
            // Two opposite corners inside the screen mean that the whole text is inside. The far
            // corner is taken one unit in, so that a text flush with the screen's edge still
            // counts as visible.
            Assert.True(t.Entity.ActiveInHierarchy && screen.Contains(new Vector2(r.X, r.Y)) && screen.Contains(new Vector2(r.XMax - 1f, r.YMax - 1f)),
                $"{t.Transform.Parent?.Entity.Name} at {r} is out of sight");
        }
        Assert.Contains("1/", mode == GameMode.Levels ? s.armyNumber_Txt.Value : s.armyBlueNumber_Txt.Value);
    }

    [Fact]
    public void The_start_flies_the_orbit_camera_out_at_thirty_units_a_second_and_the_pause_waits_for_the_battle()
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        ui.PlayCustom();
        kit.Until(WhichGuiIsOpen.SetUpArmy_Gui);
        Place(ui, Army.AK47, -10f, 0f);
        Place(ui, Army.AK47, 10f, 0f);
        // Read before the start, as the battle camera sets out from where the set-up camera
        // stands.
        var from = ui.cameras.Setup.cameraTrans!.Position;
        ui.CheckCanStartGame();
        var to = ui.cameras.Best.startPos;
        // Time is distance over speed: 60 units at 30 a second, for example, take two seconds, or
        // 120 frames.
        float seconds = System.Numerics.Vector3.Distance(from, to) / Ui_Manager.CAMERA_FLIGHT_SPEED;
        Assert.False(ui.cameras.Best.canPlay);
        Assert.False(ui.cameras.BattleControls.Entity.ActiveSelf);
        int frames = 0;
        // The limit of 600 frames, ten seconds, makes a flight that never ends fail the range
        // check below instead of hanging the test.
        while (!ui.cameras.Best.canPlay && frames < 600)
        {
            kit.Host.Step();
            frames++;
            // The battle screen can be visible before it becomes the back-key target; during that
            // gap the pause button must be off.
            if (ui.game_Gui.IsShown && ui.whichGuiIsOpen != WhichGuiIsOpen.Game_Gui) Assert.False(ui.game_Gui.pause_Btn.Interactable);
        }
        // The tolerance of 0.05 s is three frames each way.
        Assert.InRange(frames / 60f, seconds - 0.05f, seconds + 0.05f);
        Assert.True(ui.cameras.BattleControls.Entity.ActiveSelf);
        kit.Until(WhichGuiIsOpen.Game_Gui);
        Assert.True(ui.game_Gui.pause_Btn.Interactable);

        // Pause stops game time and takes the battle screen with its camera controls away; resume gives them back.
        ui.game_Gui.pause_Btn.Press();
        Assert.Equal(WhichGuiIsOpen.Pause_Gui, ui.whichGuiIsOpen);
        Assert.Equal(0f, kit.Host.Time.TimeScale);
        float gameTime = kit.Host.Time.GameTime;
        kit.Host.Step(30);
        // Frames went on running for half a second, yet game time has to be exactly the same,
        // because the time scale is zero.
        Assert.Equal(gameTime, kit.Host.Time.GameTime);
        Assert.False(ui.cameras.BattleControls.Entity.ActiveSelf);
        ui.pause_Gui.resume_Btn.Press();
        Assert.Equal(1f, kit.Host.Time.TimeScale);
        Assert.True(ui.cameras.BattleControls.Entity.ActiveSelf);
        Assert.True(ui.game_Gui.IsShown);
    }

    [Fact]
    public void A_sandbox_restart_brings_both_armies_back_with_their_gold_counted_once()
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        ui.PlayCustom();
        kit.Until(WhichGuiIsOpen.SetUpArmy_Gui);
        Place(ui, Army.AK47, -10f, 0f);
        Place(ui, Army.AK47, -10f, 4f);
        Place(ui, Army.Sniper, 10f, 0f);
        // Prices are taken from the entries, so the expected totals follow the catalogue when it
        // changes.
        int ak = ui.level_Manager.Entry(Army.AK47)!.price, sniper = ui.level_Manager.Entry(Army.Sniper)!.price;
        Assert.Equal((2 * ak).ToString(CultureInfo.InvariantCulture), ui.setUpArmy_Gui.armyBlueGold_Txt.Value);
        ui.CheckCanStartGame();
        kit.Until(WhichGuiIsOpen.Game_Gui);
        ui.Surrender();
        // The game-over screen opens some time after the surrender, so the test waits for it, up
        // to ten seconds.
        Assert.True(kit.Host.StepUntil(() => ui.gameOver_Gui.IsShown, 600));
        Assert.Equal("The Battle Was A Draw!", ui.gameOver_Gui.result_Txt.Value);
        ui.Restart();
        kit.Until(WhichGuiIsOpen.SetUpArmy_Gui);
        Assert.Equal(2, ui.level_Manager.PlayerBotValues.Count);
        Assert.Single(ui.level_Manager.EnemyBotValues);
        // Counted once means two prices here; adding the returning troops to the old total would
        // show four.
        Assert.Equal((2 * ak).ToString(CultureInfo.InvariantCulture), ui.setUpArmy_Gui.armyBlueGold_Txt.Value);
        Assert.Equal(sniper.ToString(CultureInfo.InvariantCulture), ui.setUpArmy_Gui.armyRedGold_Txt.Value);
        // The battle's troops of the last fight are gone, not switched off and kept.
        Assert.Null(ui.gc.World);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_connection_leaves_the_set_up_or_the_battle_for_the_main_menu(bool inBattle)
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        ui.PlayCustom();
        kit.Until(WhichGuiIsOpen.SetUpArmy_Gui);
        Place(ui, Army.AK47, -10f, 0f);
        Place(ui, Army.Sniper, 10f, 0f);
        if (inBattle)
        {
            ui.CheckCanStartGame();
            kit.Until(WhichGuiIsOpen.Game_Gui);
            Assert.NotNull(ui.gc.World);
        }

        ui.Disconnected(11);
        // The target must be the main menu straight away, before any frame. It is checked again
        // after a second, so that a transition still under way cannot overwrite it unnoticed.
        Assert.Equal(WhichGuiIsOpen.CanQuit, ui.whichGuiIsOpen);
        kit.Host.Step(60);
        Assert.True(ui.main_Gui.IsShown);
        Assert.False(ui.setUpArmy_Gui.IsShown);
        Assert.False(ui.game_Gui.IsShown);
        Assert.Equal(WhichGuiIsOpen.CanQuit, ui.whichGuiIsOpen);
        // Holds for both cases: no battle world exists when the set-up was left, and the one
        // asserted above is gone when the battle was left.
        Assert.Null(ui.gc.World);
    }

    [Fact]
    public void The_bonus_button_shakes_every_three_seconds_on_the_game_over_screen_and_comes_back_to_its_place()
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        // The button's rest position is the zero vector, so the length of LocalPosition is its
        // distance from rest.
        Transform button = ui.gameOver_Gui.consumables_Btn.Transform;
        ui.PlayCustom();
        kit.Until(WhichGuiIsOpen.SetUpArmy_Gui);
        Place(ui, Army.AK47, -10f, 0f);
        Place(ui, Army.Sniper, 10f, 0f);
        ui.CheckCanStartGame();
        kit.Until(WhichGuiIsOpen.Game_Gui);
        ui.Surrender();
        Assert.True(kit.Host.StepUntil(() => ui.gameOver_Gui.IsShown, 600));
        // Four seconds hold one or two one-second shakes in the screen's plane; each ends exactly at rest.
        int moved = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            kit.Host.Step(1);
            if (button.LocalPosition.Length() > 0.5f) moved++;
            Assert.Equal(0f, button.LocalPosition.Z);
        }
        // One shake lasts up to 60 frames and two up to 120, with a little room above. The lower
        // bound is far smaller because a shaking button also passes close to its rest position,
        // and those frames are not counted.
        Assert.InRange(moved, 20, 130);
        // Another second and a half lets a shake in progress finish; the button must then be at
        // zero exactly, not merely near it.
        kit.Host.Step(90);
        Assert.Equal(Vector3.Zero, button.LocalPosition);

        // Off the game-over screen it stays still.
        ui.MainMenu();
        kit.Host.Step(60);
        // Four hundred frames are over six and a half seconds, more than two of the three-second
        // intervals, so a shake that was still being repeated would be caught.
        for (int frame = 0; frame < 400; frame++)
        {
            kit.Host.Step(1);
            Assert.Equal(Vector3.Zero, button.LocalPosition);
        }
    }

    [Fact]
    public void A_card_flips_to_its_information_side_and_back()
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        // The card is built by hand with its two sides as children. The manager is given just the
        // card's Transform and has to find the sides beneath it.
        Entity card = kit.Host.Runtime.CreateEntity("Card");
        Entity main = kit.Host.Runtime.CreateEntity("Main_Panel", card.Transform);
        Entity info = kit.Host.Runtime.CreateEntity("Info_Panel", card.Transform);
        info.SetActive(false);

        ui.ShowInfoBegin(card.Transform);
        kit.Host.Step(3);
        // The sides are exchanged during the turn and not at its start: after 3 frames the front
        // is still active, after 18 the information side has replaced it and the x scale has gone
        // from 1 to -1.
        Assert.True(main.ActiveSelf);
        kit.Host.Step(15);
        Assert.False(main.ActiveSelf);
        Assert.True(info.ActiveSelf);
        Assert.Equal(-1f, card.Transform.LocalScale.X);

        // Asking for the information side again while it is showing must not turn the card back.
        ui.ShowInfoBegin(card.Transform);
        kit.Host.Step(15);
        Assert.True(info.ActiveSelf);

        ui.CloseInfoBegin(card.Transform);
        kit.Host.Step(18);
        Assert.True(main.ActiveSelf);
        Assert.False(info.ActiveSelf);
        Assert.Equal(1f, card.Transform.LocalScale.X);
    }

    [Fact]
    public void A_social_reward_pays_once_opens_its_page_and_its_button_goes()
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        ui.OpenShop();
        kit.Until(WhichGuiIsOpen.Shop_Gui);
        Assert.True(ui.shop_Gui.facebookReward_Btn.Entity.ActiveSelf);
        ui.shop_Gui.facebookReward_Btn.Press();
        Assert.Equal(ui.rewardSocialMedia, kit.Gems);
        Assert.Equal(new[] { ui.settings.facebookUrl }, kit.Browser.Opened);
        Assert.False(ui.shop_Gui.facebookReward_Btn.Entity.ActiveSelf);
        // Zero is the value for a reward already taken, so the stored number says whether it can
        // still be had, not whether it was claimed.
        Assert.Equal(0, kit.Store.GetInt(SavedKeys.FacebookReward));
        // Called directly, past the button that is now hidden: the method itself must refuse a
        // second payment.
        ui.LinkFacebookReward();
        Assert.Equal(ui.rewardSocialMedia, kit.Gems);
        // Each network's reward stands alone, so taking this one leaves the other on offer.
        Assert.True(ui.shop_Gui.twitterReward_Btn.Entity.ActiveSelf);
    }

    [Fact]
    public void Holding_a_level_button_steps_once_then_repeats_from_three_quarters_of_a_second()
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        ui.PlayLevels();
        kit.Until(WhichGuiIsOpen.SetUpArmy_Gui);
        Assert.Equal(0, ui.level_Manager.levelIndex);
        Assert.False(ui.setUpArmy_Gui.previousLevel_Btn.Interactable);
        var r = ui.setUpArmy_Gui.nextLevel_Btn.GetComponent<Warhold.Platform.UI.RectTransform>()!.WorldRect;
        var at = new System.Numerics.Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        var input = kit.Host.Input;
        // The press goes in as a pointer instead of through Press, because the repeat depends on
        // how long the button is held. The position is the middle of the button, worked out above.
        input.AddPointer(new Warhold.Platform.Pointer(0, at, default, Warhold.Platform.PointerPhase.Began));
        kit.Host.Step();
        Assert.Equal(1, ui.level_Manager.levelIndex);
        Assert.Equal("Level 2", ui.setUpArmy_Gui.level_Txt.Value);
        // Each frame gets its own pointer entry to keep the finger down. The first frame and these
        // 40 make 41/60 s, about 0.68 s, just short of the 0.75 s at which repeating starts.
        for (int i = 0; i < 40; i++)
        {
            input.AddPointer(new Warhold.Platform.Pointer(0, at, default, Warhold.Platform.PointerPhase.Stationary));
            kit.Host.Step();
        }
        // Held 0.68 s: still the one step of the press.
        Assert.Equal(1, ui.level_Manager.levelIndex);
        for (int i = 0; i < 24; i++)
        {
            input.AddPointer(new Warhold.Platform.Pointer(0, at, default, Warhold.Platform.PointerPhase.Stationary));
            kit.Host.Step();
        }
        // 0.75 s to 1.08 s: a repeat every 0.1 s at most.
        Assert.InRange(ui.level_Manager.levelIndex, 4, 5);
        input.AddPointer(new Warhold.Platform.Pointer(0, at, default, Warhold.Platform.PointerPhase.Ended));
        kit.Host.Step();
        int released = ui.level_Manager.levelIndex;
        // A full second after the release would hold many more repeats, so an unchanged index
        // shows that letting go ends them.
        kit.Host.Step(60);
        Assert.Equal(released, ui.level_Manager.levelIndex);
        Assert.True(ui.setUpArmy_Gui.previousLevel_Btn.Interactable);
    }
}
