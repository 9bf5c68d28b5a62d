/*
 * Runs the simulate command in a separate process and checks its JSON, its text output and its
 * refusals. Tests of successful JSON runs go through Json, which also demands exit code 0; tests
 * of text or of bad input call DesktopProcess directly and look at the exit code themselves.
 * Armies are strings of '|'-separated records with four comma-separated fields, the first being
 * the troop kind.
 */
using System.Text.Json;

namespace Warhold.Desktop.Tests.Tools;

public sealed class SimulateCommandTests
{
    /// <summary>
    /// Two records of kind 10, reported as AK47, and one of kind 9. The counts of 3 troops and 2
    /// placed AK47 asserted below depend on this.
    /// </summary>
    private const string Riflemen = "10,0,10,-2|10,0,10,2|9,1,12,0";
    private const string Tanks = "4,0,14,0";

    /// <summary>
    /// Adds the command name in front and --json at the end, so callers pass only the options that
    /// matter to them. A failed run shows its standard error as the assertion message.
    /// </summary>
    private static JsonElement Json(params string[] args)
    {
        (int exit, string stdout, string stderr) = DesktopProcess.Run(new[] { "simulate" }.Concat(args).Append("--json"));
        Assert.True(exit == 0, stderr);
        return JsonDocument.Parse(stdout).RootElement;
    }

    [Fact]
    public void OneBattleReportsResultTimeAndBothSidesInJson()
    {
        JsonElement r = Json("--blue", Tanks, "--red", Riflemen, "--seed", "4");
        Assert.Contains(r.GetProperty("result").GetString(), new[] { "Win", "Draw", "Defeat" });
        Assert.True(r.GetProperty("seconds").GetDouble() > 0);
        foreach (string side in new[] { "blue", "red" })
        {
            JsonElement s = r.GetProperty(side);
            int troops = s.GetProperty("troops").GetInt32();
            // Each troop is either a survivor or a loss, so the two must add up to the number
            // placed.
            Assert.Equal(troops, s.GetProperty("survivors").GetInt32() + s.GetProperty("losses").GetInt32());
        }
        Assert.Equal(3, r.GetProperty("red").GetProperty("troops").GetInt32());
        Assert.Equal(2, r.GetProperty("red").GetProperty("kinds").GetProperty("AK47").GetProperty("placed").GetInt32());
    }

    [Fact]
    public void SameSeedSameBattleAndRunsTallyEverySeed()
    {
        string a = Json("--blue", Riflemen, "--red", Riflemen, "--seed", "7").GetRawText();
        string b = Json("--blue", Riflemen, "--red", Riflemen, "--seed", "7").GetRawText();
        // Comparing the raw text covers every reported field, not just the result.
        Assert.Equal(a, b);
        JsonElement runs = Json("--blue", Riflemen, "--red", Riflemen, "--seed", "7", "--runs", "3");
        Assert.Equal(3, runs.GetProperty("runs").GetInt32());
        // The three tallies must account for all three runs, so a battle left unfinished would
        // make this sum fall short.
        Assert.Equal(3, runs.GetProperty("wins").GetInt32() + runs.GetProperty("draws").GetInt32() + runs.GetProperty("defeats").GetInt32());
        // The first run of the tally is the single battle of the same seed.
        JsonElement first = runs.GetProperty("battles")[0];
        Assert.Equal(JsonDocument.Parse(a).RootElement.GetProperty("seconds").GetDouble(), first.GetProperty("seconds").GetDouble());
    }

