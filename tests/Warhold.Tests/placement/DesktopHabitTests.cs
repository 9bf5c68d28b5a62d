/*
 * Checks the mouse and keyboard habits of army placement: undo and redo, kind keys, the ghost,
 * drag brushes and the wheel over the kind bar, as well as the loading of the environment scenes.
 * A SetupFieldKit supplies the level manager, field and simulated input; tests turn field
 * positions into screen points with Screen, feed them in, and read the outcome from the manager's
 * troop lists, budgets and selected kind. Budgets are set by hand first, since placements in
 * campaign mode are charged to them.
 */
using System.Numerics;
using Warhold.Environments;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Tests.Placement;

public sealed class DesktopHabitTests
{
    /// <summary>
    /// The budget is large enough that no refusal in these tests comes from gold or troop count.
    /// Visuals are needed just where the ghost is inspected.
    /// </summary>
    private static SetupFieldKit Campaign(bool visuals = false)
    {
        var kit = new SetupFieldKit(visuals: visuals);
        kit.Lm.gameMode = GameMode.Levels;
        kit.Lm.availableGold = 1000;
        kit.Lm.availableArmy = 10;
        return kit;
    }

    [Fact]
    public void UndoAndRedoTakeBackAndRepeatPlacementsAndRemovalsOneStepEach()
    {
        SetupFieldKit kit = Campaign();
        Assert.True(kit.Place(Army.AK47, -10f, 0f));
        Assert.True(kit.Place(Army.TankMedium, -16f, 4f));
        kit.Remove(-10f, 0f);
        // Taken after the rifleman's price came back, so it is 1000 less the tank's price. Undoing
        // the removal must charge the rifleman again.
        int gold = kit.Lm.availableGold;
        var history = kit.Field.History;
        Assert.Equal(3, history.UndoCount);

        Assert.True(history.Undo()); // the removal: the rifleman stands again, paid again
        Assert.Equal(2, kit.Lm.PlayerBotValues.Count);
        Assert.Equal(gold - SetupFieldKit.Catalogue[Army.AK47].price, kit.Lm.availableGold);
        Assert.True(history.Undo()); // the tank goes, its price returns
        Assert.True(history.Undo());
        Assert.Empty(kit.Lm.PlayerBotValues);
        Assert.Equal((1000, 10), (kit.Lm.availableGold, kit.Lm.availableArmy));
        Assert.False(history.Undo());

        // Replays the two placements and then the removal, which leaves the tank alone on the
        // field.
        Assert.True(history.Redo());
        Assert.True(history.Redo());
        Assert.True(history.Redo());
        Assert.Equal(new[] { Army.TankMedium }, kit.Lm.PlayerBotValues.Select(b => b.armyInspector!.army));
        Assert.Equal(Army.TankMedium, kit.Lm.armyValue); // the selection is the user's, not the replay's
        // A new step forgets what was undone.
        Assert.True(history.Undo());
        Assert.True(kit.Place(Army.Sniper, -20f, -6f));
        Assert.False(history.Redo());
    }

    [Fact]
    public void KeysChooseTheKindAndCtrlZUndoesTheRightButtonRemoves()
    {
        SetupFieldKit kit = Campaign();
        // The digit keys count from one and the bar from zero, so key 6 picks kindBar[5].
        kit.Mouse(kit.Screen(-12f, 0f), keys: Key.Digit6);
        Assert.Equal(kit.Field.Habits.kindBar[5], kit.Lm.armyValue);
        Assert.True(kit.Lm.PlaceArmy(kit.Screen(-12f, 0f)));
        kit.Mouse(kit.Screen(-12f, 0f), rightPress: true);
        Assert.Empty(kit.Lm.PlayerBotValues);
        // Ctrl+Z takes back the removal, so the troop returns; with Shift held as well, the
        // removal is repeated.
        kit.Mouse(kit.Screen(-12f, 0f), false, Key.LeftControl, Key.Z);
        Assert.Single(kit.Lm.PlayerBotValues);
        kit.Mouse(kit.Screen(-12f, 0f), false, Key.LeftControl, Key.LeftShift, Key.Z);
        Assert.Empty(kit.Lm.PlayerBotValues);
    }

    [Fact]
    public void TheGhostFollowsThePointerAndTurnsRedWhereTheSpotIsRefused()
    {
        SetupFieldKit kit = Campaign(visuals: true);
        kit.Select(Army.TankMedium);
        kit.Mouse(kit.Screen(-14f, 2f));
        var ghost = kit.Field.Habits.ghost!;
        Assert.True(ghost.Root!.ActiveSelf);
        Assert.False(ghost.ShowsRefused);
        Assert.Equal(-14f, ghost.Root.Transform.Position.X, 1);
        Assert.True(kit.Place(Army.TankMedium, -14f, 2f));
        kit.Mouse(kit.Screen(-14f, 2f));
        Assert.True(ghost.ShowsRefused); // the box is taken
        kit.Mouse(kit.Screen(12f, 2f));
        Assert.True(ghost.ShowsRefused); // the enemy's half in the campaign
        // The ghost stands on the very spot being tested, so a collider of its own could make free
        // ground look taken.
        Assert.Null(ghost.Root.GetComponent<Collider>());
    }

