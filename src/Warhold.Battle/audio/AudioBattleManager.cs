using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Audio;

/// <summary>The kinds of battle sound; each has its own pool of emitters.</summary>
public enum AudioBattleType
{
    NOTHING = 0,
    MACHINE_GUN = 1,
    SNIPER = 2,
    TANK_HEAVY = 3,
    TANK_MEDIUM = 4,
    HELICOPTER_IDLE = 5,
    HELICOPTER_MACHINE_GUN = 6,
    HELICOPTER_ROCKETS = 7,
    GENERIC = 8,
    EXPLOSION = 9,
}

/// <summary>One battle sound emitter: where it is, what plays it, and how long its clip runs.</summary>
public sealed class AudioInfo
{
    public Transform transform;
    public AudioSource? audioSource;
    public float length;

    public AudioInfo(Transform transform)
    {
        this.transform = transform;
        audioSource = transform.Entity.GetComponent<AudioSource>();
        length = audioSource?.Clip?.Length ?? 0f;
    }
}

/// <summary>
/// A fixed set of positioned emitters per kind of battle sound. A request takes the oldest free emitter of its
/// kind, moves it to the sound and plays it; the emitter is free again once its clip has had time to finish, in
/// game time. When every emitter of a kind is busy the request is dropped: a hundred guns never mean a hundred
/// voices, and nothing is made during a battle.
/// </summary>
public sealed class AudioBattleManager : Component, IBattleAudio
{
    public const int KIND_COUNT = 10;

    public Transform[] audio_MachineGun = Array.Empty<Transform>();
    public Transform[] audio_FireSniper = Array.Empty<Transform>();
    public Transform[] audio_TankHeavy = Array.Empty<Transform>();
    public Transform[] audio_TankMedium = Array.Empty<Transform>();
    public Transform[] audio_HelicopterIdle = Array.Empty<Transform>();
    public Transform[] audio_HelicopterMachineGun = Array.Empty<Transform>();
    public Transform[] audio_HelicopterRockets = Array.Empty<Transform>();
    public Transform[] audio_Generic = Array.Empty<Transform>();
    public Transform[] audio_Explosion = Array.Empty<Transform>();

    // One set of free queues per manager (a reloaded scene brings its own emitters and queues).
    [NotCloned] public Queue<AudioInfo> freeAudio_MachineGun = new();
    [NotCloned] public Queue<AudioInfo> freeAudio_FireSniper = new();
    [NotCloned] public Queue<AudioInfo> freeAudio_TankHeavy = new();
    [NotCloned] public Queue<AudioInfo> freeAudio_TankMedium = new();
    [NotCloned] public Queue<AudioInfo> freeAudio_HelicopterIdle = new();
    [NotCloned] public Queue<AudioInfo> freeAudio_HelicopterMachineGun = new();
    [NotCloned] public Queue<AudioInfo> freeAudio_HelicopterRockets = new();
    [NotCloned] public Queue<AudioInfo> freeAudio_Generic = new();
    [NotCloned] public Queue<AudioInfo> freeAudio_Explosion = new();

    // PERF: the return of an emitter is a due time, not a started routine. Every emitter of a kind waits the same
    // clip length, so the busy ones come due in the order they were taken: a ring per kind, checked once a frame.
    [NotCloned] private readonly Busy[] _busy = new Busy[KIND_COUNT];

    /// <summary>Requests dropped for want of a free emitter, per kind.</summary>
    [NotCloned] public readonly int[] dropped = new int[KIND_COUNT];

    /// <summary>Sounds started, per kind.</summary>
    [NotCloned] public readonly int[] played = new int[KIND_COUNT];

    private sealed class Busy
    {
        public AudioInfo[] items = Array.Empty<AudioInfo>();
        public double[] due = Array.Empty<double>();
        public int head, count;
    }

    protected override void Awake()
    {
        Build(freeAudio_TankHeavy, audio_TankHeavy, AudioBattleType.TANK_HEAVY);
        Build(freeAudio_TankMedium, audio_TankMedium, AudioBattleType.TANK_MEDIUM);
        Build(freeAudio_FireSniper, audio_FireSniper, AudioBattleType.SNIPER);
        Build(freeAudio_HelicopterIdle, audio_HelicopterIdle, AudioBattleType.HELICOPTER_IDLE);
        Build(freeAudio_HelicopterMachineGun, audio_HelicopterMachineGun, AudioBattleType.HELICOPTER_MACHINE_GUN);
        Build(freeAudio_HelicopterRockets, audio_HelicopterRockets, AudioBattleType.HELICOPTER_ROCKETS);
        Build(freeAudio_Generic, audio_Generic, AudioBattleType.GENERIC);
        Build(freeAudio_Explosion, audio_Explosion, AudioBattleType.EXPLOSION);
        Build(freeAudio_MachineGun, audio_MachineGun, AudioBattleType.MACHINE_GUN);
    }

