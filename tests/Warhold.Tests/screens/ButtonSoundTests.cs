using System.Numerics;
using Warhold.Music;
using Warhold.Online;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Screens;

namespace Warhold.Tests.Screens;

/// <summary>Every button a screen record names gives an interface sound when a player clicks it.</summary>
public sealed class ButtonSoundTests
{
    // Silent by design: level authoring, and the bonus buttons that only show a bonus always granted (never interactable).
    private static readonly HashSet<string> Silent = new() { "SetUpArmy_Gui.setEnemyArmy_Btn", "SetUpArmy_Gui.bonusGold_Btn", "SetUpArmy_Gui.bonusArmy_Btn" };

    // Not reached by a forced click in a fresh game (the level buttons fire on press through their own component,
    // the buy buttons live on cards made for the kinds, the ready button needs the online screens): the test below
    // opens them through their own screens.
    private static readonly HashSet<string> NotReachedHere = new()
    {
        "SetUpArmy_Gui.previousLevel_Btn", "SetUpArmy_Gui.nextLevel_Btn", "SetUpArmy_Gui.playFirstIncomplete_Btn", "UpgradeStatsValues_Gui.Upgrade_Btn", "MultiplayerConnect_Gui.ready_Btn",
    };

    [Fact]
    public void Every_button_of_every_screen_gives_an_interface_sound_when_clicked()
    {
        var names = new List<(string record, int index, string name)>();
        var probe = new MainSceneKit();
        foreach (ScreenRecord r in probe.Ui.Records)
        {
            List<Button> all = r.Panel.GetComponentsInChildren<Button>(includeInactive: true);
            for (int i = 0; i < all.Count; i++)
            {
                string id = r.RecordName + "." + all[i].Entity.Name;
                if (!Silent.Contains(id) && !NotReachedHere.Contains(id)) names.Add((r.RecordName, i, all[i].Entity.Name));
            }
        }
        Assert.True(names.Count > 40, $"only {names.Count} buttons found");

        var silent = new List<string>();
        foreach ((string record, int index, string name) in names)
        {
            // A fresh game per button: what one click opens or quits must not decide whether the next is reachable.
            var kit = new MainSceneKit();
            Ui_Manager ui = kit.Ui;
            ScreenRecord owner = ui.Records.First(r => r.RecordName == record);
            foreach (ScreenRecord r in ui.Records)
                if (r != owner) r.Hide();
            owner.Show();
            owner.thisCanvasGroup.Interactable = true;
            owner.thisCanvasGroup.BlocksRaycasts = true;
            Button button = owner.Panel.GetComponentsInChildren<Button>(includeInactive: true)[index];
            Assert.Equal(name, button.Entity.Name);
            for (Transform? t = button.Transform; t != null; t = t.Parent)
            {
                t.Entity.SetActive(true);
                if (t.Entity.GetComponent<CanvasGroup>() is { } group) { group.Interactable = true; group.BlocksRaycasts = true; }
            }
            button.Interactable = true;
            kit.Host.Step(2);
            AudioSource[] sounds = InterfaceSounds(kit);
            foreach (AudioSource s in sounds) s.Stop();

            Click(kit, button.Entity.GetComponent<RectTransform>()!.WorldRect.Center);
            if (!sounds.Any(s => s.IsPlaying)) silent.Add(record + "." + name);
        }
        Assert.True(silent.Count == 0, "silent buttons: " + string.Join(", ", silent));
    }