    [Fact]
    public void TheEnvironmentScenesLoadAdditivelyUnderTheirHolders()
    {
        // The kit leaves the environments out, so that the manager has to load them itself during
        // the steps below.
        var kit = new SetupFieldKit(buildEnvironments: false);
        // The manager loads them at its first frame.
        kit.Host.Step(6);
        foreach (LevelDesignValues d in kit.Lm.LevelsDesignValues)
        {
            Entity root = Assert.Single(d.levelDesignGO!.Transform.Children, c => c.Entity.Name == EnvironmentScenes.RootName(d.design)).Entity;
            // The loaded root must belong to the main scene, not stay in a scene of its own.
            Assert.Same(kit.Scene, root.Scene);
            Assert.False(root.ActiveInHierarchy); // hidden until its environment is shown
        }
        kit.Lm.SetLevelDesign(LevelDesign.DesertBattlefield);
        Assert.True(kit.Lm.LevelsDesignValues[2].levelDesignGO!.Transform.GetChild(0).Entity.ActiveInHierarchy);
    }
}

public sealed class BrushTests
{
    [Theory]
    [InlineData(Key.LeftShift, 6, 1)] // a row along z
    [InlineData(Key.LeftControl, 6, 2)] // a filled rectangle: more than one column
    public void AShiftDragPlacesARowAndACtrlDragFillsAnAreaEachOneUndoStep(Key modifier, int atLeast, int columns)
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Levels;
        kit.Lm.availableGold = 10_000;
        kit.Lm.availableArmy = 100;
        kit.Select(Army.AK47);
        kit.Host.Input.SetKey(modifier, true);
        kit.Down(0, kit.Screen(-8f, -8f));
        // The pointer moves in five steps from (-8, -8) to (-12, 7), which is where the button is
        // released.
        for (int i = 1; i <= 5; i++) kit.Move(0, kit.Screen(-8f - 0.8f * i, -8f + 3f * i));
        kit.Up(0, kit.Screen(-12f, 7f));
        kit.Host.Input.SetKey(modifier, false);
        for (int i = 0; i < 10; i++) kit.Frame();
        // Rounding x to whole units counts troops with nearly the same x as one column.
        var xs = kit.Lm.PlayerBotValues.Select(b => MathF.Round(b.troopEntity.Transform.Position.X)).Distinct().Count();
        Assert.True(kit.Lm.PlayerBotValues.Count >= atLeast, $"{kit.Lm.PlayerBotValues.Count} placed");
        // The drag slants across four units of x, so a Shift row also has to show more than one
        // distinct x. The columns value matters for the Ctrl row alone.
        Assert.True(modifier == Key.LeftShift ? xs > 1 : xs >= columns);
        Assert.Equal(1, kit.Field.History.UndoCount);
        Assert.True(kit.Field.History.Undo());
        Assert.Empty(kit.Lm.PlayerBotValues);
        // One undo must refund the whole stroke, however many troops it placed.
        Assert.Equal((10_000, 100), (kit.Lm.availableGold, kit.Lm.availableArmy));
        Assert.False(kit.Field.Panel.blockPutArmy);
    }

    [Fact]
    public void ARowStopsWhereTheBudgetEndsAndBrushesAreOffInTheTutorial()
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Levels;
        kit.Lm.availableGold = 3 * SetupFieldKit.Catalogue[Army.AK47].price;
        kit.Lm.availableArmy = 100;
        kit.Select(Army.AK47);
        // Line returns how many troops it placed. The row is long enough for more, but gold for
        // exactly three ends it there with nothing left over.
        Assert.Equal(3, Warhold.Placement.PlacementBrush.Line(kit.Lm, new System.Numerics.Vector2(-8f, -10f), new System.Numerics.Vector2(-8f, 10f)));
        Assert.Equal(0, kit.Lm.availableGold);

        // Clears the row and its history so that the tutorial part counts just its own troops.
        kit.Lm.ResetPlayerArmy();
        kit.Field.History.Clear();
        kit.Lm.gameMode = GameMode.Tutorial;
        kit.Host.Input.SetKey(Key.LeftShift, true);
        kit.Down(0, kit.Screen(-8f, -8f));
        Assert.False(kit.Field.Habits.IsBrushing);
        kit.Up(0, kit.Screen(-8f, 8f));
        kit.Host.Input.SetKey(Key.LeftShift, false);
        for (int i = 0; i < 10; i++) kit.Frame();
        Assert.True(kit.Lm.PlayerBotValues.Count <= 1); // at most the plain touch's own troop, no row
    }
}

public sealed class KindBarTests
{
    [Fact]
    public void TheWheelOverTheKindBarStepsTheKindAndElsewhereLeavesIt()
    {
        var kit = new SetupFieldKit();
        KindBar bar = KindBar.Create(kit.Field.Canvas, kit.Lm, kit.Field.Habits.kindBar);
        // One frame is run before the bar's rectangle is read, so that its layout can be done by
        // then.
        kit.Host.Step();
        Vector2 over = bar.Entity.GetComponent<Warhold.Platform.UI.RectTransform>()!.WorldRect.Center;
        kit.Select(bar.kinds[0]);
        Wheel(kit, over, 1f);
        Assert.Equal(bar.kinds[1], kit.Lm.armyValue);
        // Two notches back from kinds[1] pass kinds[0] and wrap round to the last kind.
        Wheel(kit, over, -1f);
        Wheel(kit, over, -1f);
        Assert.Equal(bar.kinds[^1], kit.Lm.armyValue);
        Wheel(kit, kit.Screen(-10f, 0f), 1f); // over the field: a zoom, not a kind
        Assert.Equal(bar.kinds[^1], kit.Lm.armyValue);
    }

    private static void Wheel(SetupFieldKit kit, Vector2 at, float delta)
    {
        // The pointer and wheel are set after BeginFrame and before Step, so that this step is the
        // frame that sees them.
        kit.Host.Input.BeginFrame();
        kit.Host.Input.MousePosition = at;
        kit.Host.Input.WheelDelta = delta;
        kit.Host.Step();
    }
}