    private void Build(Queue<AudioInfo> queue, Transform[] emitters, AudioBattleType kind)
    {
        queue.Clear();
        foreach (Transform t in emitters)
            if (t != null) queue.Enqueue(new AudioInfo(t));
        _busy[(int)kind] = new Busy { items = new AudioInfo[queue.Count], due = new double[queue.Count] };
    }

    /// <summary>The free queue of a kind; null for <see cref="AudioBattleType.NOTHING"/> or an unknown value.</summary>
    public Queue<AudioInfo>? FreeQueue(AudioBattleType kind) => kind switch
    {
        AudioBattleType.MACHINE_GUN => freeAudio_MachineGun,
        AudioBattleType.SNIPER => freeAudio_FireSniper,
        AudioBattleType.TANK_HEAVY => freeAudio_TankHeavy,
        AudioBattleType.TANK_MEDIUM => freeAudio_TankMedium,
        AudioBattleType.HELICOPTER_IDLE => freeAudio_HelicopterIdle,
        AudioBattleType.HELICOPTER_MACHINE_GUN => freeAudio_HelicopterMachineGun,
        AudioBattleType.HELICOPTER_ROCKETS => freeAudio_HelicopterRockets,
        AudioBattleType.GENERIC => freeAudio_Generic,
        AudioBattleType.EXPLOSION => freeAudio_Explosion,
        _ => null,
    };

    /// <summary>Plays a sound of <paramref name="kind"/> at <paramref name="position"/>; false when dropped or silent.</summary>
    public bool Play(AudioBattleType kind, Vector3 position)
    {
        Queue<AudioInfo>? queue = FreeQueue(kind);
        if (queue == null) return false;
        int k = (int)kind;
        if (queue.Count == 0)
        {
            dropped[k]++;
            return false;
        }
        AudioInfo info = queue.Dequeue();
        info.transform.Position = position;
        if (info.audioSource != null)
        {
            info.audioSource.Stop();
            info.audioSource.Play();
        }
        played[k]++;
        Return(kind, info);
        return true;
    }

    // The return routine of each kind: the emitter goes back to the tail of its queue after its clip's length.
    private void Return(AudioBattleType kind, AudioInfo info)
    {
        Busy b = _busy[(int)kind];
        int slot = (b.head + b.count) % b.items.Length;
        b.items[slot] = info;
        b.due[slot] = Time.GameTime + (double)info.length;
        b.count++;
    }

    protected override void Update()
    {
        double now = Time.GameTime;
        for (int k = 1; k < KIND_COUNT; k++)
        {
            Busy? b = _busy[k];
            if (b == null) continue;
            Queue<AudioInfo> queue = FreeQueue((AudioBattleType)k)!;
            while (b.count > 0 && b.due[b.head] <= now)
            {
                queue.Enqueue(b.items[b.head]);
                b.items[b.head] = null!;
                b.head = (b.head + 1) % b.items.Length;
                b.count--;
            }
        }
    }

    /// <summary>Emitters of a kind that are playing now.</summary>
    public int BusyCount(AudioBattleType kind) => _busy[(int)kind]?.count ?? 0;

    public void PlayAudio_MachineGun(Vector3 position) => Play(AudioBattleType.MACHINE_GUN, position);

    public void PlayAudio_FireSniper(Vector3 position) => Play(AudioBattleType.SNIPER, position);

    public void PlayAudio_TankHeavy(Vector3 position) => Play(AudioBattleType.TANK_HEAVY, position);

    public void PlayAudio_TankMedium(Vector3 position) => Play(AudioBattleType.TANK_MEDIUM, position);

    public void PlayAudio_HelicopterIdle(Vector3 position) => Play(AudioBattleType.HELICOPTER_IDLE, position);

    public void PlayAudio_HelicopterMachineGun(Vector3 position) => Play(AudioBattleType.HELICOPTER_MACHINE_GUN, position);

    public void PlayAudio_HelicopterRockets(Vector3 position) => Play(AudioBattleType.HELICOPTER_ROCKETS, position);

    public void PlayAudio_Generic(Vector3 position) => Play(AudioBattleType.GENERIC, position);

    public void PlayAudio_Explosion(Vector3 position) => Play(AudioBattleType.EXPLOSION, position);
}
