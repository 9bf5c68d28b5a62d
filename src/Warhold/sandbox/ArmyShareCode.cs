using System.Numerics;
using Warhold.Catalogue;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Sandbox;

/// <summary>
/// A short text that carries one side's army from player to player: "WH" and the URL-safe Base64 of a version
/// byte, the troop count, five bytes per troop (kind, level, distance from the middle line and z, both in half
/// units) and a two-byte checksum. The side is not in the code: an army loads onto whichever side it is given.
/// </summary>
public static class ArmyShareCode
{
    public const string PREFIX = "WH";
    public const byte VERSION = 1;
    public const int MAX_TROOPS = 255;

    /// <summary>The code of an army (positions rounded to half units, far spots clamped to the field's reach).</summary>
    public static string Encode(IReadOnlyList<RecordedBotTroop> army)
    {
        if (army.Count > MAX_TROOPS) throw new ArgumentException($"A share code holds at most {MAX_TROOPS} troops.", nameof(army));
        var bytes = new List<byte> { VERSION, (byte)army.Count };
        foreach (RecordedBotTroop t in army)
        {
            ushort kind = (ushort)(int)t.army;
            bytes.Add((byte)(kind >> 8));
            bytes.Add((byte)kind);
            bytes.Add((byte)Math.Clamp(t.level, 0, 2));
            bytes.Add((byte)Math.Clamp((int)MathF.Round(MathF.Abs(t.xPosition) * 2f), 0, 255));
            bytes.Add((byte)(sbyte)Math.Clamp((int)MathF.Round(t.zPosition * 2f), -127, 127));
        }
        ushort sum = Checksum(bytes.ToArray());
        bytes.Add((byte)(sum >> 8));
        bytes.Add((byte)sum);
        return PREFIX + Convert.ToBase64String(bytes.ToArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>
    /// Reads a code: the army on the player's half (x &lt; 0; the caller mirrors it for the enemy), or false with the
    /// reason: not a code, damaged, from a newer version, or naming a kind this game does not have.
    /// </summary>
    public static bool TryDecode(string? code, TroopCatalogue catalogue, out List<RecordedBotTroop> army, out string error)
    {
        army = new List<RecordedBotTroop>();
        error = "";
        string text = (code ?? "").Trim();
        if (!text.StartsWith(PREFIX, StringComparison.Ordinal) || text.Length < PREFIX.Length + 4)
            return Fail("This is not an army code (codes start with \"WH\").", out error);
        byte[] bytes;
        try
        {
            string b64 = text[PREFIX.Length..].Replace('-', '+').Replace('_', '/');
            bytes = Convert.FromBase64String(b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '='));
        }
        catch (FormatException)
        {
            return Fail("This army code is damaged: it has characters a code never has.", out error);
        }
        if (bytes.Length < 4) return Fail("This army code is damaged: it is too short.", out error);
        ushort stored = (ushort)(bytes[^2] << 8 | bytes[^1]);
        if (Checksum(bytes.AsSpan(0, bytes.Length - 2)) != stored) return Fail("This army code is damaged: its checksum does not match.", out error);
        if (bytes[0] > VERSION) return Fail($"This army code comes from a newer version of the game (code version {bytes[0]}); update the game to load it.", out error);
        if (bytes[0] < 1) return Fail("This army code is damaged: it has no version.", out error);
        int count = bytes[1];
        if (bytes.Length != 2 + count * 5 + 2) return Fail("This army code is damaged: its length does not match its troop count.", out error);
        for (int i = 0; i < count; i++)
        {
            int o = 2 + i * 5;
            var kind = (Army)(bytes[o] << 8 | bytes[o + 1]);
            if (!catalogue.TryGet(kind, out _)) return Fail($"This army code names troop kind {(int)kind}, which this game does not have.", out error);
            army.Add(new RecordedBotTroop(kind, Math.Min((int)bytes[o + 2], 2), -bytes[o + 3] / 2f, (sbyte)bytes[o + 4] / 2f));
        }
        return true;
    }

    private static bool Fail(string why, out string error)
    {
        error = why;
        return false;
    }

    // Fletcher-16: cheap, and any one changed or swapped byte changes it.
    private static ushort Checksum(ReadOnlySpan<byte> data)
    {
        int a = 0, b = 0;
        foreach (byte v in data)
        {
            a = (a + v) % 255;
            b = (b + a) % 255;
        }
        return (ushort)(b << 8 | a);
    }

    /// <summary>The army on the given side: the player's half keeps x &lt; 0, the enemy's mirrors it to x &gt; 0.</summary>
    public static Vector2 OnSide(RecordedBotTroop t, bool blue) => new(blue ? -MathF.Abs(t.xPosition) : MathF.Abs(t.xPosition), t.zPosition);
}
