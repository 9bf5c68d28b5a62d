using Warhold.Platform;
using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Tests.Tools;

/// <summary>The viewer shows kinds that only the kind registry builds, in the real window (Xvfb in CI).</summary>
[Collection(WindowCollection.Name)]
public sealed class ViewerKindWindowTests
{
    [WindowFact]
    public void A_registry_kind_runs_on_the_turntable_and_writes_its_screenshot()
    {
        string path = Path.Combine(Window.TempDir(), "artillery.png");
        (int exit, string output, string error) = DesktopProcess.Run(new[] { "viewer", "Artillery", "--frames", "10", "--screenshot", path });
        Assert.True(exit == 0, $"exit {exit}: {error}");
        Assert.Contains("Ran 10 frames", output);
        Assert.DoesNotContain("cannot be built", output + error);
        Texture shot = ImageFiles.Load(path) ?? throw new Xunit.Sdk.XunitException("no screenshot at " + path);
        // The troop, not the fallback's bare stage: a patch of its blue team colour fills part of the picture.
        int blue = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                (byte r, byte g, byte b, _) = shot.GetPixel(x, y).ToBytes();
                if (b > 140 && r < 90 && g < 120) blue++;
            }
        Assert.True(blue > 5_000, $"only {blue} blue pixels; see {path}");
    }
}
