using Warhold.Platform;
using Warhold.Platform.Synth;

namespace Warhold.Audio;

/// <summary>
/// The battle's sounds, made in code from noise and oscillators. Each is built the way the real thing sounds:
/// a gunshot is a bright crack over a short low thump, a cannon a deep falling boom with a long rumble, a rocket a
/// pop and a rising whoosh, an explosion a wide burst that darkens as it rolls off. The same seed gives the same
/// samples on every machine.
/// </summary>
public static class BattleSounds
{
    public const int RATE = SynthBuffer.DefaultRate;

    /// <summary>The clip of one battle sound kind; null for <see cref="AudioBattleType.NOTHING"/>.</summary>
    public static AudioClip? Clip(AudioBattleType kind) => kind switch
    {
        AudioBattleType.MACHINE_GUN => MachineGun(),
        AudioBattleType.SNIPER => Sniper(),
        AudioBattleType.TANK_HEAVY => Cannon("TankHeavy", 55f, 2.0f, 1.0f),
        AudioBattleType.TANK_MEDIUM => Cannon("TankMedium", 85f, 1.3f, 0.75f),
        AudioBattleType.HELICOPTER_IDLE => HelicopterIdle(),
        AudioBattleType.HELICOPTER_MACHINE_GUN => HelicopterMachineGun(),
        AudioBattleType.HELICOPTER_ROCKETS => Rockets(),
        AudioBattleType.GENERIC => Hit(),
        AudioBattleType.EXPLOSION => Explosion(),
        _ => null,
    };

    /// <summary>A burst of five rounds at about 11 rounds a second.</summary>
    public static AudioClip MachineGun()
    {
        var b = new SynthBuffer(0.62f);
        for (int i = 0; i < 5; i++) Shot(b, i * 0.09f, crack: 0.9f, thumpHz: 140f, decay: 0.045f, seed: 11 + i);
        return b.HighPass(60f).Reverb(0.35f, 0.5f, 0.12f).Normalize(0.9f).ToClip("MachineGun");
    }