    [Fact]
    public void ABattleCutOffByTheTimeLimitIsUnfinishedNotADraw()
    {
        Assert.Equal("Unfinished", Json("--blue", Tanks, "--red", Riflemen, "--max-seconds", "1").GetProperty("result").GetString());
        JsonElement runs = Json("--blue", Tanks, "--red", Riflemen, "--max-seconds", "1", "--runs", "2");
        // Both battles of the tally are cut off, so they count as unfinished and leave the draws
        // at 0.
        Assert.Equal((2, 0), (runs.GetProperty("unfinished").GetInt32(), runs.GetProperty("draws").GetInt32()));
        (int exit, string text, string _) = DesktopProcess.Run(new[] { "simulate", "--blue", Tanks, "--red", Riflemen, "--max-seconds", "1" });
        // A battle that was cut off is still a successful run of the command, unlike in a sweep.
        Assert.Equal(0, exit);
        Assert.StartsWith("Unfinished after 1.0 simulated seconds", text);
    }

    [Fact]
    public void RunsOnManyThreadsPrintWhatOneThreadPrints()
    {
        string[] armies = { "--blue", Riflemen + "|" + Tanks, "--red", Riflemen + "|21,0,24,0", "--seed", "3", "--runs", "6" };
        // The same six seeded battles run on one thread and then on six. Equal text means that
        // neither the results nor their order depend on which thread finishes first.
        string one = Json(armies.Concat(new[] { "--threads", "1" }).ToArray()).GetRawText();
        Assert.Equal(one, Json(armies.Concat(new[] { "--threads", "6" }).ToArray()).GetRawText());
        // Each row is one option with a value outside its accepted range. The option's name,
        // bad[0], must appear in the error.
        foreach (string[] bad in new[] { new[] { "--threads", "0" }, new[] { "--threads", "257" }, new[] { "--max-seconds", "35791395" }, new[] { "--runs", "2000000000" } })
        {
            (int exit, string _, string error) = DesktopProcess.Run(new[] { "simulate", "--blue", Riflemen, "--red", Riflemen }.Concat(bad));
            Assert.True(exit == 2, $"{string.Join(' ', bad)}: exit {exit}");
            Assert.Contains(bad[0], error);
        }
    }

    /// <summary>
    /// An empty string is a valid army of no troops: it loses to any riflemen, and two of them
    /// draw.
    /// </summary>
    [Theory]
    [InlineData("", "", "Draw")]
    [InlineData("", Riflemen, "Defeat")]
    [InlineData(Riflemen, "", "Win")]
    public void AnEmptyArmyIsAllowed(string blue, string red, string result)
        => Assert.Equal(result, Json("--blue", blue, "--red", red).GetProperty("result").GetString());

    /// <summary>
    /// Records are counted from 1. The rows cover a missing field, a field that is not a number,
    /// and numbers that parse but are refused, such as kind 999.
    /// </summary>
    [Theory]
    [InlineData("10,0,10", "record 1")]
    [InlineData("10,0,10,0|abc,0,1,1", "record 2 \"abc,0,1,1\"")]
    [InlineData("10,0,10,0|999,0,1,1", "record 2")]
    [InlineData("0,0,1,1", "record 1")]
    public void AMalformedArmyNamesTheRecordAndExitsWithTwo(string army, string named)
    {
        (int exit, string _, string stderr) = DesktopProcess.Run(new[] { "simulate", "--blue", Riflemen, "--red", army });
        Assert.Equal(2, exit);
        Assert.Contains("--red", stderr);
        Assert.Contains(named, stderr);
    }

    [Fact]
    public void TextOutputNamesResultAndKinds()
    {
        (int exit, string stdout, string _) = DesktopProcess.Run(new[] { "simulate", "--blue", Tanks, "--red", Riflemen });
        Assert.Equal(0, exit);
        Assert.Contains("Result for blue:", stdout);
        Assert.Contains("TankMedium", stdout);
        Assert.Contains("AK47", stdout);
    }

    /// <summary>
    /// Only --blue is given; leaving out --red is an error, whereas passing it as an empty string
    /// is not.
    /// </summary>
    [Fact]
    public void MissingArmyIsAUsageError()
        => Assert.Equal(2, DesktopProcess.Run(new[] { "simulate", "--blue", Riflemen }).Exit);
}
