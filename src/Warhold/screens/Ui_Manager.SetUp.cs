/*
 * Runs the set-up screen by changing or reading level_Manager and then writing the result into the
 * controls of setUpArmy_Gui. A level step goes from NextLevel or PreviousLevel to AfterLevelStep,
 * which loads the level's values and design before it refreshes buttons and texts. The
 * Interactable flags of the two level buttons also serve as the range check, so SetLevelButtons
 * has to run after a change of levelIndex. Category panels stay active and are switched by alpha,
 * raycasts and sibling order, while the reward pop-up and the bonus marks are switched by
 * activating entities.
 */
using Warhold.Armies;
using Warhold.Campaign;
using Warhold.Catalogue;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Screens;

/// <summary>The set-up screen's controls: category tabs, place/remove, level selection, budget texts.</summary>
public sealed partial class Ui_Manager : IArmySetupScreen
{
    /// <summary>
    /// Opens on tab 0. The other panels are active too but hidden by alpha 0 with raycasts off, so
    /// SelectTab never has to activate one.
    /// </summary>
    public void InitArmiesUIs()
    {
        for (int i = 0; i < setUpArmy_Gui.Tabs.Length; i++)
        {
            var (_, tabGroup, panel, panelGroup) = setUpArmy_Gui.Tabs[i];
            tabGroup.Alpha = i == 0 ? 1f : tempArmyTogglesAlpha;
            panelGroup.Alpha = i == 0 ? 1f : 0f;
            panelGroup.BlocksRaycasts = i == 0;
            panel.Entity.SetActive(true);
            if (i == 0) panel.Transform.SetAsLastSibling();
        }
        // AutoAction(false) is what makes this button usable.
        setUpArmy_Gui.placeRemoveArmy_Btn.Interactable = false;
    }

    /// <summary>
    /// Leaves no category selected: all tabs dimmed, all panels hidden and deaf to touches.
    /// SelectTab relies on this and then raises a single one.
    /// </summary>
    public void ResetArmiesUIs()
    {
        foreach (var (_, tabGroup, _, panelGroup) in setUpArmy_Gui.Tabs)
        {
            tabGroup.Alpha = tempArmyTogglesAlpha;
            panelGroup.Alpha = 0f;
            panelGroup.BlocksRaycasts = false;
        }
    }

