/*
 * Checks how the particle and shadow scales are read from text settings, with refused values
 * falling back to 1, and how they then reach the shadow map size and the RenderWorld.
 */
using Warhold.DevTools;
using Warhold.Platform;
using Warhold.Settings;

namespace Warhold.Tests.DevTools;

public sealed class EffectScalesTests
{
    [Theory]
    [InlineData(null, null, 1f, 1f, 2048)]
    [InlineData("0.5", "0.5", 0.5f, 0.5f, 1024)]
    [InlineData("0", "0", 0f, 0f, 0)]
    [InlineData("0.3", "0.1", 0.3f, 0.1f, 256)]
    [InlineData("2", "-1", 1f, 1f, 2048)] // out of range: refused, full effects
    [InlineData("lots", "NaN", 1f, 1f, 2048)]
    public void TheScalesComeFromTheSettingsAndBadValuesKeepFullEffects(string? particles, string? shadows, float p, float s, int map)
    {
        // A null case leaves its key out, which tests the defaults and not an empty value.
        var settings = new GameSettings();
        if (particles != null) settings.extra[EffectScales.PARTICLE_SCALE] = particles;
        if (shadows != null) settings.extra[EffectScales.SHADOW_SCALE] = shadows;
        var lines = new List<string>();
        var log = new Log { WriteToConsole = false };
        log.AddListener((_, m) => lines.Add(m));
        EffectScales e = EffectScales.From(settings, log);
        Assert.Equal(p, e.particleScale);
        Assert.Equal(s, e.shadowScale);
        // A scale of 0.5 halves 2048 to 1024, but 0.1 would give 204.8 and 256 is expected, so the
        // size is not the plain product.
        Assert.Equal(map, e.ShadowMapSize(2048));
        // Holds only while no case passes a valid "1": a given value that ends as 1 is taken to
        // have been refused, and must be logged once.
        bool particlesRefused = particles != null && p == 1f;
        Assert.Equal(particlesRefused ? 1 : 0, lines.Count(l => l.Contains(EffectScales.PARTICLE_SCALE)));

        HeadlessHost host = Warhold.TestSupport.QuietHost.New();
        e.Apply(host.Runtime);
        Assert.Equal(p, host.Runtime.GetSystem<RenderWorld>()!.ParticleScale);
    }
}
