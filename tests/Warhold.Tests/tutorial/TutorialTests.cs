/*
 * Plays the tutorial scene through simulated touches and follows it by the numbers its manager
 * reports as steps start. The kit registers the tutorial and a bare main scene, loads the tutorial
 * and turns drags, pinches and taps into frames of pointer input. The long test walks through the
 * steps in order, trying actions too early or in the wrong place and checking that the list of
 * started steps stays as it was. The short one leaves by the skip button.
 */
using System.Numerics;
using Warhold.Armies;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Shared;
using Warhold.Tests.Placement;
using Warhold.Tutorial;

namespace Warhold.Tests.Tutorial;

/// <summary>The tutorial scene driven by touches as a player plays it: each step waits for its one action.</summary>
public sealed class TutorialTests
{
    private sealed class Kit
    {
        public readonly HeadlessHost Host = Warhold.TestSupport.QuietHost.New();
        /// <summary>
        /// Step numbers in the order they started; a step that started twice would show up here as
        /// a repeated number.
        /// </summary>
        public readonly List<int> Started = new();
        public TutorialScene.Parts Parts = null!;

        /// <summary>
        /// The store and both scenes must be in place before the load. The listener is attached
        /// inside the scene callback, early enough to catch step 0. The closing wait of 1.1 seconds
        /// lets the first panel fade in fully.
        /// </summary>
        public Kit()
        {
            Host.Runtime.Screen.Width = 1920;
            Host.Runtime.Screen.Height = 1080;
            Host.Runtime.Services.Set(KeyValueStore.InMemory(Host.Runtime.Log));
            TutorialScene.Register(Host.Runtime, p =>
            {
                Parts = p;
                p.Manager.stepStarted += Started.Add;
            }, SetupFieldKit.Catalogue, SetupFieldKit.Traits);
            Host.Runtime.Scenes.Register(Level_Manager.MAIN_SCENE, s => { s.CreateEntity("Main Menu"); });
            Host.Runtime.Scenes.LoadScene(TutorialScene.NAME);
            Idle(1.1f);
        }

        public TutorialManager Tm => Parts.Manager;

        /// <summary>
        /// One frame of input: the pointers given are the touches of that frame, so a held finger
        /// has to be passed again each time.
        /// </summary>
        public void Frame(params Pointer[] pointers)
        {
            Host.Input.BeginFrame();
            foreach (Pointer p in pointers) Host.Input.AddPointer(p);
            Host.Step();
        }

        /// <summary>
        /// Opens one empty input frame and then lets time pass, so no finger is down during the
        /// wait.
        /// </summary>
        public void Idle(float seconds)
        {
            Host.Input.BeginFrame();
            Host.StepSeconds(seconds);
        }

        /// <summary>
        /// Takes four frames: press, half-way, full distance, release. The movement is spread over
        /// two frames before the finger lifts.
        /// </summary>
        public void Drag(int id, Vector2 from, Vector2 to)
        {
            Frame(new Pointer(id, from, Vector2.Zero, PointerPhase.Began));
            Frame(new Pointer(id, Vector2.Lerp(from, to, 0.5f), Vector2.Zero, PointerPhase.Moved));
            Frame(new Pointer(id, to, Vector2.Zero, PointerPhase.Moved));
            Frame(new Pointer(id, to, Vector2.Zero, PointerPhase.Ended));
        }

        /// <summary>
        /// The second finger lands a frame after the first and then moves by spread along x. With
        /// fingers at 900 and 1100 and a spread of 120, the gap grows from 200 to 320.
        /// </summary>
        public void Pinch(Vector2 a, Vector2 b, float spread)
        {
            Frame(new Pointer(0, a, Vector2.Zero, PointerPhase.Began));
            Frame(new Pointer(0, a, Vector2.Zero, PointerPhase.Stationary), new Pointer(1, b, Vector2.Zero, PointerPhase.Began));
            Frame(new Pointer(0, a, Vector2.Zero, PointerPhase.Stationary), new Pointer(1, b + new Vector2(spread, 0f), Vector2.Zero, PointerPhase.Moved));
            Frame(new Pointer(0, a, Vector2.Zero, PointerPhase.Ended), new Pointer(1, b + new Vector2(spread, 0f), Vector2.Zero, PointerPhase.Ended));
        }

        /// <summary>A tap held past the first-touch delay on a world spot of the ground.</summary>
        public void Tap(float x, float z)
        {
            // Projects the ground point through the set-up camera at the moment of the tap, so the
            // touch still lands on it after a drag or pinch has moved the view.
            Camera cam = Parts.Field.Cameras.Setup.cameraTrans!.Entity.GetComponent<Camera>()!;
            Vector3 s = cam.WorldToScreenPoint(new Vector3(x, Parts.Field.Manager.groundHeight, z));
            var at = new Vector2(s.X, s.Y);
            Frame(new Pointer(0, at, Vector2.Zero, PointerPhase.Began));
            // These eight still frames keep the finger down past the first-touch delay; a shorter
            // press would not count as a placement.
            for (int i = 0; i < 8; i++) Frame(new Pointer(0, at, Vector2.Zero, PointerPhase.Stationary));
            Frame(new Pointer(0, at, Vector2.Zero, PointerPhase.Ended));
            Idle(0.1f);
        }

