/*
 * Checks how online settings become server endpoints. FromExtra reads the text fields into an
 * OnlineSettings, TryCreate turns that into a ServerInfo table, and Choose picks a list from it by
 * the local flag, the test flag and the region.
 */
using Warhold.Online;
using Warhold.Shared;
using Xunit;

namespace Warhold.Tests.Online;

/// <summary>Where the game finds our server: the settings file's online fields and the endpoint table they make.</summary>
public sealed class OnlineSettingsTests
{
    /// <summary>
    /// With nothing named, the production lists of both regions fall back to the local endpoint,
    /// while the test list stays empty instead of falling back.
    /// </summary>
    [Fact]
    public void With_no_server_named_every_choice_but_the_test_server_is_the_local_endpoint()
    {
        Assert.True(ServerInfo.TryCreate(new OnlineSettings(), out ServerInfo info, out _));
        Assert.Equal([new ServerInfo.Server("127.0.0.1", ServerInfo.PORT_LOCAL)], info.Choose(false, false, ServerRegion.EU));
        Assert.Equal(info.SERVER_EU, info.SERVER_USA);
        Assert.Empty(info.Choose(false, true, ServerRegion.EU));
        Assert.True(info.ChoiceIsLocal(false, false));
    }

    /// <summary>
    /// The list is split at commas and the blanks around entries are dropped. A written port wins
    /// (7000); otherwise production takes 9932 and test 11036.
    /// </summary>
    [Fact]
    public void Endpoint_lists_take_each_endpoints_own_port_when_none_is_written()
    {
        OnlineSettings s = OnlineSettings.FromExtra(new Dictionary<string, string>
        {
            ["onlineProduction"] = "play.example, backup.example:7000",
            ["onlineTest"] = "test.example",
            ["onlineEndpoint"] = "test",
            ["onlineRegion"] = "USA",
        }, e => Assert.Fail(e));
        Assert.True(ServerInfo.TryCreate(s, out ServerInfo info, out _));
        Assert.Equal([new ServerInfo.Server("play.example", 9932), new ServerInfo.Server("backup.example", 7000)], info.SERVER_USA);
        Assert.Equal([new ServerInfo.Server("test.example", 11036)], info.Choose(s.isLocal, s.isTestServer, s.region));
        Assert.False(info.ChoiceIsLocal(s.isLocal, s.isTestServer));
    }

    /// <summary>
    /// Each row pairs one bad value with a good onlineLocal. The result must equal the defaults, so
    /// the good value is dropped as well. Port 99999 is beyond the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("onlineEndpoint", "staging")]
    [InlineData("onlineRegion", "ASIA")]
    [InlineData("onlineStore", "steam")]
    [InlineData("onlineProduction", "host:99999")]
    public void An_unusable_online_setting_refuses_them_all_with_one_line(string key, string value)
    {
        var errors = new List<string>();
        OnlineSettings s = OnlineSettings.FromExtra(new Dictionary<string, string> { [key] = value, ["onlineLocal"] = "10.0.0.2" }, errors.Add);
        Assert.Single(errors);
        // A bad endpoint list is reported under the name "production", the other settings under
        // their own key.
        Assert.Contains(key == "onlineProduction" ? "production" : key, errors[0]);
        Assert.Equal(new OnlineSettings(), s);
    }
}
