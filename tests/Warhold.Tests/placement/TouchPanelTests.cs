/*
 * Simulated touches drive the army set-up panel of a headless sandbox, and the resulting troop
 * lists, camera position or place action are checked. Time passes only through
 * SetupFieldKit.Frame, which sends the given pointers and steps the host once, so waiting out a
 * delay means sending frames. Each test builds its own kit, so no troops carry over between them.
 */
using System.Numerics;
using Warhold.Shared;

namespace Warhold.Tests.Placement;

public sealed class TouchPanelTests
{
    private static SetupFieldKit Sandbox()
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Custom;
        kit.Lm.SetEnemyQuad(true);
        kit.Select(Army.AK47);
        return kit;
    }

    [Fact]
    public void AFirstTouchPlacesAfterItsDelayAndADragPlacesAtMostEveryFiftyMilliseconds()
    {
        SetupFieldKit kit = Sandbox();
        kit.Down(1, kit.Screen(-6f, -12f));
        Assert.Empty(kit.Lm.PlayerBotValues); // still waiting out the 0.1 s
        var placedAt = new List<int>();
        // Each frame drags the finger 0.6 further along z, so three frames cover 1.8 and
        // successive troops get different spots. The frame numbers at which the blue list grows
        // are kept to measure the gaps.
        for (int f = 0; f < 40; f++)
        {
            int before = kit.Lm.PlayerBotValues.Count;
            kit.Move(1, kit.Screen(-6f, -12f + 0.6f * f));
            if (kit.Lm.PlayerBotValues.Count > before) placedAt.Add(f);
        }
        kit.Up(1, kit.Screen(-6f, 20f));
        Assert.True(placedAt.Count >= 6, $"placed {placedAt.Count}");
        // 0.05 s is three frames of 1/60 s.
        for (int i = 1; i < placedAt.Count; i++) Assert.True(placedAt[i] - placedAt[i - 1] >= 3, string.Join(",", placedAt));
    }

    [Fact]
    public void ASecondFingerWithinTheDelayCancelsTheTouchAndZooms()
    {
        SetupFieldKit kit = Sandbox();
        Vector3 before = kit.Field.Cameras.Setup.cameraTrans!.Position;
        kit.Down(1, new Vector2(800f, 500f));
        kit.Down(2, new Vector2(1000f, 500f));
        // The second finger moves from 200 to 300 pixels away from the first, and that spread is
        // what has to move the camera.
        for (int i = 1; i <= 10; i++) kit.Move(2, new Vector2(1000f + 10f * i, 500f));
        kit.Up(1, new Vector2(800f, 500f));
        // Twelve frames are 0.2 s, twice the placing delay, so a touch still pending would have
        // placed a troop by now.
        for (int i = 0; i < 12; i++) kit.Frame();
        Assert.Empty(kit.Lm.PlayerBotValues);
        Assert.Empty(kit.Lm.EnemyBotValues);
        Assert.NotEqual(before, kit.Field.Cameras.Setup.cameraTrans!.Position);
        Assert.Equal(Warhold.Placement.TouchPanel_SetupArmy.TouchType.NOTHING, kit.Field.Panel.GetTouchType());
    }

    [Fact]
    public void WithTheAutomaticActionATouchOnATroopRemovesItAndATouchOnGroundPlaces()
    {
        SetupFieldKit kit = Sandbox();
        kit.Lm.AutoAction_Toggle = true;
        Assert.True(kit.Place(Army.AK47, -10f, 0f));
        // Place is set by hand so that the Remove read back below can only come from the touch
        // itself. AddRemoveArmy answers false when it removed a troop and true when it placed one.
        kit.Lm.SetPlaceAction(PlaceAction.Place);
        Assert.False(kit.Lm.AddRemoveArmy(kit.Screen(-10f, 0f), true));
        Assert.Equal(PlaceAction.Remove, kit.Lm.ReturnPlaceAction());
        Assert.Empty(kit.Lm.PlayerBotValues);
        Assert.True(kit.Lm.AddRemoveArmy(kit.Screen(-16f, 6f), true));
        Assert.Equal(PlaceAction.Place, kit.Lm.ReturnPlaceAction());
    }
}

public sealed class QuickTapTests
{
    [Fact]
    public void ATapWhoseDownAndUpArriveInOneFramePlacesOnce()
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Custom;
        kit.Select(Army.AK47);
        Vector2 at = kit.Screen(-10f, 0f);
        kit.Frame(new Warhold.Platform.Pointer(0, at, Vector2.Zero, Warhold.Platform.PointerPhase.Began), new Warhold.Platform.Pointer(0, at, Vector2.Zero, Warhold.Platform.PointerPhase.Ended));
        Assert.Empty(kit.Lm.PlayerBotValues); // still waiting out the delay
        for (int i = 0; i < 12; i++) kit.Frame();
        Assert.Single(kit.Lm.PlayerBotValues);
    }
}