    /// <summary>A tab switched on: only its tab and its panel are opaque, and its panel is in front (off: nothing).</summary>
    public void SelectTab(int index, bool value)
    {
        // The unsigned comparison checks both ends at once: -1 becomes 4294967295 and fails like
        // any index past the end. Ignoring "off" matters because the toggle being left must not
        // clear the panel that the new one has just shown.
        if (!value || (uint)index >= (uint)setUpArmy_Gui.Tabs.Length) return;
        ResetArmiesUIs();
        var (_, tabGroup, panel, panelGroup) = setUpArmy_Gui.Tabs[index];
        tabGroup.Alpha = 1f;
        panelGroup.Alpha = 1f;
        // A see-through panel must not take the touches meant for the one in front.
        panelGroup.BlocksRaycasts = true;
        panel.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// The numbers passed here and in the handlers below are positions in setUpArmy_Gui.Tabs, so
    /// reordering that array means changing them too.
    /// </summary>
    public void SoldiersArmyUIs(bool value) => SelectTab(0, value);

    public void TanksArmyUIs(bool value) => SelectTab(1, value);

    public void AirArmyUIs(bool value) => SelectTab(2, value);

    public void HeavyArmyUIs(bool value) => SelectTab(3, value);

    public void SpecialArmyUIs(bool value) => SelectTab(4, value);

    public void EpicArmyUIs(bool value) => SelectTab(5, value);

    /// <summary>
    /// Automatic and manual choice exclude each other, so the manual button is disabled while this
    /// is on. The current action keeps its last value.
    /// </summary>
    public void AutoAction(bool on)
    {
        level_Manager.AutoAction_Toggle = on;
        setUpArmy_Gui.placeRemoveArmy_Btn.Interactable = !on;
    }

    /// <summary>
    /// Flips the action and its picture together. The picture shows the action now in force, not
    /// the one the next press would choose.
    /// </summary>
    public void PlaceRemoveArmy()
    {
        if (level_Manager.action == PlaceAction.Remove)
        {
            level_Manager.action = PlaceAction.Place;
            setUpArmy_Gui.placeRemove_Img.Sprite = setUpArmy_Gui.placeArmy;
        }
        else
        {
            level_Manager.action = PlaceAction.Remove;
            setUpArmy_Gui.placeRemove_Img.Sprite = setUpArmy_Gui.removeArmy;
        }
    }

    public void ResetPlaceRemoveBtn()
    {
        setUpArmy_Gui.placeRemove_Img.Sprite = setUpArmy_Gui.placeArmy;
        level_Manager.action = PlaceAction.Place;
    }

    /// <summary>
    /// Changes the picture only; a caller that also wants the action changed must set
    /// level_Manager.action itself.
    /// </summary>
    public void SetPlaceRemoveImg(PlaceAction action)
        => setUpArmy_Gui.placeRemove_Img.Sprite = action == PlaceAction.Remove ? setUpArmy_Gui.removeArmy : setUpArmy_Gui.placeArmy;

    /// <summary>
    /// Ten levels give 9. An empty list would give -1, which Max raises to 0, so at index 0 both
    /// level buttons end up disabled.
    /// </summary>
    private int LastLevel => Math.Max(0, level_Manager.LevelsValues.Count - 1);

    public void SetLevelButtons()
    {
        setUpArmy_Gui.previousLevel_Btn.Interactable = level_Manager.levelIndex != 0;
        setUpArmy_Gui.nextLevel_Btn.Interactable = level_Manager.levelIndex != LastLevel;
        SetInfoRewardButton(level_Manager.levelIndex);
    }

    /// <summary>
    /// The button's state is the guard, so a call that does not come from a click also stops at the
    /// last level.
    /// </summary>
    public void NextLevel()
    {
        if (!setUpArmy_Gui.nextLevel_Btn.Interactable) return;
        level_Manager.NextLevel();
        AfterLevelStep();
    }

    public void PreviousLevel()
    {
        if (!setUpArmy_Gui.previousLevel_Btn.Interactable) return;
        level_Manager.PreviousLevel();
        AfterLevelStep();
    }

    /// <summary>
    /// Expects levelIndex to have moved already. The texts come after the loading and the army
    /// reset because they print the gold and the army count.
    /// </summary>
    private void AfterLevelStep()
    {
        level_Manager.GetAvailableValues();
        level_Manager.SetLevelDesign(level_Manager.CurrentDesign());
        level_Manager.ResetPlayerArmy();
        SetLevelButtons();
        SetAvailableTexts();
        audio_Manager?.MenuClick();
    }

    /// <summary>
    /// Refreshes like a level step, but leaves the player's army alone and plays no click.
    /// </summary>
    public void PlayFirstIncompleteLevel()
    {
        level_Manager.SetTargetLevel();
        level_Manager.GetAvailableValues();
        level_Manager.SetLevelDesign(level_Manager.CurrentDesign());
        SetLevelButtons();
        SetAvailableTexts();
    }

    /// <summary>
    /// Null when levelIndex lies outside the list, an empty list included, so callers need a
    /// fallback.
    /// </summary>
    private LevelValues? SelectedLevel
        => (uint)level_Manager.levelIndex < (uint)level_Manager.LevelsValues.Count ? level_Manager.LevelsValues[level_Manager.levelIndex] : null;

    public void SetAvailableTexts()
    {
        SetUpArmy_Gui s = setUpArmy_Gui;
        Level_Manager lm = level_Manager;
        // levelIndex counts from zero, so index 0 reads "Level 1". With no selected level the
        // colour falls back to white.
        s.level_Txt.Value = "Level " + Number(lm.levelIndex + 1);
        s.level_Txt.Color = SelectedLevel?.isBossLevel == true ? new Color(1f, 0f, 0f, 1f) : Color.White;
        s.gold_Txt.Value = Number(lm.availableGold);
        s.armyNumber_Txt.Value = Number(lm.PlayerBotValues.Count) + "/" + Number(lm.maxArmy);
        s.bonusGold_Txt.Value = "+" + Number(lm.bonusGoldValue);
        s.bonusArmy_Txt.Value = "+" + Number(lm.bonusArmyValue);
        s.armyBlueNumber_Txt.Value = Number(lm.PlayerBotValues.Count) + "/" + Number(lm.customArmyNumber);
        s.armyRedNumber_Txt.Value = Number(lm.EnemyBotValues.Count) + "/" + Number(lm.customArmyNumber);
        // The army manager keeps the sandbox's spending totals; the texts show them.
        if (lm.gameMode == GameMode.Custom)
        {
            s.armyBlueGold_Txt.Value = Number(lm.blueGoldCustom);
            s.armyRedGold_Txt.Value = Number(lm.redGoldCustom);
        }
        SetAvailableGoldTextsMultiplayer();
    }

    /// <summary>
    /// The user's gold goes to blue when isPlayer is true and to red otherwise. With 300 for the
    /// user, 500 for the enemy and isPlayer false, blue shows 500 and red 300.
    /// </summary>
    public void SetAvailableGoldTextsMultiplayer()
    {
        Level_Manager lm = level_Manager;
        setUpArmy_Gui.multiBlueGold_Txt.Value = Number(lm.isPlayer ? lm.tempUserAvailableGold : lm.tempEnemyAvailableGold);
        setUpArmy_Gui.multiRedGold_Txt.Value = Number(lm.isPlayer ? lm.tempEnemyAvailableGold : lm.tempUserAvailableGold);
    }

    public void SetArmiesTextsMultiplayer()
    {
        Level_Manager lm = level_Manager;
        setUpArmy_Gui.multiBlueArmy_Txt.Value = Number(lm.PlayerBotValues.Count) + "/" + Number(lm.multiArmyNumber);
        setUpArmy_Gui.multiRedArmy_Txt.Value = Number(lm.EnemyBotValues.Count) + "/" + Number(lm.multiArmyNumber);
    }

    /// <summary>The sandbox's spending totals, read back from their texts (unreadable text counts as 0).</summary>
    public void SetArmiesGoldCustom(int price, PlaceAction action, float x)
    {
        // The sign of x picks the side: below zero is blue, zero and above is red. With blue at
        // "200", removing a troop of price 50 at x = -3 writes "150". In Custom mode the next
        // SetAvailableTexts replaces both texts with level_Manager's totals.
        int blue = ReadNumber(setUpArmy_Gui.armyBlueGold_Txt), red = ReadNumber(setUpArmy_Gui.armyRedGold_Txt);
        int change = action == PlaceAction.Place ? price : -price;
        if (x < 0f) blue += change;
        else red += change;
        setUpArmy_Gui.armyBlueGold_Txt.Value = Number(blue);
        setUpArmy_Gui.armyRedGold_Txt.Value = Number(red);
    }

    /// <summary>
    /// Total and text are cleared together; otherwise the next SetAvailableTexts in Custom mode
    /// would bring the old total back.
    /// </summary>
    public void ResetBlueArmyGoldCustom()
    {
        level_Manager.blueGoldCustom = 0;
        setUpArmy_Gui.armyBlueGold_Txt.Value = "0";
    }

    public void ResetRedArmyGoldCustom()
    {
        level_Manager.redGoldCustom = 0;
        setUpArmy_Gui.armyRedGold_Txt.Value = "0";
    }

    /// <summary>
    /// NumberStyles.Integer takes a sign and surrounding spaces but no group separators, so "1,200"
    /// reads as 0 and the texts must hold plain digits.
    /// </summary>
    private static int ReadNumber(Text t)
        => int.TryParse(t.Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;

    public void CloseInfoPanels() => CloseTroopInfoPanels();

    /// <summary>
    /// Does nothing until WirePanels has set troopSelected.
    /// </summary>
    public void SetTroopValues(ArmyInspector entry) => troopSelected?.Invoke(entry);

    /// <summary>The troop information panels' hook (the information feature fills the panel).</summary>
    public Action<ArmyInspector>? troopSelected;

    public void CheckCanOpenLockPanel()
    {
        // The number of completed levels is also the index of the first unfinished one. With 3
        // completed, indexes 0 to 3 are open and 4 is locked; the lock panel and the reward button
        // are never shown together.
        bool locked = Prefs_Saves.LoadLevelsCompleted() < level_Manager.levelIndex;
        setUpArmy_Gui.LockedPanel.Entity.SetActive(locked);
        setUpArmy_Gui.infoReward_Btn.Entity.SetActive(!locked);
    }

    /// <summary>
    /// Only the first unfinished level has a usable reward button: with 3 completed that is index
    /// 3. Any other index gets the "done" picture and a disabled button.
    /// </summary>
    public void SetInfoRewardButton(int currentIndex)
    {
        bool next = currentIndex == Prefs_Saves.LoadLevelsCompleted();
        setUpArmy_Gui.infoReward_Img.Sprite = next ? setUpArmy_Gui.infoNotDone : setUpArmy_Gui.infoDone;
        setUpArmy_Gui.infoReward_Btn.Interactable = next;
    }

    public void OpenInfoReward()
    {
        RectTransform panel = setUpArmy_Gui.infoRewardPanel;
        panel.Entity.SetActive(true);
        // A shrink left from an earlier opening would otherwise keep running and deactivate the
        // panel while it is being shown again.
        Platform.Tweens.TweenExtensions.KillTweens(panel.Transform);
        // Shows twice the level's oneOffReward: 50 reads "+100", and no selected level reads "+0".
        setUpArmy_Gui.reward_Txt.Value = "+" + Number(2 * (SelectedLevel?.oneOffReward ?? 0));
        panel.Transform.LocalScale = new System.Numerics.Vector3(0f, 0f, 1f);
        // Completion starts the closing by itself: 0.5 s growing, 1 s waiting and 0.4 s shrinking,
        // about 1.9 s in all.
        Platform.Tweens.TweenExtensions.ScaleTo(panel.Transform, System.Numerics.Vector3.One, 0.5f)
            .SetEase(Platform.Tweens.Ease.OutBack).OnComplete(CloseInfoReward);
    }

    /// <summary>
    /// The entity is deactivated only when the shrink completes, so the animation stays visible to
    /// its end.
    /// </summary>
    public void CloseInfoReward()
    {
        RectTransform panel = setUpArmy_Gui.infoRewardPanel;
        Platform.Tweens.TweenExtensions.ScaleTo(panel.Transform, new System.Numerics.Vector3(0f, 0f, 1f), 0.4f)
            .SetDelay(1f).SetEase(Platform.Tweens.Ease.OutExpo).OnComplete(() => panel.Entity.SetActive(false));
    }

    /// <summary>The bonus buttons of a campaign level always show their granted state; the bonus-gems button follows <paramref name="state"/>.</summary>
    public void SetState_RewardedButtons(bool state)
    {
        gameOver_Gui.consumables_Btn.Entity.SetActive(state);
        SetUpArmy_Gui s = setUpArmy_Gui;
        s.bonusGold_Btn.Interactable = false;
        s.bonusArmy_Btn.Interactable = false;
        s.bonusGoldChecked.Entity.SetActive(true);
        s.bonusArmyChecked.Entity.SetActive(true);
        s.bonusGoldNA.Entity.SetActive(false);
        s.bonusArmyNA.Entity.SetActive(false);
    }

    /// <summary>
    /// Makes the bonuses available again. It leaves the "NA" marks and the active state of
    /// consumables_Btn as they are.
    /// </summary>
    public void ResetAdButtons()
    {
        SetUpArmy_Gui s = setUpArmy_Gui;
        s.bonusGold_Btn.Interactable = true;
        s.bonusArmy_Btn.Interactable = true;
        s.bonusGoldChecked.Entity.SetActive(false);
        s.bonusArmyChecked.Entity.SetActive(false);
        gameOver_Gui.consumablesButtonGroup.Interactable = true;
        gameOver_Gui.consumablesButtonGroup.Alpha = 1f;
    }
}
