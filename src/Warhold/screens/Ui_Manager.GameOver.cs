/*
 * Closes a battle on screen and books the gems and trophies that follow from it. GameOverBegin
 * locks the battle input and starts GameOver_CR, which plays the banner, calls GameOverEnd to swap
 * the battle screen for the results card, then animates that card in. SetGameOver and
 * SetConsumablesReward fill the card from the result and level_Manager's game mode; the second
 * also saves the gems and campaign progress. Methods that change saved values flush PrefsStore
 * themselves, apart from SaveGameOver, whose caller does it. The rate question borrows the general
 * notice panel, and canRate tells the two uses apart.
 */
using System.Collections;
using System.Numerics;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Tweens;
using Warhold.Platform.UI;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Screens;

/// <summary>
/// The end of a battle: the banner and the game-over screen in their fixed order, the result texts per mode, the
/// battle's gem reward with campaign progress, the bonus gems, the rate question and the gem balance texts.
/// </summary>
public sealed partial class Ui_Manager : IBattleScreens
{
    public const string RATE_TITLE = "Do you Like this Game?";
    public const string RATE_TEXT = "Please take a moment to rate it.\nThank you!";

    /// <summary>
    /// True while the notice panel holds the rate question. Plain notices use the same panel, so
    /// NoticeOk and NoticeClose read this to know whether closing it also settles the question.
    /// </summary>
    public bool canRate;

    /// <summary>The online results' hooks: the server is told the result the screen shows.</summary>
    public Action? sendWon, sendDraw, sendLost;

    /// <summary>
    /// Takes control away before anything moves: the state becomes Between, the battle screen stops
    /// reacting and the camera stops following its stick. The visible part is left to GameOver_CR.
    /// </summary>
    public void GameOverBegin()
    {
        whichGuiIsOpen = WhichGuiIsOpen.Between;
        CloseSurrenderPanel();
        game_Gui.thisCanvasGroup.Interactable = false;
        cameras.Best.canPlay = false;
        cameras.BestJoystick.Reset();
        RestartCoroutine("GameOver_CR", GameOver_CR());
    }

    /// <summary>
    /// Timeline: banner in 0.35 s, hold 0.7 s, banner out 0.35 s, so GameOverEnd runs after roughly
    /// 1.4 s; the card then takes another 1.2 s.
    /// </summary>
    private IEnumerator GameOver_CR()
    {
        CanvasGroup banner = gameOver_Gui.battleCompletedCanvasGroup;
        // Started without being yielded, so the battle screen fades out while the banner fades in.
        // It begins at the current alpha, which avoids a jump if the screen was already partly
        // transparent.
        StartCoroutine(Fade(game_Gui.thisCanvasGroup, game_Gui.thisCanvasGroup.Alpha, 0f, 0.35f, Ease.InCirc));
        banner.Entity.SetActive(true);
        yield return Fade(banner, 0f, 1f, 0.35f, Ease.InOutSine);
        BattleCompletedFadeOut();
        float wait = 0f;
        while (wait < 0.7f)
        {
            yield return null;
            wait += Time.DeltaTime;
        }
        yield return Fade(banner, 1f, 0f, 0.35f, Ease.InOutSine);
        // Has to run before the loop: it shows the card and sets the values the loop starts from,
        // alpha 0, scale 1.2 and a results height of 0.
        GameOverEnd();
        float t = 0f;
        Transform card = gameOver_Gui.thisPanel.Transform, results = gameOver_Gui.resultsRect.Transform;
        while (t < 1f)
        {
            yield return null;
            // Counts t as a share of 1.2 s, so a frame of 0.03 s adds 0.025. The last step usually
            // passes 1; the clamp below makes that pass land on k = 1, with full alpha and normal
            // scale.
            t += Time.DeltaTime / 1.2f;
            float k = Math.Clamp(t, 0f, 1f);
            gameOver_Gui.thisCanvasGroup.Alpha = Easing.Evaluate(Ease.OutCirc, k);
            // Shrinks the card from 1.2 to 1 as the eased value rises; at an eased 0.5 the scale
            // is 1.1.
            float s = 1.2f - 0.2f * Easing.Evaluate(Ease.OutCirc, k);
            card.LocalScale = new Vector3(s, s, 1f);
            // Only the height changes. An elastic ease goes past 1 before it settles, so the
            // results stretch a little too tall and spring back.
            results.LocalScale = new Vector3(1f, Easing.Evaluate(Ease.OutElastic, k), 1f);
        }
    }

