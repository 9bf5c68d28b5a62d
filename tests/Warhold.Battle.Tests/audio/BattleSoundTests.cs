/*
 * Checks how the battle's sound manager shares a fixed pool of positioned emitters among requests,
 * on a headless host with a silent clip. The pool tests build a manager that has explosion
 * emitters only, then step game time to see when busy emitters come free. The last test starts at
 * a placed troop instead: its BotAudio turns a sound id into a kind, and the battle's own manager
 * plays it. Results are read from the played and dropped counters, which are indexed by the kind's
 * number.
 */
using System.Numerics;
using Warhold.Audio;
using Warhold.Platform;
using Warhold.TestSupport;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Audio;

public sealed class BattleSoundTests
{
    /// <summary>
    /// Fills audio_Explosion alone, so any other kind has no emitters, which the silent-kind test
    /// relies on. The list is set before the component is attached.
    /// </summary>
    private static (HeadlessHost Host, AudioBattleManager M) Manager(int emitters, float clipSeconds)
    {
        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        Scene scene = host.CreateScene("Sounds");
        AudioClip clip = AudioClip.Silent("Boom", clipSeconds);
        Entity root = scene.CreateEntity("AudioBattleManager");
        root.Tag = "AudioBattleManager";
        Transform[] list = Enumerable.Range(0, emitters).Select(i =>
        {
            Entity e = scene.CreateEntity($"Boom {i}", root.Transform);
            e.AddComponent(new AudioSource { Clip = clip, SpatialBlend = 1f });
            return e.Transform;
        }).ToArray();
        return (host, root.AddComponent(new AudioBattleManager { audio_Explosion = list }));
    }

    [Fact]
    public void ABusyPoolDropsRequestsAndFreesEmittersAfterTheClipInGameTime()
    {
        var (host, m) = Manager(3, 2f);
        Transform first = m.audio_Explosion[0];
        // Five requests meet three emitters at the same instant: 0 to 2 take one each, 3 and 4 are
        // dropped rather than kept waiting.
        for (int i = 0; i < 5; i++) m.PlayAudio_Explosion(new Vector3(i, 0f, 0f));
        Assert.Equal(3, m.played[(int)AudioBattleType.EXPLOSION]);
        Assert.Equal(2, m.dropped[(int)AudioBattleType.EXPLOSION]);
        Assert.Equal(new Vector3(0f, 0f, 0f), first.Position);
        Assert.Equal(new Vector3(2f, 0f, 0f), m.audio_Explosion[2].Position);

        // Paused, the emitters stay busy however long the pause lasts.
        host.Runtime.Time.TimeScale = 0f;
        host.StepSeconds(5f);
        Assert.Equal(3, m.BusyCount(AudioBattleType.EXPLOSION));
        host.Runtime.Time.TimeScale = 1f;
        // 1.9 s of the 2 s clip leaves all three busy and 0.2 s more frees them, so the 5 paused
        // seconds counted for nothing.
        host.StepSeconds(1.9f);
        Assert.Equal(3, m.BusyCount(AudioBattleType.EXPLOSION));
        host.StepSeconds(0.2f);
        Assert.Equal(0, m.BusyCount(AudioBattleType.EXPLOSION));
        // The queue is first-in first-out: the next sound goes to the first emitter taken.
        m.PlayAudio_Explosion(new Vector3(9f, 0f, 0f));
        Assert.Equal(new Vector3(9f, 0f, 0f), first.Position);
        Assert.True(first.Entity.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void AKindWithoutEmittersAndTheSilentKindPlayNothing()
    {
        var (_, m) = Manager(1, 1f);
        Assert.False(m.Play(AudioBattleType.NOTHING, Vector3.Zero));
        Assert.False(m.Play(AudioBattleType.SNIPER, Vector3.Zero));
        // A number outside the enum must be refused, not used as an index.
        Assert.False(m.Play((AudioBattleType)42, Vector3.Zero));
        Assert.Equal(0, m.played.Sum());
    }

    [Theory]
    [InlineData(0, AudioBattleType.TANK_HEAVY)]
    [InlineData(1, AudioBattleType.MACHINE_GUN)]
    [InlineData(2, AudioBattleType.NOTHING)]  // a silent secondary sound
    [InlineData(3, AudioBattleType.NOTHING)]  // beyond the list: logged, silent
    public void ATroopsSoundIdPicksItsKindAndPlaysAtTheTroop(int id, AudioBattleType expected)
    {
        var w = new WeaponBattle();
        // Id 0 picks audioType and a higher id picks secondary_AudioTypes[id - 1], so 3 falls past
        // the two entries.
        Entity t = w.Troop(new FixtureTroop { name = "Tank", isStationary = true }, (e, _) =>
            e.AddComponent(new BotAudio { audioType = AudioBattleType.TANK_HEAVY, secondary_AudioTypes = new[] { AudioBattleType.MACHINE_GUN, AudioBattleType.NOTHING } }));
        BotInfo tank = w.Place(t, true, new Vector3(-7f, 0f, 3f));
        tank.troopEntity.GetComponent<BotAudio>()!.PlayAudioAttack(id);
        AudioBattleManager m = w.Services.sounds!;
        Assert.Equal(expected == AudioBattleType.NOTHING ? 0 : 1, m.played.Sum());
        if (expected != AudioBattleType.NOTHING)
        {
            Assert.Equal(1, m.played[(int)expected]);
            Transform[] emitters = expected == AudioBattleType.TANK_HEAVY ? m.audio_TankHeavy : m.audio_MachineGun;
            Assert.Equal(new Vector3(-7f, 0f, 3f), emitters[0].Position);
        }
        Assert.Equal(id == 3 ? 1 : 0, w.Messages.Count);
    }
}
