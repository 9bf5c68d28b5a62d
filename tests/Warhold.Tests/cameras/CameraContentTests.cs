/*
 * Loads the real camera settings, then breaks their text one value at a time and expects each
 * broken copy to be refused with a message that names the culprit. It ends with the fallback path,
 * where a failed load is logged and usable settings still come back.
 */
using Warhold.Cameras;
using Warhold.Shared;

namespace Warhold.Tests.Cameras;

public class CameraContentTests
{
    [Fact]
    public void The_authored_camera_numbers_load_and_bad_ones_are_refused_with_the_reason()
    {
        CameraSettings s = CameraSettings.Load();
        Assert.True(s.setup.minZoomY < s.setup.maxZoomY);
        Assert.True(s.best.rotateSpeed > 0f);

        string good = File.ReadAllText(Path.Combine(ContentLoader.DefaultRoot, CameraSettings.File));
        (string From, string To, string Reason)[] cases =
        [
            ("\"speed\": 14,", "\"speed\": 14, \"sped\": 3,", "sped"),
            ("\"minZoomY\": 9", "\"minZoomY\": 99", "minZoomY"),
            ("\"rotateSpeed\": 0.2", "\"rotateSpeed\": 0", "rotateSpeed"),
            ("\"maxBounds\": [28, 0, 18]", "\"maxBounds\": [28, 0]", "maxBounds"),
            ("\"minBounds\": [-28, 0, -22]", "\"minBounds\": [-28, 1, -22]", "minBounds"),
        ];
        foreach ((string from, string to, string reason) in cases)
        {
            // A replacement that matches nothing would leave the text valid, so a changed settings
            // file shows up here as a stale case.
            Assert.Contains(from, good, StringComparison.Ordinal);
            ContentException e = Assert.Throws<ContentException>(() => CameraSettings.Parse(good.Replace(from, to, StringComparison.Ordinal)));
            Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        }

        var log = new Warhold.Platform.Log { WriteToConsole = false };
        // The temp folder stands in as the content root, so the load fails there: one logged error
        // and a filled-in setup section, not an exception.
        CameraSettings fallback = CameraSettings.LoadOrDefault(log, Path.GetTempPath());
        Assert.Equal(1, log.ErrorCount);
        Assert.NotNull(fallback.setup);
    }
}