    /// <summary>
    /// Does not fade: it pins the banner at full alpha for the hold. The actual fade out is
    /// GameOver_CR's second Fade on the banner.
    /// </summary>
    public void BattleCompletedFadeOut() => gameOver_Gui.battleCompletedCanvasGroup.Alpha = 1f;

    /// <summary>
    /// Swaps the screens and leaves the card shown but fully transparent; the loop in GameOver_CR
    /// then raises its alpha, so the two belong together.
    /// </summary>
    public void GameOverEnd()
    {
        CanvasGroup banner = gameOver_Gui.battleCompletedCanvasGroup;
        banner.Alpha = 0f;
        banner.Entity.SetActive(false);
        game_Gui.Hide();
        // The orbit camera cannot be steered over the results; its stick goes with the battle screen.
        cameras.BattleControls.Entity.SetActive(false);
        gameOver_Gui.Show();
        gameOver_Gui.thisCanvasGroup.Interactable = true;
        gameOver_Gui.thisCanvasGroup.Alpha = 0f;
        gameOver_Gui.thisPanel.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        gameOver_Gui.resultsRect.Transform.LocalScale = new Vector3(1f, 0f, 1f);
    }

    /// <summary>
    /// Fills in the texts, colours and panels for the result but neither shows the card nor pays
    /// gems. The result is also kept in level_Manager.battleResult.
    /// </summary>
    public void SetGameOver(BattleResult result)
    {
        var lm = level_Manager;
        var g = gameOver_Gui;
        lm.SetBonusGold(true);
        lm.SetBonusArmy(true);
        ResetAdButtons();
        SetState_RewardedButtons(true);
        lm.battleResult = result;
        switch (lm.gameMode)
        {
            case GameMode.Multiplayer:
                // The server fights the same battle again; this line lets a run compare the two.
                if (gc.World is { } world)
                    Runtime.Log.Info($"Online battle over: seed {lm.battleSeed}, {result}, battle hash {world.Hash():x16}");
                // The trophy change is not known yet, so the loading view stands in until
                // OpenTrophies replaces it with the number.
                g.trophiesParentPanel.Entity.SetActive(true);
                g.trophiesLoadingPanel.Entity.SetActive(true);
                g.trophiesPanel.Entity.SetActive(false);
                g.starsPanel.Entity.SetActive(true);
                g.restart_Txt.Value = g.playAgain_image;
                switch (result)
                {
                    case BattleResult.Win:
                        // The colour follows the winning side: a win is blue when isPlayer is true
                        // and red otherwise, and a loss uses the opposite pair.
                        Result(playerName + " Wins The Battle!", lm.isPlayer ? g.blueTeamWin : g.redTeamWin);
                        CheckAddDailyWinMultiplayer();
                        sendWon?.Invoke();
                        break;
                    case BattleResult.Draw:
                        Result("The Battle Was A Draw!", g.normal);
                        sendDraw?.Invoke();
                        break;
                    default:
                        Result(enemyName + " Wins The Battle!", lm.isPlayer ? g.redTeamWin : g.blueTeamWin);
                        sendLost?.Invoke();
                        break;
                }
                break;
            // Custom battles name the sides by colour, with Win meaning blue. Stars show for every
            // result, and there are no trophies.
            case GameMode.Custom:
                g.trophiesParentPanel.Entity.SetActive(false);
                g.starsPanel.Entity.SetActive(true);
                g.restart_Txt.Value = g.playAgain_image;
                if (result == BattleResult.Win) Result("Blue Team Won The Battle!", g.blueTeamWin);
                else if (result == BattleResult.Draw) Result("The Battle Was A Draw!", g.normal);
                else Result("Red Team Won The Battle!", g.redTeamWin);
                break;
            default:
                g.trophiesParentPanel.Entity.SetActive(false);
                // Only a win passes a level, so a draw ends up as "Failed!" here, without stars
                // and with the play-again picture.
                bool won = result == BattleResult.Win;
                g.starsPanel.Entity.SetActive(won);
                // levelIndex counts from zero: index 4 is shown as "Level 5".
                string level = "Level " + Number(lm.levelIndex + 1);
                if (won) Result(level + " Passed!", g.normal);
                else Result(level + " Failed!", g.redTeamWin);
                g.restart_Txt.Value = won ? g.nextLvL_image : g.playAgain_image;
                break;
        }
    }

