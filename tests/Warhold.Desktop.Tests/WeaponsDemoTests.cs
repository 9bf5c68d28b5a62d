/*
 * Runs the weapons demo as a separate process for 1150 frames and judges the battle by classifying
 * pixels of its final screenshot as blue, red or charred grey.
 */
using Warhold.Platform;
using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class WeaponsDemoTests
{
    [WindowFact]
    public void The_weapons_demo_fights_on_screen_and_leaves_smoking_wrecks()
    {
        string path = Path.Combine(Window.TempDir(), "weapons.png");
        var (exit, output, error) = DesktopProcess.Run(new[] { "weapons-demo", "--frames", "1150", "--screenshot", path });
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        Texture shot = ImageFiles.Load(path) ?? throw new Xunit.Sdk.XunitException($"no screenshot at {path}\n{output}\n{error}");
        int blue = 0, red = 0, wreck = 0;
        // Every second pixel in both directions is read, so one count stands for about four
        // pixels.
        for (int y = 100; y < 650; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
                // A colour must lead by a margin, not merely be largest: (0, 121, 241) counts as
                // blue, while a grey such as (60, 60, 60) falls through to the wreck test.
                if (b > r + 60 && b > g + 30) blue++;
                else if (r > b + 60 && r > g + 60) red++;
                // The wrecks' charred grey: dark and without colour, unlike the green field and the shadows on it.
                else if (r < 75 && g < 75 && b < 75 && Math.Abs(r - g) < 12 && Math.Abs(g - b) < 12) wreck++;
            }
        Assert.True(blue > 500 && red > 500, $"both armies still on screen: blue {blue}, red {red}");
        Assert.True(wreck > 800, $"wreck pixels {wreck}");
    }
}
