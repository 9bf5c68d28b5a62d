/*
 * Checks that rendered music is kept on disk and reused at later starts. One test calls Make four
 * times on the same folder and tells from the log whether the music was rendered or read back. The
 * steps build on the file left by the one before, so their order matters.
 */
using Warhold.Music;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Tests.Music;

public sealed class MusicCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "warhold-music-cache-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private readonly Log _log;

    public MusicCacheTests()
    {
        _log = new Log { WriteToConsole = false };
        // The level is kept with the text because the test accepts a warning about a damaged file
        // but no error.
        _log.AddListener((level, text) => _lines.Add((level, text)));
    }

    public void Dispose()
    {
        // The folder may be missing if a run failed early, and Delete would then throw and hide
        // the real failure.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private MusicLibrary Make(MusicScore score)
    {
        // Cleared first, so the assertions after a call see only the lines of that call.
        _lines.Clear();
        var library = new MusicLibrary(score.LoopSeconds);
        Task making = library.Make(score, _log, _folder);
        // Waits for the task itself, so the folder is not inspected while work goes on. A failed
        // task also counts as completed, which is why IsReady is checked as well.
        Assert.True(SpinWait.SpinUntil(() => making.IsCompleted, TimeSpan.FromSeconds(180)) && library.IsReady, string.Join("\n", _lines));
        Assert.DoesNotContain(_lines, l => l.Level == LogLevel.Error);
        return library;
    }

    /// <summary>
    /// Lists the folder anew at each use, so it shows the state after the latest Make.
    /// </summary>
    private string[] Files => Directory.GetFiles(_folder);

    [Fact]
    public async Task LaterStartsReadTheKeptTracksAndADamagedOrStaleFileIsRenderedAnew()
    {
        MusicScore score = MusicScore.Parse(MusicScoreTests.SmallScore);
        MusicLibrary first = Make(score);
        AudioClip[] rendered = Enum.GetValues<BackgroundMusic>().Select(m => first.Clip(m)!).ToArray();
        Assert.Contains(_lines, l => l.Text.StartsWith("Music rendered", StringComparison.Ordinal));
        // All tracks share one file.
        string kept = Assert.Single(Files);

        // The next start reads the same music back (to 16-bit precision) instead of rendering it.
        MusicLibrary again = Make(score);
        Assert.Contains(_lines, l => l.Text.StartsWith("Music read from the cache", StringComparison.Ordinal));
        foreach (BackgroundMusic m in Enum.GetValues<BackgroundMusic>())
        {
            // Indexing by enum number works only while the BackgroundMusic values run 0, 1, 2 in
            // the order the clips were collected.
            AudioClip a = rendered[(int)m], b = again.Clip(m)!;
            Assert.Equal((a.FrameCount, a.Channels, a.SampleRate), (b.FrameCount, b.Channels, b.SampleRate));
            float worst = 0f;
            for (int i = 0; i < a.Samples.Length; i++) worst = Math.Max(worst, Math.Abs(a.Samples[i] - b.Samples[i]));
            // One 16-bit step is 1/32767, so the limit of one and a half steps allows for rounding
            // but not for different music.
            Assert.True(worst < 1.5f / 32767f, $"{m} differs by {worst}");
        }

        // A file cut short is not trusted: the music is rendered and kept again, whole.
        long whole = new FileInfo(kept).Length;
        byte[] bytes = await File.ReadAllBytesAsync(kept);
        await File.WriteAllBytesAsync(kept, bytes[..(bytes.Length / 2)]);
        Make(score);
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Text.Contains("damaged"));
        // The same length as before the cut shows that the file was written again in full.
        Assert.Equal(whole, new FileInfo(kept).Length);

        // Another score is another file; the one it replaces is removed.
        MusicScore changed = MusicScore.Parse(MusicScoreTests.SmallScore.Replace("\"peak\": 0.8", "\"peak\": 0.7"));
        Make(changed);
        Assert.Contains(_lines, l => l.Text.StartsWith("Music rendered", StringComparison.Ordinal));
        // Only the peak changed, yet the file name must differ, and Single shows that the old file
        // is gone.
        Assert.NotEqual(kept, Assert.Single(Files));
    }
}
