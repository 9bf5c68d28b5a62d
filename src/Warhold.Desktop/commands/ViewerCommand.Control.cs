/*
 * Holds the state of the model viewer and turns keys into actions on one troop. Configure fills
 * the clip list and stores the settings, Start fetches the sibling components and applies the
 * requested clip and death time, and Update then handles keys, turntable and camera each frame.
 * Play, Die and ResetTroop share the dead flag: Die sets it, ResetTroop clears it, and Play resets
 * a dead troop before it starts a clip. Clip events arrive through the AnimationEvent methods and
 * end up in the short events list.
 */
using System.Numerics;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Platform.Animation;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Drives the viewed troop: the turntable, the clip keys, team, level and death keys, and the log of the clip
/// events it receives (it sits on the animator's entity, so every event of a clip reaches it by name).
/// </summary>
public sealed class ViewerControl : Component
{
    /// <summary>
    /// Label is the name to show and to match against the settings; State is what the animator is
    /// told to play. The order matters, since the keys select by index.
    /// </summary>
    public readonly List<(string Label, string State)> clips = new();
    public readonly List<(string Name, float Time)> events = new();
    public string templateName = "";
    public string note = "";
    public int selected;
    public bool turning = true;
    public bool dead;
    public bool isPlayer = true;
    public int level;

    private Animator? _animator;
    private TroopModel? _model;
    private TemplateData? _data;
    private ViewerSettings? _settings;
    private Transform? _camera;
    private float _distance;
    /// <summary>
    /// Factor on the camera distance, kept between 0.4 and 3 by Update; smaller is closer.
    /// </summary>
    private float _zoom = 1f;
    private float _scale = 1f;

    /// <summary>
    /// Null while the list is empty or the public index is out of range.
    /// </summary>
    public string? PlayingLabel => selected >= 0 && selected < clips.Count ? clips[selected].Label : null;

