/*
 * Armies are sent through their two stored forms, share codes and preset files, and loaded back
 * onto a set-up field. The good path encodes, decodes, loads one side and mirrors it; the bad
 * paths damage a code or a file and expect a reason along with an empty result. Reencode rebuilds
 * a code after a byte change with a matching checksum, so that a fault other than the checksum can
 * be tested.
 */
using Warhold.Sandbox;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Tests.Placement;

namespace Warhold.Tests.Sandbox;

public sealed class ShareCodeTests
{
    /// <summary>
    /// All spots have negative x, the blue half. Loading onto red negates x, so -10 becomes 10.
    /// </summary>
    private static readonly List<RecordedBotTroop> Troops = new()
    {
        new(Army.AK47, 1, -10f, 4.5f),
        new(Army.TankMedium, 0, -16f, -3f),
        new(Army.Dominator, 2, -22.5f, 0f),
    };

    [Fact]
    public void ACodeCarriesAnArmyAndLoadsItOntoEitherSide()
    {
        string code = ArmyShareCode.Encode(Troops);
        Assert.StartsWith("WH", code);
        Assert.True(code.Length < 30, code);
        Assert.True(ArmyShareCode.TryDecode(code, SetupFieldKit.Catalogue, out List<RecordedBotTroop> back, out string error), error);
        Assert.Equal(Troops, back);

        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Custom;
        kit.Lm.SetEnemyQuad(true);
        Assert.Equal(2, SideArmies.Load(kit.Lm, back.Take(2).ToList(), blue: false, out error));
        Assert.Equal(new[] { 10f, 16f }, kit.Lm.EnemyBotValues.Select(b => b.troopEntity.Transform.Position.X));
        // The mirror copies red onto blue, reflected across the middle line.
        Assert.Equal(2, SideArmies.Mirror(kit.Lm, fromBlue: false, out error));
        Assert.Equal(new[] { -10f, -16f }, kit.Lm.PlayerBotValues.Select(b => b.troopEntity.Transform.Position.X));
    }

    [Theory]
    [InlineData("hello", "not an army code")]
    [InlineData("WH!!!!", "characters")]
    [InlineData("flip", "checksum")]
    [InlineData("newer", "newer version")]
    public void ABadCodeLoadsNothingAndSaysWhy(string kind, string why)
    {
        string good = ArmyShareCode.Encode(Troops);
        // Replacing one character with a different valid one keeps the length and alphabet right,
        // so only the checksum can object. The character at index 5 holds the low six bits of the
        // third byte, which leaves the version in the first byte untouched.
        string code = kind switch
        {
            "flip" => good[..5] + (good[5] == 'A' ? 'B' : 'A') + good[6..],
            "newer" => Reencode(good, bytes => bytes[0] = 2),
            _ => kind,
        };
        Assert.False(ArmyShareCode.TryDecode(code, SetupFieldKit.Catalogue, out List<RecordedBotTroop> army, out string error));
        Assert.Empty(army);
        Assert.Contains(why, error);
    }

    [Fact]
    public void AnArmyOverTheSidesCapLoadsNothing()
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Custom;
        kit.Lm.customArmyNumber = 2;
        // Three troops against a cap of 2 load none at all, rather than the first two.
        Assert.Equal(0, SideArmies.Load(kit.Lm, Troops, blue: true, out string error));
        Assert.Contains("room for 2", error);
        Assert.Empty(kit.Lm.PlayerBotValues);
    }

    [Fact]
    public void PresetsSaveUnderANameAndABrokenFileIsRefusedByFieldWhileTheOthersLoad()
    {
        // A fresh GUID keeps test runs from sharing a folder.
        string folder = Path.Combine(Path.GetTempPath(), "warhold-presets-" + Guid.NewGuid().ToString("N"));
        try
        {
            var presets = new ArmyPresets(folder, SetupFieldKit.Catalogue);
            Assert.True(presets.Save("Tank rush", Troops, out _));
            Assert.False(presets.Save("../evil", Troops, out string bad));
            Assert.Contains("name", bad);
            // Written after a successful Save, which has created the presets folder; WriteAllText
            // would not create it. The kind in this file is not a known one.
            File.WriteAllText(Path.Combine(folder, "presets", "broken.json"), "{\"name\":\"b\",\"troops\":[{\"kind\":\"Catapult\",\"level\":0,\"x\":-1,\"z\":0}]}");
            // A preset is listed by its file name, not by the name inside the file, which is "b"
            // here. Capitals sort before small letters.
            Assert.Equal(new[] { "Tank rush", "broken" }, presets.Names());
            Assert.False(presets.TryLoad("broken", out _, out string error));
            Assert.Contains("presets/broken.json", error);
            Assert.Contains("kind", error);
            Assert.True(presets.TryLoad("Tank rush", out List<RecordedBotTroop> army, out error), error);
            Assert.Equal(Troops, army);
        }
        finally
        {
            // The folder may not exist if the test failed early, and Delete would then throw and
            // hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static string Reencode(string code, Action<byte[]> change)
    {
        string b64 = code[2..].Replace('-', '+').Replace('_', '/');
        // Base64 needs a length divisible by four, so the stripped padding is put back: 22
        // characters get two signs, 24 get none.
        byte[] bytes = Convert.FromBase64String(b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '='));
        change(bytes);
        int a = 0, b = 0;
        // Two running sums modulo 255 cover everything but the last two bytes, which hold the sums
        // themselves, b first. Data bytes 1, 2 give a = 3 and b = 4, stored as 4, 3.
        for (int i = 0; i < bytes.Length - 2; i++) { a = (a + bytes[i]) % 255; b = (b + a) % 255; }
        bytes[^2] = (byte)b;
        bytes[^1] = (byte)a;
        return "WH" + Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
