namespace Warhold.Platform.Animation;

/// <summary>
/// One animator's working copy of a controller: states and machines with their hashes resolved, transition
/// conditions pointing at parameter slots, curve bones pointing at bone slots, and the animator's own
/// behaviour instances. Built once per controller; nothing here changes while the animator plays.
/// </summary>
internal sealed class AnimatorGraph
{
    public AnimatorGraph(AnimatorController controller, Log log)
    {
        Controller = controller;
        var paths = new Dictionary<string, int>(StringComparer.Ordinal);
        var pathList = new List<string>();
        Layers = new RuntimeLayer[controller.Layers.Count];
        for (int l = 0; l < Layers.Length; l++)
            Layers[l] = new RuntimeLayer(l, controller.Layers[l], controller, paths, pathList, log);
        BonePaths = pathList.ToArray();
        BaseChannels = new PoseChannels[BonePaths.Length];
        foreach (RuntimeState s in Layers[0].States)
        {
            if (s.Def.Clip == null) continue;
            BoneCurve[] curves = s.Def.Clip.CurveArray;
            for (int c = 0; c < curves.Length; c++) BaseChannels[s.CurveBones[c]] |= curves[c].Channels;
        }
        AllChannels = (PoseChannels[])BaseChannels.Clone();
        for (int l = 1; l < Layers.Length; l++)
        {
            RuntimeLayer layer = Layers[l];
            layer.Mask = new bool[BonePaths.Length];
            for (int b = 0; b < BonePaths.Length; b++) layer.Mask[b] = layer.Def.Mask?.Contains(BonePaths[b]) ?? true;
            foreach (RuntimeState s in layer.States)
            {
                if (s.Def.Clip == null) continue;
                BoneCurve[] curves = s.Def.Clip.CurveArray;
                for (int c = 0; c < curves.Length; c++) AllChannels[s.CurveBones[c]] |= curves[c].Channels;
            }
        }
    }

    public AnimatorController Controller { get; }

    public RuntimeLayer[] Layers { get; }

    /// <summary>Every bone path any clip of the controller keys, one slot each.</summary>
    public string[] BonePaths { get; }

    /// <summary>Channels the base layer owns: written every frame, from the bind pose where the clip keys nothing.</summary>
    public PoseChannels[] BaseChannels { get; }

    public PoseChannels[] AllChannels { get; }
}

internal sealed class RuntimeLayer
{
    public RuntimeLayer(int index, AnimatorControllerLayer def, AnimatorController controller, Dictionary<string, int> paths, List<string> pathList, Log log)
    {
        Index = index;
        Def = def;
        var states = new List<RuntimeState>();
        var machines = new Dictionary<AnimatorStateMachine, RuntimeMachine>();
        var stateMap = new Dictionary<AnimatorState, RuntimeState>();
        Root = BuildMachine(def.StateMachine, null, machines, stateMap, states, paths, pathList);
        States = states.ToArray();
        var any = new List<RuntimeTransition>();
        foreach (RuntimeMachine m in machines.Values)
        {
            m.Entry = Resolve(m.Def.EntryTransitions, controller, machines, stateMap, log, m.Def.FullPath + " entry");
            m.Default = m.Def.DefaultState != null && stateMap.TryGetValue(m.Def.DefaultState, out RuntimeState? d) ? d : null;
            // A machine holding only sub-machines enters the first of them.
            m.DefaultMachine = m.Default == null && m.Def.StateMachines.Count > 0 ? machines[m.Def.StateMachines[0]] : null;
        }
        // Any-state transitions of nested machines apply to the whole layer, in machine order (outermost first).
        CollectAny(def.StateMachine, controller, machines, stateMap, log, any);
        AnyState = any.ToArray();
        foreach (RuntimeState s in States)
        {
            s.Transitions = Resolve(s.Def.Transitions, controller, machines, stateMap, log, s.Def.FullPath);
            if (s.Def.SpeedParameter == null) continue;
            int p = controller.ParameterIndex(s.Def.SpeedParameter);
            if (p >= 0 && controller.Parameters[p].Type == AnimatorParameterType.Float) s.SpeedParameter = p;
            else log.Warning($"Animator controller '{controller.Name}': state {s.Def.FullPath} is sped up by '{s.Def.SpeedParameter}', which is no float parameter; it plays at its own speed.");
        }
        foreach (RuntimeState s in States)
        {
            ByHash.TryAdd(s.FullPathHash, s);
            ByHash.TryAdd(s.ShortNameHash, s);
        }
    }

