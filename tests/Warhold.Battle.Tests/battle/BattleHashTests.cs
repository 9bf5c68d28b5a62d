/*
 * Guards the battle simulation against unintended change by fighting fixed armies and comparing
 * the outcome with a stored JSON file. Fight parses two army texts through Setup, creates a world,
 * begins it and samples the troops into a hash after each 60-frame step until a result or the time
 * limit. The test then compares name, armies, result, seconds and hash with the stored records, in
 * the order of Sets. With the recording variable set to 1 it rewrites the file instead and
 * compares nothing.
 */
using System.Globalization;
using System.Text.Json;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Battle;

/// <summary>
/// Recorded armies fought on fixed seeds, hashed every second of game time: a change that moves any troop, health
/// or state by one bit changes the hash. Re-record on purpose only (WARHOLD_RECORD_HASHES=1), in a commit that
/// says why the battles moved.
/// </summary>
public sealed class BattleHashTests
{
    /// <summary>
    /// Record equality compares each field exactly, including the army texts and the float seconds,
    /// so editing a set also calls for re-recording.
    /// </summary>
    internal sealed record Recorded(string name, int seed, string blue, string red, string result, float seconds, string hash);

    private const float MAX_SECONDS = 90f;

    /// <summary>
    /// Troops are separated by bars and their fields by commas. The file is matched by position, so
    /// reordering these sets breaks the comparison.
    /// </summary>
    internal static readonly (string name, int seed, string blue, string red)[] Sets =
    {
        ("mixed dozen", 3,
            "10,0,14,-4|10,0,14,0|10,1,14,4|9,0,16,-2|9,2,16,2|4,1,22,0|21,0,26,6|12,0,18,-6|12,0,18,6|1,0,24,-8|15,0,24,8|5,0,28,0",
            "10,0,14,-3|10,0,14,3|6,0,16,-5|6,1,16,5|17,0,22,0|19,0,30,0|23,0,12,-1|23,0,12,1|16,0,26,-6|11,0,24,6|8,0,28,-4|14,0,20,4"),
        ("air against anti-air", 7,
            "20,0,20,-6|13,0,20,0|2,1,20,6|7,0,16,0|1004,0,24,0",
            "11,0,16,-4|11,0,16,4|15,0,20,-6|15,2,20,6|22,0,24,0|10,0,12,0"),
        ("epics", 11,
            "1000,0,24,0|1002,0,16,4|1003,0,30,-6|10,0,14,-2|10,0,14,2|10,0,14,6",
            "1001,0,24,0|1004,0,26,-6|3,0,20,4|18,1,20,-4|9,0,14,-2|9,0,14,2|9,0,14,6"),
        ("every kind", 2,
            "1,0,12,-7.5|2,1,12,-4.5|3,2,12,-1.5|4,0,12,1.5|5,1,12,4.5|6,2,15,-7.5|7,0,15,-4.5|8,1,15,-1.5|9,2,15,1.5|10,0,15,4.5|11,1,18,-7.5|12,2,18,-4.5|13,0,18,-1.5|14,1,18,1.5|15,2,18,4.5|16,0,21,-7.5|17,1,21,-4.5|18,2,21,-1.5|19,0,21,1.5|20,1,21,4.5|21,2,24,-7.5|22,0,24,-4.5|23,1,24,-1.5|1000,2,24,1.5|1001,0,24,4.5|1002,1,27,-7.5|1003,2,27,-4.5|1004,0,27,-1.5",
            "6,0,12,-7.5|7,1,12,-4.5|8,2,12,-1.5|9,0,12,1.5|10,1,12,4.5|11,2,15,-7.5|12,0,15,-4.5|13,1,15,-1.5|14,2,15,1.5|15,0,15,4.5|16,1,18,-7.5|17,2,18,-4.5|18,0,18,-1.5|19,1,18,1.5|20,2,18,4.5|21,0,21,-7.5|22,1,21,-4.5|23,2,21,-1.5|1000,0,21,1.5|1001,1,21,4.5|1002,2,24,-7.5|1003,0,24,-4.5|1004,1,24,-1.5|1,2,24,1.5|2,0,24,4.5|3,1,27,-7.5|4,2,27,-4.5|5,0,27,-1.5"),
    };

    /// <summary>
    /// CallerFilePath is filled in at compile time with this source file's path, so the JSON is
    /// read and written beside the source, not in the build output.
    /// </summary>
    private static string FixturePath([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.Combine(Path.GetDirectoryName(here)!, "BattleHashes.json");

    /// <summary>
    /// Fights one set; <paramref name="watch"/> may add a stand-in camera to the scene first. Also returns the
    /// battle random's next draw, which tells whether anything drew from it a different number of times.
    /// </summary>
    internal static (Recorded recorded, uint nextDraw) Fight(string name, int seed, string blueText, string redText, Action<Scene>? watch = null)
    {
        BattleWorld world = BattleWorld.Create(Setup(seed, blueText, redText));
        // Runs between Create and Begin, so whatever it adds is in the scene before the first
        // step.
        watch?.Invoke(world.Scene);
        world.Begin();
        var hash = new BattleHash();
        // 90 s at 60 frames a second is 5400 frames, so at most 90 samples.
        int frames = (int)(MAX_SECONDS * 60f), perSample = 60;
        for (int f = 0; f < frames && world.Result == null; f += perSample)
        {
            world.Step(perSample, untilResult: true);
            hash.Sample(world.Troops);
        }
        // Taking the next draw advances the battle's random, so it comes after the last step, when
        // it can no longer affect the fight.
        return (new Recorded(name, seed, blueText, redText, world.Result?.ToString() ?? "none", world.Seconds, hash.ToString()), world.Scene.Random.NextUInt());
    }

    /// <summary>
    /// A text that does not parse fails the calling test with the parser's own message. A kind
    /// missing from the catalogue is priced at 0.
    /// </summary>
    internal static BattleSetup Setup(int seed, string blueText, string redText)
    {
        TroopCatalogue catalogue = KindDescriptions.Load().Catalogue;
        Func<Army, int> price = k => catalogue.TryGet(k, out ArmyInspector e) ? e.price : 0;
        Assert.True(BotArmyRecording.TryParseStrict(blueText, price, out List<RecordedBotTroop> blue, out string e1), e1);
        Assert.True(BotArmyRecording.TryParseStrict(redText, price, out List<RecordedBotTroop> red, out string e2), e2);
        return BattleSetup.FromArmies(blue, red, seed);
    }

    [Fact]
    public void RecordedArmiesFightTheRecordedBattles()
    {
        List<Recorded> now = Sets.Select(s => Fight(s.name, s.seed, s.blue, s.red).recorded).ToList();
        string path = FixturePath();
        if (Environment.GetEnvironmentVariable("WARHOLD_RECORD_HASHES") == "1")
        {
            File.WriteAllText(path, JsonSerializer.Serialize(now, new JsonSerializerOptions { WriteIndented = true }) + "\n");
            return;
        }
        List<Recorded> recorded = JsonSerializer.Deserialize<List<Recorded>>(File.ReadAllText(path))!;
        // Comparing the counts first makes a set added or removed without re-recording fail here,
        // before the loop indexes the stored list.
        Assert.Equal(recorded.Count, now.Count);
        for (int i = 0; i < now.Count; i++) Assert.Equal(recorded[i], now[i]);
    }
}