    [Fact]
    public void The_buttons_of_the_level_steps_the_upgrade_cards_and_the_online_form_sound_when_opened_through_their_screens()
    {
        // Level steps and the latest-level button: the campaign set-up opened from the main menu, two levels won.
        var kit = new MainSceneKit(seed: s => s.SetInt(SavedKeys.LevelsCompleted, 2));
        Ui_Manager ui = kit.Ui;
        Audio_Manager a = ui.audio_Manager!;
        Assert.Same(a.MenuClick_Audio, Heard(kit, ui.main_Gui.playLevels_Btn));
        kit.Until(WhichGuiIsOpen.SetUpArmy_Gui);
        SetUpArmy_Gui s = ui.setUpArmy_Gui;
        int latest = ui.level_Manager.levelIndex;
        foreach ((Button b, int index) in new[] { (s.nextLevel_Btn, latest + 1), (s.previousLevel_Btn, latest), (s.previousLevel_Btn, latest - 1), (s.playFirstIncomplete_Btn, latest) })
        {
            Assert.Same(a.MenuClick_Audio, Heard(kit, b));
            Assert.Equal(index, ui.level_Manager.levelIndex);
        }

        // A card's buy button: refused without gems, bought with them, each with its own sound.
        Assert.Same(a.MenuBack_Audio, Heard(kit, s.back_Btn));
        kit.Until(WhichGuiIsOpen.CanQuit);
        Heard(kit, ui.main_Gui.upgradeStatsValues_Btn);
        kit.Until(WhichGuiIsOpen.UpgradeStatsValues_Gui);
        Button buy = ui.upgradeStatsValues_Gui.Panel.GetComponentsInChildren<Button>().First(b => b.Entity.Name == "Upgrade_Btn" && b.Entity.ActiveInHierarchy && b.Interactable);
        Assert.Same(a.UpgradeFailed_Audio, Heard(kit, buy));
        kit.Store.SetInt(SavedKeys.Consumables, 100000);
        Assert.Same(a.UpgradeSucceed_Audio, Heard(kit, buy));
        Assert.True(kit.Gems < 100000, "nothing was bought");

        // The online form's ready button, with the online screens attached: an empty form is refused with a message.
        OnlineFeature? feature = null;
        var online = new MainSceneKit(addOns: (scene, manager) => feature = OnlineFeature.Attach(scene, manager, new OnlineSettings()));
        Heard(online, online.Ui.main_Gui.playMultiplayer_Btn);
        Assert.True(online.Host.StepUntil(() => online.Ui.multiplayerConnect_Gui.IsShown, 300), "the online screen did not open");
        online.Host.Step(60);
        Assert.Same(online.Ui.audio_Manager!.MenuClick_Audio, Heard(online, online.Ui.multiplayerConnect_Gui.ready_Btn));
        Assert.Equal(OnlineConnectForm.NICKNAME_SHORT, online.Ui.message_Gui.Message_Txt.Value);
        online.Ui.message_Gui.thisPanel.Entity.SetActive(false);

        // The form's own buttons: show password and cancel give the back sound, the deletion steps theirs.
        OnlineConnectForm form = feature!.Form;
        Sounds(online, form.showPassword_Btn, online.Ui.audio_Manager!.MenuBack_Audio);
        form.deleteAccount_Btn.Entity.SetActive(true);
        Sounds(online, form.deleteAccount_Btn, online.Ui.audio_Manager!.MenuClick_Audio);
        Sounds(online, form.confirmDeleteClose_Btn, online.Ui.audio_Manager!.MenuBack_Audio);
        form.OpenConnectScreen(false);
        Sounds(online, form.cancel_Btn, online.Ui.audio_Manager!.MenuBack_Audio);
    }

    private static void Sounds(MainSceneKit kit, Button button, AudioSource? expected) =>
        Assert.Same(expected, Heard(kit, button));

    /// <summary>Clicks a button where it is shown, through the pointer, and answers the one interface sound it started.</summary>
    private static AudioSource? Heard(MainSceneKit kit, Button button)
    {
        kit.Host.Step(2);
        AudioSource[] sounds = InterfaceSounds(kit);
        foreach (AudioSource s in sounds) s.Stop();
        Click(kit, button.Entity.GetComponent<RectTransform>()!.WorldRect.Center);
        AudioSource[] playing = sounds.Where(s => s.IsPlaying).ToArray();
        Assert.True(playing.Length == 1, $"{button.Entity.Name}: {string.Join(", ", playing.Select(p => p.Entity.Name))} interface sounds");
        return playing[0];
    }

    private static AudioSource[] InterfaceSounds(MainSceneKit kit)
    {
        Audio_Manager a = kit.Ui.audio_Manager!;
        return new[] { a.MenuClick_Audio, a.MenuBack_Audio, a.Reward_Audio, a.UpgradeSucceed_Audio, a.UpgradeFailed_Audio, a.AddTroop_Audio, a.RemoveTroop_Audio, a.FailAddTroop_Audio }
            .Where(s => s != null).Select(s => s!).ToArray();
    }

    private static void Click(MainSceneKit kit, Vector2 at)
    {
        // The headless host keeps a frame's pointers until told: clear them as a window's frame does, or a click repeats.
        Input input = kit.Host.Runtime.Input;
        input.BeginFrame();
        input.MousePosition = at;
        input.AddPointer(new Pointer(EventSystem.MousePointerId, at, Vector2.Zero, PointerPhase.Began));
        kit.Host.Step(1);
        input.BeginFrame();
        input.AddPointer(new Pointer(EventSystem.MousePointerId, at, Vector2.Zero, PointerPhase.Ended));
        kit.Host.Step(1);
        input.BeginFrame();
    }
}