    /// <summary>Six lighter, quicker rounds from a door gun, over a little rotor thump.</summary>
    public static AudioClip HelicopterMachineGun()
    {
        var b = new SynthBuffer(0.55f);
        for (int i = 0; i < 6; i++) Shot(b, i * 0.07f, crack: 1f, thumpHz: 190f, decay: 0.03f, seed: 31 + i);
        Span<float> s = b.Channel(0);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / RATE;
            s[i] += 0.08f * MathF.Sin(2f * MathF.PI * 22f * t) * MathF.Max(0f, MathF.Sin(2f * MathF.PI * 11f * t));
        }
        return b.HighPass(90f).Normalize(0.85f).ToClip("HelicopterMachineGun");
    }

    /// <summary>One hard, very bright crack and a long echo across the field.</summary>
    public static AudioClip Sniper()
    {
        var b = new SynthBuffer(1.3f);
        Shot(b, 0f, crack: 1.2f, thumpHz: 110f, decay: 0.07f, seed: 5);
        b.Delay(0.21f, 0.35f, 0.35f).Reverb(0.8f, 0.3f, 0.3f);
        return b.HighPass(120f).FadeOut(0.3f).Normalize(0.9f).ToClip("Sniper");
    }

    /// <summary>A tank gun: blast of noise, a deep sine boom falling in pitch and a long low rumble.</summary>
    public static AudioClip Cannon(string name, float boomHz, float seconds, float weight)
    {
        var b = new SynthBuffer(seconds);
        Span<float> s = b.Channel(0);
        var rnd = new SynthRandom(name.Length * 97 + (int)boomHz);
        var low = new OnePole(900f * (1.2f - 0.4f * weight), RATE);
        var rumble = new OnePole(160f, RATE);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / RATE;
            float n = rnd.NextSigned();
            float blast = low.Next(n) * MathF.Exp(-t / 0.06f) * 2.2f;
            float f = boomHz * (1f + 2.5f * MathF.Exp(-t / 0.05f));
            phase += f / RATE;
            float boom = MathF.Sin((float)(phase * 2.0 * Math.PI)) * MathF.Exp(-t / (0.25f * weight + 0.1f)) * 1.4f;
            float tail = rumble.Next(n) * MathF.Exp(-t / (0.5f * weight + 0.2f)) * 3f;
            s[i] = blast + boom + tail;
        }
        return b.Distort(1.6f).Reverb(0.7f, 0.5f, 0.2f).FadeOut(0.25f).Normalize(0.95f).ToClip(name);
    }

    /// <summary>Rotor blades chopping air at 18 beats a second over a turbine whine; loops without a seam.</summary>
    public static AudioClip HelicopterIdle()
    {
        const float seconds = 2f;
        var b = new SynthBuffer(seconds);
        Span<float> s = b.Channel(0);
        var rnd = new SynthRandom(77);
        var air = new OnePole(700f, RATE);
        var body = new OnePole(120f, RATE);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / RATE;
            float n = rnd.NextSigned();
            // 36 blade passes in the clip's two seconds: a whole number, so the loop meets itself.
            float beat = MathF.Pow(MathF.Max(0f, MathF.Cos(2f * MathF.PI * 18f * t)), 6f);
            float chop = air.Next(n) * (0.2f + 1.8f * beat);
            float thump = body.Next(n) * 4f * beat;
            float whine = 0.05f * MathF.Sin(2f * MathF.PI * 1200f * t) + 0.03f * MathF.Sin(2f * MathF.PI * 2410f * t);
            s[i] = chop + thump + whine;
        }
        return b.Normalize(0.7f).ToClip("HelicopterIdle");
    }

    /// <summary>A rocket: ignition pop, then a rushing whoosh whose pitch rises as it leaves.</summary>
    public static AudioClip Rockets()
    {
        var b = new SynthBuffer(1.2f);
        Span<float> s = b.Channel(0);
        var rnd = new SynthRandom(23);
        var pop = new OnePole(1500f, RATE);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / RATE;
            float n = rnd.NextSigned();
            s[i] = pop.Next(n) * MathF.Exp(-t / 0.03f) * 1.5f;
        }
        // The whoosh: noise through a band that sweeps from 500 Hz to 3 kHz, swelling then fading.
        var whoosh = new SynthBuffer(1.2f);
        Span<float> w = whoosh.Channel(0);
        var rnd2 = new SynthRandom(24);
        for (int i = 0; i < w.Length; i++)
        {
            float t = (float)i / RATE;
            float env = MathF.Min(1f, t / 0.08f) * MathF.Exp(-MathF.Max(0f, t - 0.15f) / 0.35f);
            w[i] = rnd2.NextSigned() * env;
        }
        int chunk = RATE / 50;
        var band = new SynthBuffer(1.2f);
        Span<float> bs = band.Channel(0);
        for (int start = 0; start < w.Length; start += chunk)
        {
            float t = (float)start / RATE;
            var bp = new Biquad(BiquadKind.BandPass, 500f * MathF.Pow(6f, Math.Min(1f, t / 0.9f)), 2.5f, RATE);
            int end = Math.Min(w.Length, start + chunk + 256);
            for (int i = Math.Max(0, start - 256); i < end; i++)
            {
                float y = bp.Next(w[i]);
                if (i >= start && i < start + chunk) bs[i] = y;
            }
        }
        b.Mix(band, 0.02f, 2.5f);
        return b.Reverb(0.5f, 0.4f, 0.15f).Normalize(0.85f).ToClip("HelicopterRockets");
    }

    /// <summary>A shell striking: a short dull thud with a metallic click on top.</summary>
    public static AudioClip Hit()
    {
        var b = new SynthBuffer(0.28f);
        Span<float> s = b.Channel(0);
        var rnd = new SynthRandom(3);
        var low = new OnePole(400f, RATE);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / RATE;
            float n = rnd.NextSigned();
            float thud = low.Next(n) * MathF.Exp(-t / 0.04f) * 2f + MathF.Sin(2f * MathF.PI * 95f * t) * MathF.Exp(-t / 0.06f);
            float click = MathF.Sin(2f * MathF.PI * 2300f * t) * MathF.Exp(-t / 0.012f) * 0.4f;
            s[i] = thud + click;
        }
        return b.Normalize(0.85f).ToClip("Generic");
    }

    /// <summary>A blast: a wide crack, a body of noise that darkens as it rolls off, and debris crackle.</summary>
    public static AudioClip Explosion()
    {
        var b = new SynthBuffer(2.4f);
        Span<float> s = b.Channel(0);
        var rnd = new SynthRandom(9);
        var body = new OnePole(2500f, RATE);
        var roll = new OnePole(200f, RATE);
        var crackle = new SynthRandom(10);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / RATE;
            float n = rnd.NextSigned();
            // The body's brightness falls with time: each sample mixes the bright and the dark filter.
            float bright = body.Next(n), dark = roll.Next(n);
            float k = MathF.Exp(-t / 0.15f);
            float v = (bright * k + dark * 3.5f * (1f - k)) * MathF.Exp(-t / 0.6f);
            v += MathF.Sin(2f * MathF.PI * (45f + 60f * MathF.Exp(-t / 0.08f)) * t) * MathF.Exp(-t / 0.35f) * 0.8f;
            if (t > 0.15f && crackle.NextFloat() < 0.0008f * MathF.Exp(-t / 0.8f) * 8f) v += crackle.NextSigned() * 0.6f;
            s[i] = v * 1.6f;
        }
        return b.Distort(2f).Reverb(0.8f, 0.5f, 0.25f).FadeOut(0.4f).Normalize(0.95f).ToClip("Explosion");
    }

    /// <summary>A flamethrower's roar: broad low noise that flickers and gutters; loops without a seam.</summary>
    public static AudioClip FlamethrowerRoar()
    {
        const float seconds = 2f;
        var b = new SynthBuffer(seconds);
        Span<float> s = b.Channel(0);
        var rnd = new SynthRandom(41);
        var roar = new OnePole(500f, RATE);
        var hiss = new OnePole(3000f, RATE, highPass: true);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / RATE;
            float n = rnd.NextSigned();
            // Flicker at whole-cycle rates over the clip (7 and 13 Hz over 2 s), so the loop meets itself.
            float flicker = 0.75f + 0.15f * MathF.Sin(2f * MathF.PI * 7f * t) + 0.1f * MathF.Sin(2f * MathF.PI * 13f * t + 1f);
            s[i] = (roar.Next(n) * 2.5f + hiss.Next(n) * 0.25f) * flicker;
        }
        return b.Distort(1.3f).Normalize(0.75f).ToClip("FlamethrowerRoar");
    }

    /// <summary>One round: a bright crack (filtered noise, a few milliseconds) over a short low thump.</summary>
    private static void Shot(SynthBuffer b, float at, float crack, float thumpHz, float decay, int seed)
    {
        Span<float> s = b.Channel(0);
        int start = (int)(at * RATE);
        var rnd = new SynthRandom(seed);
        var hp = new OnePole(1800f, RATE, highPass: true);
        var lp = new OnePole(700f, RATE);
        int n = Math.Min(s.Length - start, (int)(0.25f * RATE));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / RATE;
            float x = rnd.NextSigned();
            float c = hp.Next(x) * MathF.Exp(-t / 0.008f) * crack * 1.6f;
            float body = lp.Next(x) * MathF.Exp(-t / decay) * 1.2f;
            float thump = MathF.Sin(2f * MathF.PI * thumpHz * t * (1f + 0.8f * MathF.Exp(-t / 0.01f))) * MathF.Exp(-t / (decay * 1.3f));
            s[start + i] += c + body + thump;
        }
    }
}