    private void Result(string text, Color color)
    {
        gameOver_Gui.result_Txt.Value = text;
        gameOver_Gui.result_Txt.Color = color;
    }

    /// <summary>
    /// Splits the gems in two: r is paid at once, while e only enlarges the bonus offered on the
    /// button. Each call pays r, so it belongs once to each battle. Modes without a case keep both
    /// at 0.
    /// </summary>
    public void SetConsumablesReward(BattleResult result)
    {
        var lm = level_Manager;
        int r = 0, e = 0;
        switch (lm.gameMode)
        {
            case GameMode.Levels:
                // The cast turns a negative index into a huge number (-1 becomes 4294967295), so
                // one comparison rejects both ends. A null level then pays 0 instead of failing.
                var level = (uint)lm.levelIndex < (uint)lm.LevelsValues.Count ? lm.LevelsValues[lm.levelIndex] : null;
                if (result == BattleResult.Win)
                {
                    // The saved count equals the index of the first level not yet won. With 3
                    // levels completed, winning index 3 pays the one-off reward and saves 4, so
                    // winning it again takes the else branch. The comparison must therefore
                    // precede the save.
                    if (lm.levelIndex == Prefs_Saves.LoadLevelsCompleted())
                    {
                        SaveGameOver();
                        r = 2 * (level?.oneOffReward ?? 0);
                    }
                    else r = 2 * (level?.Reward ?? 0);
                    e = 400;
                }
                else e = 200;
                break;
            case GameMode.Multiplayer:
                (r, e) = result == BattleResult.Win ? (600, 400) : (100, 200);
                break;
        }
        var g = gameOver_Gui;
        g.consumablesRewardPanel.Entity.SetActive(r != 0);
        // An online win offers 600 + 400 = 1000 and a lost level 0 + 200 = 200, before the limits
        // apply. Math.Clamp throws if minReward is greater than maxReward.
        g.finalReward = Math.Clamp(r + e, g.minReward, g.maxReward);
        g.consumablesRewardButton_Txt.Value = "+" + Number(g.finalReward);
        g.consumablesReward_Txt.Value = "+" + Number(r);
        Prefs_Saves.SaveConsumables(r);
        PrefsStore.Store.Flush();
    }

    /// <summary>
    /// Turns the zero-based index into a count of completed levels. Whether this win is progress at
    /// all is decided by the caller.
    /// </summary>
    public void SaveGameOver() => Prefs_Saves.SaveLevelsCompleted(level_Manager.levelIndex + 1);

    /// <summary>The bonus gems of this game-over screen: paid once, then the button dims.</summary>
    public void EarnConsumableGameOver()
    {
        var g = gameOver_Gui;
        // Interactable doubles as the not-yet-paid mark. It is cleared before the gems are saved,
        // so a second press returns here.
        if (!g.consumablesButtonGroup.Interactable) return;
        g.consumablesButtonGroup.Interactable = false;
        g.consumablesButtonGroup.Alpha = g.alphaAdButtons;
        Prefs_Saves.SaveConsumables(g.finalReward);
        SetConsumablesTexts();
        PrefsStore.Store.Flush();
    }

    /// <summary>
    /// One wait object serves every round of ShakeBonusButton, so the endless loop does not create
    /// a new one each time.
    /// </summary>
    private static readonly WaitForSecondsRealtime BonusShakeInterval = new(3f);

    /// <summary>For the life of the screen manager: every 3 s, while the game-over panel is up, the bonus-gems button shakes to be seen.</summary>
    private IEnumerator ShakeBonusButton()
    {
        while (true)
        {
            yield return BonusShakeInterval;
            // The timer does not start with the panel, so the first shake comes anywhere up to 3 s
            // after the panel appears.
            if (!gameOver_Gui.IsShown) continue;
            gameOver_Gui.consumables_Btn.Transform.ShakePosition(1f, new Vector3(8f, 8f, 0f), 10, 90f, fadeOut: false).SetEase(Ease.OutCirc);
        }
    }

