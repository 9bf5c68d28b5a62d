/*
 * Parses small JSON texts into a sample class to check how content files are read: fields match by
 * their exact names, absent ones keep their initial values, and errors name the file. A missing
 * file is logged and replaced by the caller's fallback.
 */
using Warhold.Shared;

namespace Warhold.Battle.Tests.Shared;

public sealed class ContentLoaderTests
{
    private sealed class Sample
    {
        /// <summary>
        /// The only default that differs from the type's own zero, so it shows whether an absent
        /// field keeps its initial value.
        /// </summary>
        public float airHeight = 5f;
        public int count = 0;
        public Army kind = Army.None;
        public List<int> values = new();
    }

    [Fact]
    public void ReadsFieldsByTheirCodeNamesWithDefaults()
    {
        // The comment and the trailing comma are not strict JSON and must be accepted.
        var s = ContentLoader.Parse<Sample>("{ // authored\n \"count\": 3, \"kind\": \"TankE100\", \"values\": [1,2], }", "sample.json");
        Assert.Equal((5f, 3, Army.TankE100), (s.airHeight, s.count, s.kind));
        Assert.Equal(new[] { 1, 2 }, s.values);
        // An enum may also be given by its number.
        Assert.Equal(Army.Dominator, ContentLoader.Parse<Sample>("{\"kind\": 1000}", "n").kind);
    }

    [Theory]
    [InlineData("{\"airHieght\": 1}", "airHieght")]
    [InlineData("{\"count\": \"many\"}", "$.count")]
    [InlineData("{\"count\": 1", "sample.json")]
    public void RefusesUnknownFieldsAndBadValuesNamingTheFile(string json, string mentioned)
    {
        var e = Assert.Throws<ContentException>(() => ContentLoader.Parse<Sample>(json, "sample.json"));
        Assert.Contains(mentioned, e.Message);
        Assert.Contains("sample.json", e.Message);
    }

    [Fact]
    public void MissingFileIsLoggedAndTheFallbackUsed()
    {
        var log = new Warhold.Platform.Log { WriteToConsole = false };
        var fallback = new Sample();
        // Same, not Equal: the caller gets back the very object it passed in.
        Assert.Same(fallback, ContentLoader.LoadOrDefault("nope/none.json", fallback, log, Path.GetTempPath()));
        Assert.Equal(1, log.ErrorCount);
    }
}