    public int Index { get; }

    public AnimatorControllerLayer Def { get; }

    public RuntimeMachine Root { get; }

    public RuntimeState[] States { get; }

    public RuntimeTransition[] AnyState { get; }

    /// <summary>States by full-path hash and by short-name hash (the first state of that name wins).</summary>
    public Dictionary<int, RuntimeState> ByHash { get; } = new();

    /// <summary>Bones this layer may write (override layers); null on the base layer.</summary>
    public bool[]? Mask { get; set; }

    private static RuntimeMachine BuildMachine(AnimatorStateMachine def, RuntimeMachine? parent, Dictionary<AnimatorStateMachine, RuntimeMachine> machines,
        Dictionary<AnimatorState, RuntimeState> stateMap, List<RuntimeState> states, Dictionary<string, int> paths, List<string> pathList)
    {
        var m = new RuntimeMachine(def, parent);
        machines[def] = m;
        foreach (AnimatorState s in def.States)
        {
            var rs = new RuntimeState(s, m, paths, pathList);
            stateMap[s] = rs;
            states.Add(rs);
        }
        foreach (AnimatorStateMachine child in def.StateMachines) BuildMachine(child, m, machines, stateMap, states, paths, pathList);
        return m;
    }

    private static void CollectAny(AnimatorStateMachine def, AnimatorController controller, Dictionary<AnimatorStateMachine, RuntimeMachine> machines,
        Dictionary<AnimatorState, RuntimeState> stateMap, Log log, List<RuntimeTransition> any)
    {
        any.AddRange(Resolve(def.AnyStateTransitions, controller, machines, stateMap, log, def.FullPath + " any state"));
        foreach (AnimatorStateMachine child in def.StateMachines) CollectAny(child, controller, machines, stateMap, log, any);
    }

    private static RuntimeTransition[] Resolve(IReadOnlyList<AnimatorStateTransition> defs, AnimatorController controller,
        Dictionary<AnimatorStateMachine, RuntimeMachine> machines, Dictionary<AnimatorState, RuntimeState> stateMap, Log log, string from)
    {
        var list = new List<RuntimeTransition>(defs.Count);
        foreach (AnimatorStateTransition t in defs)
        {
            RuntimeState? dest = t.DestinationState != null && stateMap.TryGetValue(t.DestinationState, out RuntimeState? s) ? s : null;
            RuntimeMachine? destMachine = t.DestinationStateMachine != null && machines.TryGetValue(t.DestinationStateMachine, out RuntimeMachine? m) ? m : null;
            if (dest == null && destMachine == null)
            {
                log.Warning($"Animator controller '{controller.Name}': transition {from} {t} leads outside its layer and is ignored.");
                continue;
            }
            var parameters = new int[t.Conditions.Count];
            bool valid = true;
            for (int c = 0; c < parameters.Length; c++)
            {
                AnimatorCondition cond = t.Conditions[c];
                parameters[c] = controller.ParameterIndex(cond.Parameter);
                if (parameters[c] < 0)
                {
                    log.Warning($"Animator controller '{controller.Name}': transition {from} {t} tests unknown parameter '{cond.Parameter}' and never fires.");
                    valid = false;
                }
            }
            list.Add(new RuntimeTransition(t, dest, destMachine, parameters, valid));
        }
        return list.ToArray();
    }
}

internal sealed class RuntimeMachine
{
    public RuntimeMachine(AnimatorStateMachine def, RuntimeMachine? parent)
    {
        Def = def;
        Parent = parent;
        PathHash = Animator.StringToHash(def.FullPath);
        Behaviours = Instances(def.Behaviours);
    }

