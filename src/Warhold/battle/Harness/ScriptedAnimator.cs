using Warhold.Platform;

namespace Warhold;

/// <summary>
/// An animator for fixture troops in headless battles: it keeps the parameters it is given and, while "Attack" is
/// on, raises the attack event of its troop's listener once per clip, as an attack clip with one event would.
/// </summary>
public sealed class ScriptedAnimator : Component, ITroopAnimator
{
    public float attackClipSeconds = 0.4f;
    public bool rangedEvents;

    [NotCloned] private readonly Dictionary<int, float> _values = new();
    [NotCloned] private AnimationEventListener? _listener;
    [NotCloned] private float _clipTime;
    [NotCloned] public int triggersFired;
    [NotCloned] public int rebinds;

    public bool IsInitialized => true;

    public bool AlwaysAnimate { get; set; }

    protected override void Awake() => _listener = GetComponent<AnimationEventListener>();

    public void SetBool(int id, bool value) => _values[id] = value ? 1f : 0f;

    public bool GetBool(int id) => _values.TryGetValue(id, out float v) && v != 0f;

    public void SetInteger(int id, int value) => _values[id] = value;

    public int GetInteger(int id) => _values.TryGetValue(id, out float v) ? (int)v : 0;

    public void SetFloat(int id, float value) => _values[id] = value;

    public float GetFloat(int id) => _values.TryGetValue(id, out float v) ? v : 0f;

    public void SetTrigger(int id)
    {
        triggersFired++;
        _values[id] = 1f;
    }

    public void Rebind()
    {
        rebinds++;
        _values.Clear();
        _clipTime = 0f;
    }

    protected override void Update()
    {
        if (!GetBool(AnimationHash.ATTACK))
        {
            _clipTime = 0f;
            return;
        }
        float speed = _values.TryGetValue(AnimationHash.ATTACK_SPEED, out float s) && s > 0f ? s : 1f;
        _clipTime += Time.DeltaTime * speed;
        if (_clipTime < attackClipSeconds) return;
        _clipTime -= attackClipSeconds;
        if (rangedEvents) _listener?.AnimationEvent_AttackRanged();
        else _listener?.AnimationEvent_AttackMelee();
    }
}
