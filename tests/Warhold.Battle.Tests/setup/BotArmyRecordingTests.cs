using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Battle.Tests.Setup;

public sealed class BotArmyRecordingTests
{
    private static int Price(Army kind) => Enum.IsDefined(kind) && kind != Army.None ? 10 : 0;

    [Fact]
    public void SkipsBadRecordsAndClampsLevels()
    {
        var troops = BotArmyRecording.Parse("10,1,12.5,-3.25|bad|0,1,1,1|5,9,-4,2|77,1,1,1|3,1,NaN,1|3,-2,1e1,2", Price);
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
        Assert.False(BotArmyRecording.TryParseStrict("10,1,12.5,-3.25|10,1,x,0", Price, out _, out string error));
        Assert.Contains("record 2 \"10,1,x,0\"", error);

        Assert.True(BotArmyRecording.TryParseStrict("10,1,12.5,-3.25|1000,2,20,4", Price, out var troops, out _));
        Assert.Equal("10,1,12.5,-3.25|1000,2,20,4", BotArmyRecording.Format(troops));
        Assert.True(BotArmyRecording.TryParseStrict("", Price, out var none, out _));
        Assert.Empty(none);
    }
}
