using Warhold.Audio;
using Warhold.Platform;

namespace Warhold.Battle.Tests.Audio;

/// <summary>The battle sounds as signals: each has the length, loudness shape and brightness of what it stands for.</summary>
public sealed class SynthesisedSoundTests
{
    private static readonly AudioBattleType[] Kinds = Enum.GetValues<AudioBattleType>().Where(k => k != AudioBattleType.NOTHING).ToArray();

    /// <summary>Brightness in hertz: how fast the signal changes for its level (a rumble slowly, a crack fast).</summary>
    private static float Crossings(AudioClip c)
    {
        ReadOnlySpan<float> s = c.Samples;
        double e = 0, d = 0;
        for (int i = 1; i < s.Length; i++)
        {
            e += s[i] * s[i];
            float diff = s[i] - s[i - 1];
            d += diff * diff;
        }
        return (float)(Math.Sqrt(d / Math.Max(e, 1e-12)) * c.SampleRate / (2 * Math.PI));
    }

    private static float Rms(AudioClip c, float from, float to)
    {
        ReadOnlySpan<float> s = c.Samples;
        int a = (int)(from * c.SampleRate), b = Math.Min(s.Length, (int)(to * c.SampleRate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, b - a));
    }

    [Fact]
    public void EverySoundIsMadeSameEachTimeWithinRangeAndNotSilent()
    {
        foreach (AudioBattleType k in Kinds)
        {
            AudioClip a = BattleSounds.Clip(k)!, b = BattleSounds.Clip(k)!;
            Assert.True(a.Samples.SequenceEqual(b.Samples), $"{k} differs between runs");
            float peak = 0f;
            foreach (float x in a.Samples) peak = MathF.Max(peak, MathF.Abs(x));
            Assert.InRange(peak, 0.5f, 1f);
            Assert.InRange(a.Length, 0.2f, 3f);
        }
    }

    [Fact]
    public void ShotsAreBrightAndShortAndBlastsAreDeepAndLong()
    {
        AudioClip mg = BattleSounds.MachineGun(), sniper = BattleSounds.Sniper(), heavy = BattleSounds.Clip(AudioBattleType.TANK_HEAVY)!;
        AudioClip medium = BattleSounds.Clip(AudioBattleType.TANK_MEDIUM)!, boom = BattleSounds.Explosion(), hit = BattleSounds.Hit();
        Assert.True(Crossings(sniper) > 2f * Crossings(heavy), "a rifle crack is far brighter than a cannon");
        Assert.True(Crossings(mg) > 2f * Crossings(boom));
        Assert.True(Crossings(medium) > Crossings(heavy), "the medium gun sits higher than the heavy one");
        Assert.True(heavy.Length > medium.Length && boom.Length > hit.Length);
        // A machine gun is a burst: loud again at the later rounds, unlike a single sniper shot.
        Assert.True(Rms(mg, 0.36f, 0.42f) > 3f * Rms(sniper, 0.36f, 0.42f) / 2f || Rms(sniper, 0.36f, 0.42f) < 0.05f);
        Assert.True(Rms(mg, 0.36f, 0.40f) > 0.1f);
        // Blasts decay: the first tenth of a second is far louder than the last.
        Assert.True(Rms(boom, 0f, 0.1f) > 5f * Rms(boom, boom.Length - 0.2f, boom.Length));
    }

    [Fact]
    public void LoopingSoundsKeepTheirLevelAndMeetThemselvesAtTheLoop()
    {
        foreach (AudioClip c in new[] { BattleSounds.HelicopterIdle(), BattleSounds.FlamethrowerRoar() })
        {
            float start = Rms(c, 0f, 0.25f), end = Rms(c, c.Length - 0.25f, c.Length);
            Assert.InRange(end / start, 0.6f, 1.6f);
            Assert.True(MathF.Abs(c.Samples[^1] - c.Samples[0]) < 0.5f, c.Name);
        }
    }
}
