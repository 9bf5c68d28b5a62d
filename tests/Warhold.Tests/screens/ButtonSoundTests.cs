using System.Numerics;
using Warhold.Music;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Screens;

namespace Warhold.Tests.Screens;

/// <summary>Every button a screen record names gives an interface sound when a player clicks it.</summary>
public sealed class ButtonSoundTests
{
    // Silent by design: level authoring, and the bonus buttons that only show a bonus always granted (never interactable).
    private static readonly HashSet<string> Silent = new() { "SetUpArmy_Gui.setEnemyArmy_Btn", "SetUpArmy_Gui.bonusGold_Btn", "SetUpArmy_Gui.bonusArmy_Btn" };

    // Not yet reached by a forced click in a fresh game (the level buttons fire on press through their own component,
    // the buy buttons need a troop chosen): still to be walked through their own screens' opening.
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

    private static AudioSource[] InterfaceSounds(MainSceneKit kit)
    {
        Audio_Manager a = kit.Ui.audio_Manager!;
        return new[] { a.MenuClick_Audio, a.MenuBack_Audio, a.Reward_Audio, a.UpgradeSucceed_Audio, a.UpgradeFailed_Audio, a.AddTroop_Audio, a.RemoveTroop_Audio, a.FailAddTroop_Audio }
            .Where(s => s != null).Select(s => s!).ToArray();
    }

    private static void Click(MainSceneKit kit, Vector2 at)
    {
        Input input = kit.Host.Runtime.Input;
        input.MousePosition = at;
        input.AddPointer(new Pointer(EventSystem.MousePointerId, at, Vector2.Zero, PointerPhase.Began));
        kit.Host.Step(1);
        input.AddPointer(new Pointer(EventSystem.MousePointerId, at, Vector2.Zero, PointerPhase.Ended));
        kit.Host.Step(1);
    }
}
