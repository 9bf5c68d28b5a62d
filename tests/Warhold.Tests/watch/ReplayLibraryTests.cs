/*
 * Fights a battle, keeps it as a replay in a temporary folder, and proves that the kept copy leads
 * to the same battle. Keep writes the files, List reads them back, and TryToSetup turns one into a
 * setup from which a second world is built. The two worlds reach second 9 by different routes, and
 * their hashes are compared there and again at the end.
 */
using Warhold.Harness;
using Warhold.Setup;
using Warhold.Watch;

namespace Warhold.Tests.Watch;

public sealed class ReplayLibraryTests
{
    [Fact]
    public void AKeptBattleIsListedAndReFightsTheSameBattleAndSeekingLandsWherePlayingDoes()
    {
        // The fresh Guid keeps leftovers of another run out of the folder, which the count of
        // three depends on.
        string dir = Path.Combine(Path.GetTempPath(), $"warhold-replays-{Guid.NewGuid():N}");
        try
        {
            var library = new ReplayLibrary(dir);
            BattleSetup setup = BattleStatisticsTests.Setup(BattleStatisticsTests.Blue, BattleStatisticsTests.Red, 6);
            var when = new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc);
            string? first = library.Keep(BattleReplay.Of(setup, 180f, BattleVersion.Of()), when, out string problem);
            Assert.True(first != null, problem);
            // Two battles ending in the same second keep two files.
            Assert.NotEqual(first, library.Keep(BattleReplay.Of(setup, 180f, BattleVersion.Of()), when, out _));
            // Cut-off JSON, with an hour later in its name than the 18:00 given to Keep. It must
            // be listed first, with a Problem, and not make List fail.
            File.WriteAllText(Path.Combine(library.Folder, "battle-20261224-190000.json"), "{ \"seed\": ");
            IReadOnlyList<KeptReplay> kept = library.List();
            Assert.Equal(3, kept.Count);
            Assert.Contains("not a replay", kept[0].Problem);
            Assert.True(new FileInfo(first).Length < 1000, "a replay is a few hundred bytes");

            KeptReplay read = kept.Single(k => k.Path == first);
            Assert.True(read.Replay!.TryToSetup(BattleStatisticsTests.Price, out BattleSetup again, out string bad), bad);
            BattleWorld original = BattleWorld.Create(setup, BattleStatisticsTests.Kinds.Catalogue, BattleStatisticsTests.Kinds.Traits);
            BattleWorld replayed = BattleWorld.Create(again, BattleStatisticsTests.Kinds.Catalogue, BattleStatisticsTests.Kinds.Traits);
            original.Begin();
            replayed.Begin();
            // Seeking to second 9 re-fights 540 frames at once; playing gets there a frame at a time, watched.
            replayed.Step(540);
            for (int i = 0; i < 540; i++) original.Step();
            // Compared before fighting on, so a difference made by seeking shows at frame 540 (9 s
            // at 60 frames).
            Assert.Equal(original.Hash(), replayed.Hash());
            original.RunToResult();
            replayed.RunToResult();
            Assert.Equal(original.Hash(), replayed.Hash());
            Assert.Equal(original.Result, replayed.Result);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
