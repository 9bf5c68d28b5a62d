/*
 * Checks troop portraits in two ways: drawn directly in a window opened by the test, and shown as
 * a grid by the portraits command, which saves a screenshot. Both judge the picture by counting
 * pixels, since exact images would be too strict: opaque ones show that a model is there, and
 * clearly blue ones show the team colour.
 */
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Portraits;
using Warhold.Shared;

namespace Warhold.Desktop.Tests.Portraits;

/// <summary>Troop portraits drawn from the 3D templates by the real window's renderer (Xvfb in CI).</summary>
[Collection(WindowCollection.Name)]
public class PortraitWindowTests
{
    [WindowFact]
    public void Portraits_of_a_soldier_and_a_tank_show_the_model_in_the_middle_in_player_blue()
    {
        using var host = new WindowHost(new WindowOptions { LockStep = true, Title = "Warhold portraits" });
        host.Runtime.Scenes.CreateScene("portraits");
        host.Open();
        // Checked first, so a missing renderer fails here and not later as a portrait that fell
        // back to a badge.
        Assert.NotNull(host.Runtime.Services.Get<IOffscreenRenderer>());
        var portraits = new TroopPortraits(host.Runtime);

        foreach (Army kind in new[] { Army.AK47, Army.TankMedium })
        {
            Texture tex = portraits.Get(kind).Texture;
            Assert.True(portraits.IsRendered(kind), $"{kind} fell back to a badge");
            Assert.Equal(TroopPortraits.SIZE, tex.Width);
            string path = Path.Combine(Path.GetTempPath(), $"warhold-portrait-{kind}.png");
            // Saved before the pixel checks, so a failed check leaves a picture to look at under
            // the path in its message.
            Assert.True(TextureFiles.SavePng(tex, path), "could not save " + path);

            // The corners are the clear background; the middle quarter is mostly model; blue team parts show.
            Assert.Equal(0, tex.GetPixel(0, 0).ToBytes().A);
            Assert.Equal(0, tex.GetPixel(tex.Width - 1, tex.Height - 1).ToBytes().A);
            // The region runs from 3/8 to 5/8 on both axes. In a 256-pixel texture that is 96 to
            // 159, so total is 64 x 64 = 4096 and more than 1365 pixels must be covered.
            int covered = 0, blue = 0, total = 0;
            for (int y = tex.Height * 3 / 8; y < tex.Height * 5 / 8; y++)
                for (int x = tex.Width * 3 / 8; x < tex.Width * 5 / 8; x++, total++)
                    if (tex.GetPixel(x, y).ToBytes().A > 200) covered++;
            for (int y = 0; y < tex.Height; y++)
                for (int x = 0; x < tex.Width; x++)
                {
                    var (r, g, b, a) = tex.GetPixel(x, y).ToBytes();
                    // Blue must lead red by more than 60 and green by more than 30: (40, 80, 200)
                    // counts, while grey or white does not. The alpha test leaves out the
                    // background and faint edges.
                    if (a > 200 && b > r + 60 && b > g + 30) blue++;
                }
            Assert.True(covered > total / 3, $"{kind}: {covered} of {total} middle pixels show the model ({path})");
            Assert.True(blue > 150, $"{kind}: only {blue} blue team pixels ({path})");
        }
    }

    [WindowFact]
    public void The_portraits_command_shows_every_kind_drawn_from_its_model()
    {
        string path = Path.Combine(Path.GetTempPath(), "warhold-portraits-grid.png");
        // The path is the same on every run, so an old screenshot could otherwise pass for a new
        // one.
        if (File.Exists(path)) File.Delete(path);
        var (exit, output, error) = DesktopProcess.Run(new[] { "portraits", "--size", "1920x1080", "--frames", "5", "--screenshot", path });
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        // The summary may be on either stream, so both are searched.
        Assert.Matches(@"Troop portraits: \d+ drawn from their models, 0 badges", output + error);
        Texture shot = ImageFiles.Load(path) ?? throw new Xunit.Sdk.XunitException($"no screenshot at {path}\n{output}\n{error}");
        // The first cell (top-left) holds a picture with blue team parts.
        int blue = 0;
        // These bounds belong to the 1920x1080 size asked for above and to the grid's layout, and
        // must change with them. They cover 170 x 180 = 30600 pixels.
        for (int y = 40; y < 220; y++)
            for (int x = 170; x < 340; x++)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
                if (b > r + 60 && b > g + 30) blue++;
            }
        Assert.True(blue > 100, $"only {blue} blue pixels in the first cell ({path})");
    }
}
