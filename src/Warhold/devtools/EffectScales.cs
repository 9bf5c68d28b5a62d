using System.Globalization;
using Warhold.Platform;
using Warhold.Settings;

namespace Warhold.DevTools;

/// <summary>
/// The visual-effect scales of an installation, from settings.json's "extra" fields: "particleScale" (the share of
/// particles emitted, 0–1) and "shadowScale" (the shadow map's side as a share of its full size, 0–1; 0 turns the
/// shadow map off). Absent means 1; a value that is not a number in 0–1 is refused with a log line and 1 is kept.
/// </summary>
public sealed record EffectScales(float particleScale, float shadowScale)
{
    public const string PARTICLE_SCALE = "particleScale", SHADOW_SCALE = "shadowScale";

    public static EffectScales From(GameSettings settings, Log log)
        => new(Read(settings, PARTICLE_SCALE, log), Read(settings, SHADOW_SCALE, log));

    private static float Read(GameSettings settings, string key, Log log)
    {
        if (!settings.extra.TryGetValue(key, out string? text)) return 1f;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= 0f && v <= 1f) return v;
        log.Error($"Settings file '{GameSettings.FileName}': {key} must be a number from 0 to 1, not '{text}'; 1 is used.");
        return 1f;
    }

    /// <summary>The particle share goes to the runtime's render world.</summary>
    public void Apply(Runtime runtime) => runtime.GetOrAddSystem<RenderWorld>().ParticleScale = particleScale;

    /// <summary>The shadow map's side for a full size (a power of two kept, at least 256 unless off).</summary>
    public int ShadowMapSize(int full)
    {
        if (full <= 0 || shadowScale <= 0f) return 0;
        if (shadowScale >= 1f) return full;
        int side = Math.Max(256, (int)(full * shadowScale));
        return (int)Math.Min(full, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)side));
    }
}