    /// <param name="states">When given, the clips are this controller's own states (a kind's battle controller has no showcase clips).</param>
    public void Configure(TemplateData data, ViewerSettings settings, string message, Transform camera, float distance, AnimatorStateMachine? states = null, float scale = 1f)
    {
        // Call once and before Start: the clips are appended without clearing the list, and Start
        // reads the settings stored here.
        _scale = scale;
        _data = data;
        _settings = settings;
        _camera = camera;
        _distance = distance;
        templateName = data.name;
        note = message;
        isPlayer = settings.IsPlayer;
        level = settings.Level;
        if (states != null)
        {
            // A state without a clip is left out, as there would be nothing to show for its key.
            foreach (AnimatorState st in states.States)
                if (st.Clip != null) clips.Add((st.Name, st.Name));
        }
        else if (data.model == ModelKind.Tank)
        {
            clips.Add(("Idle", TroopControllers.SHOWCASE + VehicleClips.IDLE));
            clips.Add(("Drive", TroopControllers.SHOWCASE + VehicleClips.DRIVE));
            clips.Add(("Fire", TroopControllers.SHOWCASE + VehicleClips.FIRE));
            clips.Add(("Turret turn", TroopControllers.SHOWCASE + VehicleClips.TURRET_TURN));
            clips.Add(("Barrel pitch", TroopControllers.SHOWCASE + VehicleClips.BARREL_PITCH));
        }
        else if (data.model is ModelKind.Helicopter or ModelKind.Plane)
        {
            clips.Add(("Idle", TroopControllers.SHOWCASE + AircraftClips.IDLE));
            clips.Add(("Fly", TroopControllers.SHOWCASE + AircraftClips.DRIVE));
            clips.Add(("Fire", TroopControllers.SHOWCASE + AircraftClips.FIRE));
        }
        else
        {
            clips.Add(("Idle", TroopControllers.SHOWCASE + SoldierClips.IDLE));
            clips.Add(("Walk", TroopControllers.SHOWCASE + SoldierClips.WALK));
            clips.Add(("Run", TroopControllers.SHOWCASE + SoldierClips.RUN));
            clips.Add(("Aim", TroopControllers.SHOWCASE + SoldierClips.AIM));
            foreach (string c in TroopControllers.SoldierAttackClips) clips.Add((c, TroopControllers.SHOWCASE + c));
            clips.Add(("Evade", TroopControllers.SHOWCASE + SoldierClips.EVADE));
            for (int i = 0; i < 3; i++) clips.Add(("Die " + i, TroopControllers.SHOWCASE + SoldierClips.Die(i).Name));
        }
        // A fixed angle stops the turntable, which would otherwise turn the troop away from it at
        // once.
        if (settings.Angle is { } a)
        {
            turning = false;
            Transform.EulerAngles = new Vector3(0f, a, 0f);
        }
    }

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _model = GetComponent<TroopModel>();
        if (_animator != null) _animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        if (_settings?.Play is { } play)
        {
            // Label or state name may match, ignoring case; spaces are dropped for labels, so
            // "turretturn" finds "Turret turn".
            int i = clips.FindIndex(c => string.Equals(c.Label.Replace(" ", ""), play.Replace(" ", ""), StringComparison.OrdinalIgnoreCase)
                || string.Equals(c.State, play, StringComparison.OrdinalIgnoreCase));
            if (i < 0) Runtime.Log.Warning($"Viewer: '{templateName}' has no clip '{play}'; showing Idle.");
            // FindIndex gives -1 for no match, which becomes 0, the first clip in the list.
            Play(Math.Max(0, i));
        }
        // A negative time counts as 0.
        if (_settings?.DieAt is { } t) Invoke(nameof(Die), MathF.Max(0f, t), Die);
    }

    public void Play(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends.
        // Keys beyond the list therefore do nothing.
        if ((uint)index >= (uint)clips.Count || _animator == null) return;
        // Must come before the animator plays: Die may have disabled it, and ResetTroop enables
        // and rebinds it.
        if (dead) ResetTroop();
        selected = index;
        _animator.Play(clips[index].State);
    }

    protected override void Update()
    {
        Input input = Runtime.Input;
        // Ten keys in a row from Digit1 select clips 0 to 9; Minus and Equal go on with 10 and 11.
        for (int d = 0; d < 10; d++)
            if (input.WasPressed(Key.Digit1 + d)) Play(d == 9 ? 9 : d);
        if (input.WasPressed(Key.Minus)) Play(10);
        if (input.WasPressed(Key.Equal)) Play(11);
        if (input.WasPressed(Key.Down)) Play((selected + 1) % clips.Count);
        // Adding the count before the step back keeps the remainder from going negative: from 0
        // with 5 clips, (0 + 4) % 5 = 4.
        if (input.WasPressed(Key.Up)) Play((selected + clips.Count - 1) % clips.Count);
        if (input.WasPressed(Key.T)) turning = !turning;
        if (input.WasPressed(Key.C))
        {
            isPlayer = !isPlayer;
            _model?.SetTeam(isPlayer);
        }
        if (input.WasPressed(Key.L))
        {
            level = (level + 1) % 3;
            // The shown level is hidden first, so that the new one does not appear on top of it.
            _model?.HideAllLevels();
            _model?.ShowLevel(level);
        }
        if (input.WasPressed(Key.D)) Die();
        if (input.WasPressed(Key.R)) ResetTroop();
        if (input.WasPressed(Key.Escape)) Runtime.Quit();
        // Unscaled time, so the zoom keeps its speed whatever the time scale; the turn below uses
        // scaled time.
        if (input.IsDown(Key.PageUp)) _zoom = MathF.Max(0.4f, _zoom - Time.UnscaledDeltaTime);
        if (input.IsDown(Key.PageDown)) _zoom = MathF.Min(3f, _zoom + Time.UnscaledDeltaTime);
        // Degrees per second, summed: with the turntable on, Right gives 115 and Left -65; both
        // keys together cancel out.
        float turn = (turning ? 25f : 0f) + (input.IsDown(Key.Left) ? -90f : 0f) + (input.IsDown(Key.Right) ? 90f : 0f);
        if (turn != 0f) Transform.Rotate(new Vector3(0f, turn * Time.DeltaTime, 0f));
        if (_camera != null && _data != null)
        {
            float dist = _distance * _zoom;
            // Placed anew each frame from distance and zoom, and aimed at 40% of the scaled model
            // height, so changes made to the camera elsewhere do not last.
            _camera.Position = new Vector3(0f, dist * 0.75f, -dist);
            _camera.LookAt(new Vector3(0f, _data.BoxSize.Y * _scale * 0.4f, 0f));
        }
    }

    /// <summary>The troop's death as the battle shows it: the ragdoll for soldiers that have one, the wreck for vehicles.</summary>
    public void Die()
    {
        // A second death is ignored until ResetTroop clears the flag, so a timed death after a D
        // key press does nothing.
        if (dead || _data == null) return;
        dead = true;
        Log("(death)");
        if (_data.model != ModelKind.Soldier)
        {
            // Body and wreck are swapped by activity, not destroyed, which lets ResetTroop swap
            // them back.
            Entity.FindChild(TankModel.BODY)?.SetActive(false);
            Entity.FindChild(TankModel.WRECK)?.SetActive(true);
            Entity.FindChild(ModelKit.EXPLOSION_PARTICLES)?.GetComponent<ParticleSystem>()?.Play();
            if (_animator != null) _animator.Enabled = false;
            return;
        }
        if (SoldierRagdoll.Has(Entity))
        {
            // The animator is switched off before the body goes limp; left on, it would go on
            // posing the bones.
            if (_animator != null) _animator.Enabled = false;
            Entity.FindChild(ModelKit.SPRITE_SHADOW)?.SetActive(false);
            SoldierRagdoll.GoLimp(Entity, Transform.Position + Transform.Forward * 3f, 12f);
            // ResetTroop does not switch the turntable on again; the T key does.
            turning = false;
            return;
        }
        // A soldier without a ragdoll plays its first death clip. This goes to the animator
        // directly because Play would see the dead flag and reset the troop.
        _animator?.Play(TroopControllers.SHOWCASE + SoldierClips.Die(0).Name);
    }

    /// <summary>
    /// Undoes Die branch by branch: vehicles get their body back, soldiers their pose and shadow.
    /// It starts no clip itself; Play does that after calling it.
    /// </summary>
    public void ResetTroop()
    {
        if (!dead) return;
        dead = false;
        if (_data != null && _data.model != ModelKind.Soldier)
        {
            Entity.FindChild(TankModel.BODY)?.SetActive(true);
            Entity.FindChild(TankModel.WRECK)?.SetActive(false);
        }
        else
        {
            SoldierRagdoll.Reset(Entity);
            Entity.FindChild(ModelKit.SPRITE_SHADOW)?.SetActive(true);
        }
        if (_animator != null)
        {
            // Needed after the vehicle and ragdoll deaths, which disable the animator; the death
            // clip leaves it enabled.
            _animator.Enabled = true;
            _animator.Rebind();
        }
    }

    private void Log(string name)
    {
        events.Add((name, Time.GameTime));
        // Keeps the newest 12 entries: one is added per call, so removing the oldest is enough.
        if (events.Count > 12) events.RemoveAt(0);
    }

    // Every event a troop clip may raise; the viewer only lists them.
    public void AnimationEvent_AttackMelee() => Log(nameof(AnimationEvent_AttackMelee));
    /// <summary>
    /// The method name is the link to the clip and, through nameof, also the text in the list, so
    /// renaming one cuts it off from the clips that raise it.
    /// </summary>
    public void AnimationEvent_AttackMelee1() => Log(nameof(AnimationEvent_AttackMelee1));
    public void AnimationEvent_AttackMelee2() => Log(nameof(AnimationEvent_AttackMelee2));
    public void AnimationEvent_AttackRanged() => Log(nameof(AnimationEvent_AttackRanged));
    public void AnimationEvent_AttackRanged1() => Log(nameof(AnimationEvent_AttackRanged1));
    public void AnimationEvent_AttackRanged2() => Log(nameof(AnimationEvent_AttackRanged2));
    public void AnimationEvent_AttackRanged3() => Log(nameof(AnimationEvent_AttackRanged3));
    public void AnimationEvent_AttackRanged4() => Log(nameof(AnimationEvent_AttackRanged4));
    public void AnimationEvent_AttackRanged5() => Log(nameof(AnimationEvent_AttackRanged5));
    public void AnimationEvent_AttackRanged12() => Log(nameof(AnimationEvent_AttackRanged12));
    public void AnimationEvent_AttackRanged34() => Log(nameof(AnimationEvent_AttackRanged34));
    public void AnimationEvent_AttackRanged_NoWait() => Log(nameof(AnimationEvent_AttackRanged_NoWait));
    public void AnimationEvent_ResetMelee() => Log(nameof(AnimationEvent_ResetMelee));
    public void AnimationEvent_ResetMelee1() => Log(nameof(AnimationEvent_ResetMelee1));
    public void AnimationEvent_ResetMelee2() => Log(nameof(AnimationEvent_ResetMelee2));
    public void AnimationEvent_AttackMachine() => Log(nameof(AnimationEvent_AttackMachine));
    public void AnimationEvent_Reload() => Log(nameof(AnimationEvent_Reload));
    public void AnimationEvent_AttackExplosion() => Log(nameof(AnimationEvent_AttackExplosion));
    public void AnimationEvent_DisableAnimators() => Log(nameof(AnimationEvent_DisableAnimators));
    public void AnimationEvent_StopSideEffects() => Log(nameof(AnimationEvent_StopSideEffects));
    public void AnimationEvent_ResetEvade() => Log(nameof(AnimationEvent_ResetEvade));
}
