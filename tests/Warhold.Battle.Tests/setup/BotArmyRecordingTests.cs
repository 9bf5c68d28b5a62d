/*
 * Checks the text form of an army, in which bars separate records of kind, level, x and z. Parse
 * is the lenient reader, which drops bad records and keeps the rest; TryParseStrict refuses the
 * whole text and gives a reason, and Format writes troops back as text. Both readers take a
 * pricing function, here a flat one, so the results do not depend on real prices. The last test
 * feeds randomly edited texts to both readers.
 */
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Battle.Tests.Setup;

public sealed class BotArmyRecordingTests
{
    /// <summary>
    /// Any defined kind costs 10. A price of 0 marks a number that names no troop, such as 77 or
    /// the 0 of None, and its record is dropped.
    /// </summary>
    private static int Price(Army kind) => Enum.IsDefined(kind) && kind != Army.None ? 10 : 0;

    [Fact]
    public void SkipsBadRecordsAndClampsLevels()
    {
        // Three records survive: the first unchanged, kind 5 with level 9 lowered to 2, and kind 3
        // with level -2 raised to 0 and 1e1 read as 10. The others fail on their form, their kind,
        // NaN, a place off the field (70.5 and -51) or the NUL after the last number.
        var troops = BotArmyRecording.Parse("10,1,12.5,-3.25|bad|0,1,1,1|5,9,-4,2|77,1,1,1|3,1,NaN,1|3,-2,1e1,2|9,0,70.5,0|9,0,10,-51|9,0,10,1\0", Price);
        Assert.Equal(new[]
        {
            new RecordedBotTroop(Army.AK47, 1, 12.5f, -3.25f),
            new RecordedBotTroop(Army.Sniper, 2, -4f, 2f),
            new RecordedBotTroop(Army.TankE100, 0, 10f, 2f),
        }, troops);
        Assert.Empty(BotArmyRecording.Parse("", Price));
        Assert.Empty(BotArmyRecording.Parse(null, Price));
    }

    [Fact]
    public void StrictReadingNamesTheBadRecordAndFormatRoundTrips()
    {
        // Records are counted from 1 in the message, so the second one is called record 2.
        Assert.False(BotArmyRecording.TryParseStrict("10,1,12.5,-3.25|10,1,x,0", Price, out _, out string error));
        Assert.Contains("record 2 \"10,1,x,0\"", error);

        Assert.True(BotArmyRecording.TryParseStrict("10,1,12.5,-3.25|1000,2,20,4", Price, out var troops, out _));
        Assert.Equal("10,1,12.5,-3.25|1000,2,20,4", BotArmyRecording.Format(troops));
        // An empty text is a valid army of no troops to the strict reader, not an error.
        Assert.True(BotArmyRecording.TryParseStrict("", Price, out var none, out _));
        Assert.Empty(none);
    }

    /// <summary>
    /// The two reasons differ in kind: 1e9 is a finite number and fails only on its position, while
    /// Infinity is refused as not being a number at all.
    /// </summary>
    [Theory]
    [InlineData("10,0,71,0", "off the battlefield")]
    [InlineData("10,0,-10,50.5", "off the battlefield")]
    [InlineData("10,0,10,0\0", "only numbers")]
    [InlineData("10,0,1e9,0", "off the battlefield")]
    [InlineData("10,0,Infinity,0", "only numbers")]
    public void StrictReadingRefusesWhatNoBattlefieldHolds(string army, string why)
    {
        Assert.False(BotArmyRecording.TryParseStrict(army, Price, out _, out string error));
        Assert.Contains(why, error);
    }

    [Fact]
    public void ErrorsQuoteAShortEscapedExcerptAndArmiesHaveACap()
    {
        // Holds a character that reverses text direction, a terminal escape and a million digits,
        // so the message has to be both escaped and cut short.
        string hostile = "10,0,1\u202e\u001b[31m" + new string('9', 1_000_000);
        Assert.False(BotArmyRecording.TryParseStrict(hostile, Price, out _, out string error));
        Assert.True(error.Length < 200, $"{error.Length} characters");
        Assert.Contains("\\u202e", error);
        Assert.DoesNotContain('\u202e', error);
        Assert.DoesNotContain('\u001b', error);

        // Exactly the cap must pass; one record more, added below, must be refused.
        string at = string.Join('|', Enumerable.Repeat("10,0,10,0", BotArmyRecording.MAX_TOOL_RECORDS));
        Assert.True(BotArmyRecording.TryParseStrict(at, Price, out var full, out _));
        Assert.Equal(BotArmyRecording.MAX_TOOL_RECORDS, full.Count);
        Assert.False(BotArmyRecording.TryParseStrict(at + "|10,0,10,0", Price, out _, out error));
        Assert.Contains("at most 2000", error);
    }

    [Fact]
    public void RandomAndMutatedArmiesNeverThrowAndEveryRefusalSaysWhy()
    {
        // The fixed seed makes a failure repeat with the same inputs.
        var random = new Random(20261224);
        string[] seeds = { "10,1,12.5,-3.25|1000,2,20,4", "3,0,1e1,-2|9,2,69.9,49.9", "" };
        const string alphabet = "0123456789,|.-+eE \t\0xNaI\u202e\u00e9";
        for (int i = 0; i < 4000; i++)
        {
            // Even rounds begin with one of the three seeds, odd rounds with nothing. As i % 3
            // runs through 0, 2 and 1 on even numbers, all the seeds get their turn.
            char[] text = (i % 2 == 0 ? seeds[i % seeds.Length] : "").ToCharArray();
            var b = new System.Text.StringBuilder(new string(text));
            int edits = random.Next(1, 12);
            for (int e = 0; e < edits; e++)
            {
                int at = b.Length == 0 ? 0 : random.Next(b.Length + 1);
                // One character in four is drawn from everything below U+3000; the rest come from
                // the alphabet, which keeps many texts close to valid.
                char c = random.Next(4) == 0 ? (char)random.Next(0, 0x3000) : alphabet[random.Next(alphabet.Length)];
                // The position may equal the length, where a character can be added but none
                // removed.
                if (random.Next(3) == 0 && b.Length > 0 && at < b.Length) b.Remove(at, 1);
                else b.Insert(at, c);
            }
            string input = b.ToString();
            List<RecordedBotTroop> lenient = BotArmyRecording.Parse(input, Price);
            Assert.All(lenient, t => Assert.True(FieldBounds.Default.Contains(t.xPosition, t.zPosition)));
            // Either outcome is allowed for a random text, but a refusal must give a reason and an
            // accepted army must hold only levels 0 to 2.
            if (!BotArmyRecording.TryParseStrict(input, Price, out List<RecordedBotTroop> strict, out string error))
                Assert.False(string.IsNullOrWhiteSpace(error), $"no reason for \"{BotArmyRecording.Excerpt(input)}\"");
            else Assert.All(strict, t => Assert.InRange(t.level, 0, 2));
        }
    }
}