        /// <summary>
        /// A panel that is missing counts as not shown.
        /// </summary>
        public bool Shown(Entity? panel) => panel != null && panel.ActiveSelf;
    }

    [Fact]
    public void EveryStepAdvancesOnceOnItsOwnActionAndTheEndReturnsToTheMainScene()
    {
        var kit = new Kit();
        TutorialManager tm = kit.Tm;
        Level_Manager lm = kit.Parts.Field.Manager;
        Assert.Equal(GameMode.Tutorial, lm.gameMode);
        Assert.NotEmpty(lm.PlaceLevelArmyValues); // the tutorial's enemy army stands from the start
        Assert.Equal(new[] { 0 }, kit.Started);
        Assert.True(kit.Shown(tm.joystickPanel));
        Assert.Equal(1f, tm.canvasGroup!.Alpha, 3);

        // Start before its step, a pinch and a placement before theirs: nothing moves on.
        kit.Parts.Screens.tutorialSetUpArmy_Gui.startGame_Btn!.Press();
        // The same pinch and the same tap at x = -12 are repeated later in their own steps, where
        // they do count.
        kit.Pinch(new Vector2(900f, 500f), new Vector2(1100f, 500f), 120f);
        kit.Tap(-12f, 0f);
        kit.Idle(1.1f);
        Assert.Equal(new[] { 0 }, kit.Started);
        Assert.Empty(lm.PlayerBotValues);

        // Joystick: several drags advance once.
        Vector2 stick = kit.Parts.Field.Cameras.SetupJoystick.startPos;
        // Two full drags in a row, yet step 1 may appear just once in the list.
        kit.Drag(5, stick, stick + new Vector2(60f, 0f));
        kit.Drag(5, stick, stick + new Vector2(0f, 60f));
        // Half-way through the change the overlay is faded out, then it comes back.
        kit.Idle(0.25f);
        // The bounds are wide because the drags' own frames have already used up part of the fade.
        Assert.InRange(tm.canvasGroup.Alpha, 0.05f, 0.95f);
        kit.Idle(1f);
        Assert.Equal(new[] { 0, 1 }, kit.Started);
        Assert.False(kit.Shown(tm.joystickPanel));
        Assert.True(kit.Shown(tm.zoomPanel));
        Assert.Equal(1f, tm.canvasGroup.Alpha, 3);

        // Zoom: the first pinch; start still only clicks.
        kit.Parts.Screens.tutorialSetUpArmy_Gui.startGame_Btn!.Press();
        kit.Pinch(new Vector2(900f, 500f), new Vector2(1100f, 500f), 120f);
        kit.Idle(1.1f);
        Assert.Equal(new[] { 0, 1, 2 }, kit.Started);
        Assert.True(kit.Shown(tm.putArmyPanel));

        // PutArmy: a tap on the red half places nothing and does not end the step; one on blue does.
        kit.Tap(12f, 0f);
        kit.Idle(1.1f);
        Assert.Equal(new[] { 0, 1, 2 }, kit.Started);
        kit.Tap(-12f, 0f);
        kit.Idle(1.1f);
        // Exactly one troop: the early tap on this same spot and the tap on the red half left
        // nothing behind.
        Assert.Single(lm.PlayerBotValues);
        Assert.Equal(new[] { 0, 1, 2, 3 }, kit.Started);
        Assert.True(kit.Shown(tm.startBattlePanel));

        // StartBattle: the button now starts the battle; its end shows the completion panel, then the main scene.
        int gems = Warhold.Persistence.Prefs_Saves.LoadConsumables();
        kit.Parts.Screens.tutorialSetUpArmy_Gui.startGame_Btn!.Press();
        // Both waits are capped in frames, so a battle or a step that never comes fails with its
        // message instead of hanging the run.
        Assert.True(kit.Host.StepUntil(() => kit.Parts.Controller.LastResult != null, 60 * 180), "the tutorial battle never ended");
        // A count of six means that steps 4 and 5 have both started since the button was pressed.
        Assert.True(kit.Host.StepUntil(() => kit.Started.Count == 6, 60 * 5), "the completion step never started");
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, kit.Started);
        Assert.True(kit.Shown(tm.completedPanel));
        // The completion panel still belongs to the tutorial scene; the change to the main scene
        // comes after the wait below.
        Assert.Equal(TutorialScene.NAME, kit.Host.Runtime.Scenes.ActiveSceneName);
        kit.Idle(1.5f);
        kit.Host.Step(3);
        Assert.Equal(Level_Manager.MAIN_SCENE, kit.Host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(gems, Warhold.Persistence.Prefs_Saves.LoadConsumables()); // the tutorial pays nothing
    }

    [Fact]
    public void SkipLeavesForTheMainSceneFromTheSetUp()
    {
        var kit = new Kit();
        kit.Parts.Screens.tutorialSetUpArmy_Gui.skip_Btn!.Press();
        // The loading panel is up as soon as the button is pressed, before a frame has run; the
        // scene change needs the steps that follow.
        Assert.True(kit.Shown(kit.Parts.Screens.tutorialSetUpArmy_Gui.loadingPanel));
        kit.Host.Step(3);
        Assert.Equal(Level_Manager.MAIN_SCENE, kit.Host.Runtime.Scenes.ActiveSceneName);
    }
}
