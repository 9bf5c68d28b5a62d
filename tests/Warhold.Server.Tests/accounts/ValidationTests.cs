/*
 * Checks account validation end to end: a client connects to a running test server, sends its name
 * and password, and gets a code back. In these tests -1 stands for success, and the other codes
 * are refusals. Each test starts its own server, adjusting settings where needed, and opens a new
 * player for each attempt. Besides the code, the tests look at the messages sent, the stored
 * accounts and the log, because a refusal must leave no trace of success.
 */
using Warhold.Server.Tests.Support;
using Warhold.Wire;

namespace Warhold.Server.Tests.Accounts;

/// <summary>"CLIENT_VALIDATE" against a real server: creation, the password, every refusal code, deletion, and no secret in the log.</summary>
public sealed class ValidationTests
{
    [Fact]
    public async Task NewNameCreatesTheAccountAndTheRightPasswordComesBack()
    {
        await using var server = await TestServer.StartAsync(s => s with { StartingTrophies = 100 });
        using (var first = server.NewPlayer())
        {
            Assert.Equal(-1, await first.ValidateAsync(Player.Validation("alice", "pass-1234")));
            // The fallback of -1 differs from the configured 100, so a missing trophies field
            // fails the check. Single also fails if the message came twice.
            Assert.Equal(100, first.Responses(DataTypes.SERVER_CLIENT_VERIFIED).Single().Params!.GetInt(DataTypes.Params.TROPHIES, -1));
            Assert.Equal("Lobby", first.Responses(DataTypes.SERVER_ALLOW_CONNECTION).Single().Params!.GetText(DataTypes.Params.ROOM));
        }
        using (var again = server.NewPlayer()) Assert.Equal(-1, await again.ValidateAsync(Player.Validation("alice", "pass-1234")));
        // A wrong password, or a newcomer who picked a taken name (in any letter case): code 3, nothing verified.
        foreach (string name in new[] { "alice", "ALICE" })
        {
            using var wrong = server.NewPlayer();
            Assert.Equal(3, await wrong.ValidateAsync(Player.Validation(name, "not-it")));
            Assert.Empty(wrong.Responses(DataTypes.SERVER_CLIENT_VERIFIED));
        }
        // One account after four validations: the second login and the refused attempts, including
        // the upper-case name, created nothing.
        Assert.Equal(1, (await server.Server.Repository.StatsAsync()).Accounts);
        // Neither password nor hash reaches the log.
        Assert.DoesNotContain(server.Log, l => l.Contains("pass-1234") || l.Contains("not-it") || l.Contains("argon2id"));
    }

    /// <summary>
    /// The first two columns are keys for the switches in the test below. A key that matches no arm
    /// there falls back to default settings or a valid request, so a new row needs its own arm.
    /// </summary>
    public static TheoryData<string, string, int> Refusals => new()
    {
        // settings, the validation's fault, the code
        { "maintenance", "", 0 },
        { "min-version 1.2", "version 1.1.9", 1 },
        { "min-version 1.2", "version garbage", 1 },
        { "", "no password", -2 },
        { "", "short name", -2 },
        { "", "short nickname", -2 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusedValidationsAnswerTheirCode(string setting, string fault, int code)
    {
        await using var server = await TestServer.StartAsync(s => setting switch
        {
            "maintenance" => s with { Maintenance = true },
            "min-version 1.2" => s with { MinimumVersion = "1.2" },
            _ => s,
        });
        // Each arm breaks one thing and leaves the rest valid. The missing password needs a
        // message built by hand, with the field left out; the maintenance row takes the last arm,
        // so the setting alone refuses it.
        var p = fault switch
        {
            "version 1.1.9" => Player.Validation("bobby", "pass", version: "1.1.9"),
            "version garbage" => Player.Validation("bobby", "pass", version: "v2"),
            "no password" => new WireObject().PutText(DataTypes.Params.VERSION, "1.0").PutText(DataTypes.Params.USERNAME, "bobby"),
            "short name" => Player.Validation("bob", "pass"),
            "short nickname" => Player.Validation("bobby", "pass", nickname: "ab"),
            _ => Player.Validation("bobby", "pass"),
        };
        using var player = server.NewPlayer();
        Assert.Equal(code, await player.ValidateAsync(p));
        Assert.Empty(player.Responses(DataTypes.SERVER_CLIENT_VERIFIED));
        // The refusal must come before anything is stored, so the count stays 0.
        Assert.Equal(0, (await server.Server.Repository.StatsAsync()).Accounts);
        // A version at the minimum passes.
        if (setting == "min-version 1.2")
        {
            // The refused attempt left the name unused, so the same name with version 1.2 now
            // creates the account. This shows that the minimum itself is accepted.
            using var current = server.NewPlayer();
            Assert.Equal(-1, await current.ValidateAsync(Player.Validation("bobby", "pass", version: "1.2")));
        }
    }

    [Fact]
    public async Task DeletionNeedsThePasswordAndRemovesTheAccount()
    {
        await using var server = await TestServer.StartAsync();
        using (var p = server.NewPlayer()) Assert.Equal(-1, await p.ValidateAsync(Player.Validation("carol", "pass")));
        // A wrong password on a deletion answers -2, unlike the 3 of an ordinary validation, and
        // the lookup after it proves that the account survived.
        using (var p = server.NewPlayer()) Assert.Equal(-2, await p.ValidateAsync(Player.Validation("carol", "wrong", delete: true)));
        Assert.NotNull(await server.Server.Repository.FindAccountAsync("carol"));
        using (var p = server.NewPlayer()) Assert.Equal(-1, await p.ValidateAsync(Player.Validation("carol", "pass", delete: true)));
        Assert.Null(await server.Server.Repository.FindAccountAsync("carol"));
        // Deleting a name that no longer exists answers 3 and must not create it. The last step
        // then uses a different password, which can succeed only if the old account is really
        // gone.
        using (var p = server.NewPlayer()) Assert.Equal(3, await p.ValidateAsync(Player.Validation("carol", "pass", delete: true)));
        // The name is free again.
        using (var p = server.NewPlayer()) Assert.Equal(-1, await p.ValidateAsync(Player.Validation("carol", "other")));
    }

    [Fact]
    public async Task TooManyValidationsForOneNameAreRefusedUnlessLoopbackIsExempt()
    {
        // The test's clients come from loopback, so the exemption has to be off for the limit of
        // two to apply.
        await using var limited = await TestServer.StartAsync(s => s with { ExemptLoopback = false, ValidationsPerUserName = 2 });
        var codes = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            using var p = limited.NewPlayer();
            codes.Add(await p.ValidateAsync(Player.Validation("dave", i == 0 ? "pass" : "guess" + i)));
        }
        // The first attempt creates the account, the second has a wrong password, and the third is
        // over the limit. The third password is wrong too and would have given 3, so -2 shows that
        // the limit was applied.
        Assert.Equal(new[] { -1, 3, -2 }, codes);

        // The limit is the same, but with loopback exempt the third validation in a row still
        // succeeds.
        await using var exempt = await TestServer.StartAsync(s => s with { ExemptLoopback = true, ValidationsPerUserName = 2 });
        for (int i = 0; i < 3; i++)
        {
            using var p = exempt.NewPlayer();
            Assert.Equal(-1, await p.ValidateAsync(Player.Validation("dave", "pass")));
        }
    }
}
