/*
 * Create turns the settings into two camera rigs, their joysticks and the drag area, wires them to
 * each other, and returns the set with nothing live. From then on Show is the one switch: it
 * releases the sticks, then sets input, camera, main-camera tag and controls together from a
 * single CameraType, so these stay in step. The rigs hold the same stick objects as the set, which
 * is why a reset in Show also reaches the cameras. The private constructor only stores references,
 * so an instance comes from Create, already initialised.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Cameras;

/// <summary>
/// Builds the two camera rigs and their on-screen controls from the authored numbers: the set-up rig with its child
/// camera and pan joystick, the orbit camera with its fly joystick and the screen-wide drag area behind the battle
/// controls, and the desktop habits. <see cref="Show"/> makes one rig live the way a camera switch does (without the
/// flight between poses, which belongs to the screen flow).
/// </summary>
public sealed class BattleCameras
{
    private BattleCameras(Camera_SetupArmy setup, Camera_Best best, Joystick_Single setupStick, Joystick_Single bestStick,
        Joystick_Single_Reposition dragArea, RectTransform setupControls, RectTransform battleControls, CameraDesktopHabits habits)
    {
        Setup = setup;
        Best = best;
        SetupJoystick = setupStick;
        BestJoystick = bestStick;
        DragArea = dragArea;
        SetupControls = setupControls;
        BattleControls = battleControls;
        Habits = habits;
    }

    public Camera_SetupArmy Setup { get; }

    public Camera_Best Best { get; }

    public Joystick_Single SetupJoystick { get; }

    public Joystick_Single BestJoystick { get; }

    public Joystick_Single_Reposition DragArea { get; }

    /// <summary>Controls shown while armies are set up (the pan joystick).</summary>
    public RectTransform SetupControls { get; }

    /// <summary>Controls shown during the battle (drag area behind, fly joystick).</summary>
    public RectTransform BattleControls { get; }

    public CameraDesktopHabits Habits { get; }

    /// <summary>
    /// Written by Show as its last step, so it names the new type only once both rigs have been
    /// switched.
    /// </summary>
    public CameraType Live { get; private set; } = CameraType.Nothing;

    public static BattleCameras Create(Scene scene, Canvas canvas, CameraSettings s)
    {
        SetupCameraSettings a = s.setup;
        Entity rig = scene.CreateEntity("Camera_SetupArmy");
        // The rig gets its world pose first; the camera below it takes local values, so moving or
        // turning the rig carries the camera along.
        rig.Transform.SetPositionAndRotation(a.rigPosition.ToVector3(), Rotation.Euler(a.rigRotation.ToVector3()));
        Entity setupCam = scene.CreateEntity("SetupCamera", rig.Transform);
        setupCam.Transform.LocalPosition = a.cameraStartPos.ToVector3();
        setupCam.Transform.LocalRotation = Rotation.Euler(a.cameraRotation.ToVector3());
        // Off from creation, as is the orbit camera, so neither draws until Show picks one.
        setupCam.AddComponent<Camera>().Enabled = false;
        Camera_SetupArmy setup = rig.AddComponent<Camera_SetupArmy>();
        setup.Apply(a);
        setup.cameraTrans = setupCam.Transform;

        BestCameraSettings b = s.best;
        Entity bestE = scene.CreateEntity("Camera_Best");
        bestE.Transform.SetPositionAndRotation(b.overviewPosition.ToVector3(), Rotation.Euler(b.overviewRotation.ToVector3()));
        bestE.AddComponent<Camera>().Enabled = false;
        Camera_Best best = bestE.AddComponent<Camera_Best>();
        best.Apply(b);

        RectTransform setupControls = Container(canvas, "SetupControls");
        RectTransform battleControls = Container(canvas, "BattleControls");
        // Made before the fly joystick in the same container, so the stick comes later among the
        // siblings and lies over this invisible area.
        Image area = UiFactory.CreatePanel(battleControls, "DragArea", Color.Clear);
        Joystick_Single_Reposition drag = area.Entity.AddComponent<Joystick_Single_Reposition>();
        drag.cameraBest = best;

        Joystick_Single setupStick = Stick(setupControls, canvas, s.controls, "SetupJoystick");
        Joystick_Single bestStick = Stick(battleControls, canvas, s.controls, "BestJoystick");
        setup.joystickMove = setupStick;
        best.joystickMove = bestStick;

        // Sits on the set-up rig but serves both cameras. Show disables the Camera component and
        // leaves the rig entity active, so the habits stay attached to an active entity during
        // battle too.
        CameraDesktopHabits habits = rig.AddComponent<CameraDesktopHabits>();
        habits.setupCamera = setup;
        habits.bestCamera = best;
        habits.wheelZoomStep = s.controls.wheelZoomStep;
        habits.wheelFlyStep = s.controls.wheelFlyStep;

        // Settings, poses and stick references must all be in place by here, because the
        // InitValues and Init calls below start from them.
        var set = new BattleCameras(setup, best, setupStick, bestStick, drag, setupControls, battleControls, habits);
        // At start, as the screen manager's camera set-up does: remember the poses, measure the sticks.
        setup.InitValues();
        best.InitValues();
        setupStick.Init();
        bestStick.Init();
        set.Show(CameraType.Nothing);
        return set;
    }

    /// <summary>Makes one rig live: its camera draws, its controls show and it takes input; every stick is released.</summary>
    public void Show(CameraType type)
    {
        // All three are released whichever type comes in, so a stick held during a switch doesn't
        // carry its push into the next rig.
        SetupJoystick.Reset();
        BestJoystick.Reset();
        DragArea.Reset();
        // A type other than Setup or Best fails both comparisons, here and below, and so leaves
        // both rigs off and all controls hidden.
        Setup.canPlay = type == CameraType.Setup;
        Best.canPlay = type == CameraType.Best;
        if (type == CameraType.Setup)
        {
            // Only the rig going live is reset; the one being left is not reset until it is shown
            // again.
            Setup.ResetEverything();
            Setup.ResetCameraPosition();
        }
        if (type == CameraType.Best) Best.ResetEverything();
        // The set-up camera is on a child of its rig, while the orbit camera shares its rig's
        // entity.
        SetCamera(Setup.cameraTrans?.Entity, type == CameraType.Setup);
        SetCamera(Best.Entity, type == CameraType.Best);
        SetupControls.Entity.SetActive(type == CameraType.Setup);
        BattleControls.Entity.SetActive(type == CameraType.Best);
        Live = type;
    }

    private static void SetCamera(Entity? e, bool live)
    {
        Camera? c = e?.GetComponent<Camera>();
        if (c == null) return;
        c.Enabled = live;
        // The tag follows the live camera, so at most one of these two carries it. A camera found
        // above proves the entity is not null.
        e!.Tag = live ? Camera.MainCameraTag : "Untagged";
    }

    private static RectTransform Container(Canvas canvas, string name)
    {
        RectTransform rt = UiFactory.CreateRect(canvas, name);
        rt.FillParent();
        return rt;
    }

    private static Joystick_Single Stick(RectTransform parent, Canvas canvas, CameraControlSettings c, string name)
    {
        // Pictures need whole pixels, at least 8: a size of 150.7 gives 150 and a ring value of 9,
        // while the rectangle keeps 150.7.
        int px = Math.Max(8, (int)c.joystickSize);
        Image baseImg = UiFactory.CreateImage(parent, name, new Vector2(c.joystickSize, c.joystickSize),
            SpriteFactory.Ring(name + "Base", px, new Color(1f, 1f, 1f, 0.55f), px * 0.06f));
        // The offset is read at indexes 0 and 1, so a shorter array throws here.
        baseImg.RectTransform.Place(Vector2.Zero, new Vector2(c.joystickOffset[0], c.joystickOffset[1]), new Vector2(c.joystickSize, c.joystickSize), new Vector2(0.5f, 0.5f));
        Image fill = UiFactory.CreateImage(baseImg, "Fill", new Vector2(c.joystickSize, c.joystickSize),
            SpriteFactory.Circle(name + "Fill", px, new Color(0f, 0f, 0f, 0.25f)));
        // Fill and knob let the pointer through to the base image, whose entity carries the
        // joystick.
        fill.RaycastTarget = false;
        Image knob = UiFactory.CreateImage(baseImg, "Handler", new Vector2(c.knobSize, c.knobSize),
            SpriteFactory.Circle(name + "Knob", Math.Max(8, (int)c.knobSize), new Color(1f, 1f, 1f, 0.85f)));
        knob.RaycastTarget = false;
        Joystick_Single stick = baseImg.Entity.AddComponent<Joystick_Single>();
        stick.hasScaler = true;
        stick.canvas_trans = canvas.RectTransform;
        stick.joystick_trans = baseImg.RectTransform;
        stick.handlerTrans = knob.RectTransform;
        return stick;
    }
}