    /// <summary>
    /// Reads the saved balance and writes it to all five screens that show it, so call it after
    /// saving a change.
    /// </summary>
    public void SetConsumablesTexts()
    {
        string gems = Number(Prefs_Saves.LoadConsumables());
        main_Gui.consumables_Txt.Value = gems;
        shop_Gui.consumables_Txt.Value = gems;
        upgradeStatsValues_Gui.consumables_Txt.Value = gems;
        multiplayerConnect_Gui.consumables_Txt.Value = gems;
        gameOver_Gui.consumables_Txt.Value = gems;
    }

    /// <summary>
    /// Ends the loading view that SetGameOver put up. A gain gets a plus sign, a loss carries its
    /// own minus and zero stays bare: "+30", "-12", "0".
    /// </summary>
    public void OpenTrophies(int trophies)
    {
        var g = gameOver_Gui;
        g.trophies_Txt.Value = trophies > 0 ? "+" + Number(trophies) : Number(trophies);
        g.trophiesLoadingPanel.Entity.SetActive(false);
        g.trophiesPanel.Entity.SetActive(true);
        // Saves a new total, not the change: a ranking of 1000 with -12 becomes 988. Calling it
        // twice for one battle would count the trophies twice.
        Prefs_Account.SaveRanking(Prefs_Account.LoadRanking() + trophies);
        PrefsStore.Store.Flush();
    }

    /// <summary>
    /// Asks only from rateLevelIndex onwards and only while the saved setting still allows it;
    /// either answer switches that setting off.
    /// </summary>
    public void OpenRatePopUp(int level)
    {
        if (level < game_Gui.rateLevelIndex || !Prefs_Settings.LoadShowRatePopUp()) return;
        canRate = true;
        OpenRateInfoPanel(RATE_TITLE, RATE_TEXT);
    }

    /// <summary>The notice's ok button: closes it; the rate question's yes opens the store page and is never asked again.</summary>
    public void NoticeOk()
    {
        CloseRateInfoPanel();
        if (!canRate) return;
        // The answer is saved and flushed before Rate leaves for the store page, so it holds even
        // if the player does not come back.
        Prefs_Settings.SaveCanShowRatePopUp(0);
        PrefsStore.Store.Flush();
        canRate = false;
        Rate();
    }

    /// <summary>
    /// Dismissing the rate question counts as an answer too: it is not asked again, but no page
    /// opens.
    /// </summary>
    public void NoticeClose()
    {
        CloseRateInfoPanel();
        if (!canRate) return;
        Prefs_Settings.SaveCanShowRatePopUp(0);
        PrefsStore.Store.Flush();
        canRate = false;
    }

    public void Rate()
    {
        if (settings.RateUrl() is { } url) OpenPage(url);
    }

    public void LinkFacebookReward() => SocialReward(true);

    public void LinkTwitterReward() => SocialReward(false);

    /// <summary>Gems per social page visited once (the shop's reward buttons).</summary>
    public int rewardSocialMedia = 100;

    /// <summary>The shop's two reward buttons show only while their reward was not taken.</summary>
    public void SetSocialRewardButtons()
    {
        // The saved flag is true while the reward is still available; SocialReward writes 0 once
        // it is taken.
        shop_Gui.facebookReward_Btn.Entity.SetActive(Prefs_Saves.LoadFacebookReward());
        shop_Gui.twitterReward_Btn.Entity.SetActive(Prefs_Saves.LoadTwitterReward());
    }

    private void SocialReward(bool facebook)
    {
        (facebook ? shop_Gui.facebookReward_Btn : shop_Gui.twitterReward_Btn).Entity.SetActive(false);
        // The button is already hidden by now, but the saved flag decides: a reward taken earlier
        // neither pays nor opens the page again.
        if (facebook ? !Prefs_Saves.LoadFacebookReward() : !Prefs_Saves.LoadTwitterReward()) return;
        Prefs_Saves.SaveConsumables(rewardSocialMedia);
        if (facebook) Prefs_Saves.SaveFacebookReward(0);
        else Prefs_Saves.SaveTwitterReward(0);
        PrefsStore.Store.Flush();
        OpenPage(facebook ? settings.facebookUrl : settings.twitterUrl);
        // The gems are already saved; only the balance texts wait half a second.
        Invoke("SocialTexts", 0.5f, SetConsumablesTexts);
    }
}
