using System.Numerics;

namespace Warhold.Platform.Animation;

public sealed partial class Animator
{
    [NotCloned] private readonly List<AnimationEvent> _pendingEvents = new();
    [NotCloned] private readonly List<Renderer> _renderers = new();
    [NotCloned] private readonly Dictionary<Transform, BindPose> _bindPoses = new();
    [NotCloned] private Transform?[] _bones = Array.Empty<Transform?>();
    [NotCloned] private PoseBuffer? _bind, _final, _layerPose, _scratch;
    [NotCloned] private bool _bound;
    [NotCloned] private bool _poseDirty;
    [NotCloned] private bool _keptDirty;
    [NotCloned] private readonly List<Transform> _kept = new();
    // Per bone: it is an ancestor of (or is) a kept transform, so it is posed even off screen. Null when none is.
    [NotCloned] private bool[]? _keptBones;
    [NotCloned] private int _generation;
    [NotCloned] private HashSet<string>? _missingBones;

    private readonly record struct BindPose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

    /// <summary>Whether a renderer under this animator was drawn in the last frame.</summary>
    public bool IsVisible
    {
        get
        {
            if (!Runtime.AnyRendererDrawn) return false;
            for (int i = 0; i < _renderers.Count; i++)
            {
                Renderer r = _renderers[i];
                if (!r.IsDestroyed && r.IsAttached && r.Entity.Scene != null && r.IsVisible) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// One animator update of <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>): transitions,
    /// state times, the pose, then the clip events passed, in the order they happened. The frame loop calls it
    /// with the game's delta time; call it yourself with <see cref="AnimatorUpdateMode.Manual"/>.
    /// </summary>
    public void Advance(float deltaTime)
    {
        if (!EnsureGraph() || !IsAttached || Entity.Scene == null) return;
        if (!_bound) BindBones();
        float dt = deltaTime * _speed;
        if (!(dt > 0f)) dt = 0f;
        // Parts built after the first update (a model filled in later) are picked up rather than culled for ever.
        if (_cullingMode != AnimatorCullingMode.AlwaysAnimate && _renderers.Count == 0 && Runtime.AnyRendererDrawn) Entity.GetComponentsInChildren(_renderers, includeInactive: true);
        bool visible = _cullingMode == AnimatorCullingMode.AlwaysAnimate || IsVisible;
        if (!visible && _cullingMode == AnimatorCullingMode.CullCompletely) return;
        // A paused game (time scale 0) freezes the animator: no transition, no time, no event.
        if (dt > 0f)
        {
            for (int l = 0; l < _layers.Length; l++) _layers[l].Advance(this, dt, _pendingEvents);
            _poseDirty = true;
            _keptDirty = true;
        }
        if (visible && _poseDirty)
        {
            ApplyPose(null);
            _poseDirty = _keptDirty = false;
        }
        else if (_keptDirty && _keptBones != null)
        {
            // Seen or not, what the logic reads moves as the clips say; the rest waits until it is drawn.
            ApplyPose(_keptBones);
            _keptDirty = false;
        }
        DispatchEvents();
    }

    /// <summary>
    /// Keeps the bones that carry <paramref name="t"/> (a muzzle, a blade, a charge under a bone) posed while the
    /// animator is culled, so what the logic reads of them does not depend on whether a camera drew the troop.
    /// A transform not under this animator is ignored. Kept transforms stay kept through <see cref="Rebind"/>.
    /// </summary>
    public void KeepPosed(Transform t)
    {
        if (t == null || _kept.Contains(t)) return;
        _kept.Add(t);
        if (_bound) MarkKeptBones();
    }

    private void MarkKeptBones()
    {
        // PERF: a re-bind (every death and reset) refills the marks of the last bind instead of making new ones.
        bool[]? kept = _keptBones;
        if (kept != null && kept.Length == _bones.Length) Array.Clear(kept);
        else kept = null;
        bool any = false;
        for (int i = 0; i < _bones.Length; i++)
        {
            Transform? bone = _bones[i];
            if (bone == null) continue;
            foreach (Transform k in _kept)
            {
                if (k != bone && !k.IsChildOf(bone)) continue;
                kept ??= new bool[_bones.Length];
                kept[i] = true;
                any = true;
                break;
            }
        }
        _keptBones = any ? kept : null;
        _keptDirty = any;
    }

    internal float ParameterValue(int slot) => _values[slot];

    internal bool ConditionsHold(RuntimeTransition t)
    {
        int[] slots = t.Parameters;
        IReadOnlyList<AnimatorCondition> conditions = t.Def.Conditions;
        for (int c = 0; c < slots.Length; c++)
        {
            AnimatorCondition cond = conditions[c];
            float v = _values[slots[c]];
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.Equals => v == cond.Threshold,
                _ => v != cond.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    internal void ConsumeTriggers(RuntimeTransition t)
    {
        int[] slots = t.Parameters;
        for (int c = 0; c < slots.Length; c++)
            if (_parameterArray[slots[c]].Type == AnimatorParameterType.Trigger && _values[slots[c]] != 0f)
            {
                _values[slots[c]] = 0f;
                ParameterVersion++;
            }
    }

    internal void CallMachine(RuntimeMachine m, bool exit)
    {
        StateMachineBehaviour[] bs = m.Behaviours;
        for (int i = 0; i < bs.Length; i++)
        {
            try
            {
                if (exit) bs[i].OnStateMachineExit(this, m.PathHash);
                else bs[i].OnStateMachineEnter(this, m.PathHash);
            }
            catch (Exception e)
            {
                ReportBehaviourFailure(bs[i], e);
            }
        }
    }

    internal void ReportEmptyMachine(RuntimeMachine m) =>
        ReportOnce("empty:" + m.Def.FullPath, $"Animator on '{Entity.Name}': state machine '{m.Def.FullPath}' has no state to enter; the transition is dropped.");

    internal void ReportBehaviourFailure(StateMachineBehaviour b, Exception e) =>
        LogOf().Error($"Animator on '{Entity.Name}': {b.GetType().Name} failed: {e}");

    /// <summary>Finds every keyed bone by path, records bind poses of bones seen for the first time, collects renderers.</summary>
    private void BindBones()
    {
        string[] paths = _graph!.BonePaths;
        if (_bind == null || _bones.Length != paths.Length)
        {
            _bones = new Transform?[paths.Length];
            _bind = new PoseBuffer(paths.Length);
            _final = new PoseBuffer(paths.Length);
            _layerPose = new PoseBuffer(paths.Length);
            _scratch = new PoseBuffer(paths.Length);
        }
        for (int i = 0; i < paths.Length; i++)
        {
            Transform? t = paths[i].Length == 0 ? Transform : Transform.Find(paths[i]);
            _bones[i] = t;
            if (t == null)
            {
                // Missing bones stay missing on every re-bind: the warning text is made only the first time.
                _missingBones ??= new HashSet<string>(StringComparer.Ordinal);
                if (_missingBones.Add(paths[i])) LogOf().Warning($"Animator on '{Entity.Name}': no bone '{paths[i]}' under it; its curves are skipped.");
                _bind!.Positions[i] = Vector3.Zero;
                _bind.Rotations[i] = Quaternion.Identity;
                _bind.Scales[i] = Vector3.One;
                continue;
            }
            if (!_bindPoses.TryGetValue(t, out BindPose pose))
            {
                pose = new BindPose(t.LocalPosition, t.LocalRotation, t.LocalScale);
                _bindPoses[t] = pose;
            }
            _bind!.Positions[i] = pose.Position;
            _bind.Rotations[i] = pose.Rotation;
            _bind.Scales[i] = pose.Scale;
        }
        Entity.GetComponentsInChildren(_renderers, includeInactive: true);
        WarmReceivers();
        _bound = true;
        MarkKeptBones();
        _poseDirty = true;
    }

    private void WriteBindPose()
    {
        PoseChannels[] channels = _graph!.AllChannels;
        for (int i = 0; i < _bones.Length; i++) Write(_bones[i], _bind!, i, channels[i]);
    }

    /// <summary>Samples the layers and writes the pose, to every bone or only to those <paramref name="only"/> marks.</summary>
    /// <summary>
    /// Samples the layers and writes the bones, all of them or only those <paramref name="only"/> marks. PERF: a
    /// culled animator keeps just the few bones the logic reads; each bone's pose depends on its own curves alone,
    /// so the others are neither sampled nor blended.
    /// </summary>
    private void ApplyPose(bool[]? only)
    {
        PoseBuffer final = _final!, bind = _bind!;
        SampleLayer(_layers[0], final, _scratch!, bind, only);
        for (int l = 1; l < _layers.Length; l++)
        {
            LayerPlayback layer = _layers[l];
            if (layer.Weight <= 0f || layer.Current == null) continue;
            SampleLayer(layer, _layerPose!, _scratch!, bind, only);
            final.BlendTowards(_layerPose!, layer.Weight, layer.Layer.Mask, onlyOtherTouched: true, only);
        }
        PoseChannels[] owned = _graph!.BaseChannels;
        for (int i = 0; i < _bones.Length; i++)
            if (only == null || only[i]) Write(_bones[i], final, i, owned[i] | final.Touched[i]);
    }

    private static void SampleLayer(LayerPlayback layer, PoseBuffer output, PoseBuffer scratch, PoseBuffer bind, bool[]? only)
    {
        output.ResetTo(bind);
        RuntimeState? current = layer.Current;
        if (current?.Def.Clip is { } clip) clip.Sample(clip.ClipTime(layer.Time, current.Loop), current.CurveBones, output, only);
        RuntimeState? next = layer.Next;
        if (next == null) return;
        scratch.ResetTo(bind);
        if (next.Def.Clip is { } nextClip) nextClip.Sample(nextClip.ClipTime(layer.NextTime, next.Loop), next.CurveBones, scratch, only);
        output.BlendTowards(scratch, layer.FadeWeight, null, false, only);
    }

    private static void Write(Transform? t, PoseBuffer pose, int i, PoseChannels channels)
    {
        if (t == null || channels == 0) return;
        // PERF: unchanged values are not written, so still bones do not dirty their subtree every frame.
        if ((channels & PoseChannels.Position) != 0 && t.LocalPosition != pose.Positions[i]) t.LocalPosition = pose.Positions[i];
        if ((channels & PoseChannels.Rotation) != 0 && t.LocalRotation != pose.Rotations[i]) t.LocalRotation = pose.Rotations[i];
        if ((channels & PoseChannels.Scale) != 0 && t.LocalScale != pose.Scales[i]) t.LocalScale = pose.Scales[i];
    }
}
