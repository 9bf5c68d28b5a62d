/*
 * Checks score parsing, chord pitches and the change from placeholder tracks to rendered ones. The
 * refusal cases alter the shipped score by text replacement, so they depend on its exact wording.
 * The playback test renders the much smaller SmallScore and watches the menu source through the
 * swap.
 */
using Warhold.Music;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Shared;

namespace Warhold.Tests.Music;

public sealed class MusicScoreTests
{
    private static string ShippedScore => File.ReadAllText(Path.Combine(ContentLoader.DefaultRoot, MusicScore.File));

    // A slip anywhere in the score is refused on load with where it is, never heard as a silent part.
    [Theory]
    [InlineData("\"kick\":  { \"gain\"", "\"kik\":  { \"gain\"", "parts.kik is not a part")]
    [InlineData("\"four\":       \"x . . . x . . . x . . . x . . .\"", "\"four\":       \"x . . . x . . . x . . . x . .\"", "not 15")]
    [InlineData("Dm Bb F C Dm Bb Gm A", "Dm Bb F C Dm Bb Gx A", "'Gx' is not a chord")]
    [InlineData("C#5 - - - E5 - - -\"", "C#5 - - - E5 -\"", "has 126 steps")]
    [InlineData("{ \"kick\": \"drive\", \"snare\": \"back*3 fill\", \"hat\": \"eighths\"", "{ \"kick\": \"drivee\", \"snare\": \"back*3 fill\", \"hat\": \"eighths\"", "'drivee' is not one of the drums")]
    [InlineData("\"FIGHT_END\": {", "\"FIGHT_OVER\": {", "tracks.FIGHT_END is missing")]
    [InlineData("\"bpm\": 120,", "\"bpm\": 120, \"tempo\": 3,", "tempo")]
    [InlineData("\"bpm\": 120,", "\"bpm\": 240,", "at least 60 s")]
    [InlineData("\"hold\":   \"1+3+5 -", "\"hold\":   \"1+3+7 -", "needs a chord with a seventh")]
    [InlineData("\"call\":   { \"pad\": \"hold\", \"bass\": \"long\"", "\"cal\":   { \"pad\": \"hold\", \"bass\": \"long\"", "tracks.MENU.cal is not a section")]
    [InlineData("\"horn\": \"theme-12\"", "\"horn\": \"theme-x\"", "semitones")]
    [InlineData("\"snare\": \"back*3 fill\"", "\"snare\": \"back*0 fill\"", "count of bars")]
    public void SlipsInTheScoreAreRefusedNamingTheirPlace(string find, string replace, string expected)
    {
        string text = ShippedScore;
        // If the shipped score is edited and the piece is no longer found, the test fails here
        // with the missing text and not later for want of an exception.
        Assert.Contains(find, text);
        var e = Assert.Throws<ContentException>(() => MusicScore.Parse(text.Replace(find, replace)));
        Assert.Contains(MusicScore.File, e.Message);
        // The message must carry the detail as well as the file: cutting two steps from a line of
        // 128 has to report 126.
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The root is the lowest one at or above low, and the tone is counted up from it; a comma
    /// drops an octave and an apostrophe adds one. For Bb "5," from 33, the root is 34, its fifth
    /// 41, and an octave lower 29. In Gsus4 the "3" is the fourth: 55 + 5 + 12 = 72.
    /// </summary>
    [Theory]
    [InlineData("Dm", "1", 33, 38)] // D2: the lowest D at or above A1
    [InlineData("Dm", "3", 33, 41)]
    [InlineData("Bb", "5,", 33, 29)]
    [InlineData("A", "3", 55, 61)]
    [InlineData("C7", "7", 48, 58)]
    [InlineData("F#m", "8", 50, 66)]
    [InlineData("Gsus4", "3'", 55, 72)]
    public void ChordTonesLandInThePartsRegister(string chord, string tone, int low, int midi)
        => Assert.Equal(midi, MusicChord.Parse(chord).Pitch(tone, low));

    /// <summary>
    /// Two sections of 16 bars make 32 bars, or 128 beats, which last 64 s at 120 bpm. Each track
    /// plays in one section and rests in the other. MusicCacheTests also parses this text and
    /// replaces its peak entry, so that entry must keep its exact spacing.
    /// </summary>
    internal const string SmallScore = """
        {
          "bpm": 120, "peak": 0.8,
          "parts": { "bass": { "gain": 1, "pan": 0 } },
          "figures": { "long": "1 - - - - - - - - - - - - - - -" },
          "sections": [
            { "name": "a", "chords": "Dm Bb F C Dm Bb F C Dm Bb F C Dm Bb F C" },
            { "name": "b", "chords": "Dm Bb F C Dm Bb F C Dm Bb F C Dm Bb F C" } ],
          "tracks": { "MENU": { "a": { "bass": "long" } }, "FIGHT": { "b": { "bass": "long" } }, "FIGHT_END": { "a": { "bass": "long" } } }
        }
        """;

    [Fact]
    public void MadeTracksTakeOverFromTheStandInsAtTheSamePlaybackPosition()
    {
        string folder = Path.Combine(Path.GetTempPath(), "warhold-music-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        using DeviceStorage storage = DeviceStorage.Install(host.Runtime, folder);
        try
        {
            // Both switches are stored before the manager is created, so the menu music starts
            // audible.
            storage.Store.SetInt("MusicSetUp", 1);
            storage.Store.SetInt("SoundSetUp", 1);
            MusicScore score = MusicScore.Parse(SmallScore);
            var library = new MusicLibrary(score.LoopSeconds);
            Audio_Manager m = Audio_Manager.Create(host.CreateScene("MainScene"), music: library);
            AudioSource menu = m.BackGroundMusicMenu_Audio!;
            // Until the real tracks are made, the source plays the library's placeholder.
            Assert.Same(library.Placeholder(BackgroundMusic.MENU), menu.Clip);
            // Gives the placeholder a position other than 0, so a restart at the swap would be
            // noticed.
            host.StepSeconds(1.5f);

            library.Make(score, host.Runtime.Log);
            // Waiting here does not step the host, so the playback position stands still while the
            // tracks are rendered.
            Assert.True(SpinWait.SpinUntil(() => library.IsReady, TimeSpan.FromSeconds(30)));
            // Read when the library is ready but before the step that swaps the clip, so the new
            // position may be at most 0.1 s further on.
            float before = menu.Time;
            host.Step();
            Assert.Same(library.Clip(BackgroundMusic.MENU), menu.Clip);
            Assert.True(menu.IsPlaying);
            Assert.InRange(menu.Time, before, before + 0.1f);
            // It swells in to the music volume instead of starting on a cut.
            Assert.InRange(menu.Volume, 0f, m.backgroundMusicVolume * 0.2f);
            // One second is enough for the swell to reach the full music volume.
            host.StepSeconds(1f);
            Assert.Equal(m.backgroundMusicVolume, menu.Volume, 3);
            // A track that rests through a section still counts its bars: every loop has the full length.
            Assert.All(Enum.GetValues<BackgroundMusic>(), t => Assert.Equal(64f, library.Clip(t)!.Length, 3));
            Assert.Equal(0, host.Runtime.Log.ErrorCount);
        }
        finally
        {
            // Disposed by hand so that the folder can be deleted next. The using declaration
            // disposes it again on leaving the method, so Dispose must tolerate a second call.
            storage.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }
}