    public AnimatorStateMachine Def { get; }

    public RuntimeMachine? Parent { get; }

    public int PathHash { get; }

    public StateMachineBehaviour[] Behaviours { get; }

    public RuntimeTransition[] Entry { get; set; } = Array.Empty<RuntimeTransition>();

    public RuntimeState? Default { get; set; }

    public RuntimeMachine? DefaultMachine { get; set; }

    public bool IsInside(RuntimeMachine other)
    {
        for (RuntimeMachine? m = this; m != null; m = m.Parent)
            if (m == other) return true;
        return false;
    }

    internal static StateMachineBehaviour[] Instances(IReadOnlyList<StateMachineBehaviour> authored)
    {
        var list = new StateMachineBehaviour[authored.Count];
        for (int i = 0; i < list.Length; i++) list[i] = authored[i].CreateInstance();
        return list;
    }
}

internal sealed class RuntimeState
{
    public RuntimeState(AnimatorState def, RuntimeMachine machine, Dictionary<string, int> paths, List<string> pathList)
    {
        Def = def;
        Machine = machine;
        FullPathHash = Animator.StringToHash(def.FullPath);
        ShortNameHash = Animator.StringToHash(def.Name);
        TagHash = Animator.StringToHash(def.Tag);
        Loop = def.Loops;
        Length = def.Clip?.Length ?? 1f;
        BoneCurve[] curves = def.Clip?.CurveArray ?? Array.Empty<BoneCurve>();
        CurveBones = new int[curves.Length];
        for (int c = 0; c < curves.Length; c++)
        {
            if (!paths.TryGetValue(curves[c].Path, out int slot))
            {
                slot = pathList.Count;
                paths[curves[c].Path] = slot;
                pathList.Add(curves[c].Path);
            }
            CurveBones[c] = slot;
        }
        // A state's callbacks go to its own behaviours, then to those of every machine around it.
        var all = new List<StateMachineBehaviour>(RuntimeMachine.Instances(def.Behaviours));
        for (RuntimeMachine? m = machine; m != null; m = m.Parent) all.AddRange(m.Behaviours);
        Behaviours = all.ToArray();
    }

    public AnimatorState Def { get; }

    public RuntimeMachine Machine { get; }

    public int FullPathHash { get; }

    public int ShortNameHash { get; }

    public int TagHash { get; }

    public bool Loop { get; }

    public float Length { get; }

    /// <summary>Bone slot of each curve of the clip.</summary>
    public int[] CurveBones { get; }

    public int SpeedParameter { get; set; } = -1;

    public RuntimeTransition[] Transitions { get; set; } = Array.Empty<RuntimeTransition>();

    /// <summary>0 until known, then 1 when no transition it may take (its own or the layer's any-state ones) waits for an exit time, 2 when one does.</summary>
    public int ExitTimed;

    public StateMachineBehaviour[] Behaviours { get; }
}

internal sealed class RuntimeTransition
{
    public RuntimeTransition(AnimatorStateTransition def, RuntimeState? destination, RuntimeMachine? destinationMachine, int[] parameters, bool valid)
    {
        Def = def;
        Destination = destination;
        DestinationMachine = destinationMachine;
        Parameters = parameters;
        ParametersKnown = valid;
        // Without conditions or an exit time nothing ever says when to go: such a transition stays idle.
        Valid = valid && (def.HasExitTime || def.Conditions.Count > 0);
    }

    public AnimatorStateTransition Def { get; }

    public RuntimeState? Destination { get; }

    public RuntimeMachine? DestinationMachine { get; }

    /// <summary>Parameter slot of each condition.</summary>
    public int[] Parameters { get; }

    /// <summary>Whether every condition names a parameter of the controller.</summary>
    public bool ParametersKnown { get; }

    /// <summary>Whether it can ever fire from a state (entry transitions need only known parameters).</summary>
    public bool Valid { get; }
}
