/*
 * Starts the server as a child process, learns its port from its output, then runs two games at
 * once with settings that point at that port and at the server's certificate. Regular expressions
 * pull the seed and battle hash out of the output of all three processes for comparison. The
 * server's lines are gathered in one list, which the reader callbacks fill and the test polls,
 * both under a lock on that list.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Warhold.Desktop.Tests.Online;

/// <summary>
/// Two games play one online match against each other through our server, each from its own data folder and
/// account, driven by script in the window: both see the trophies result, and the battle both games fought is the
/// one the server fought again to decide it (the same end hash).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class OnlineDuelTests
{
    /// <summary>
    /// Group 1 is the port, which is known only from this line because the server is started with
    /// port 0.
    /// </summary>
    [GeneratedRegex(@"listening on port (\d+)")]
    private static partial Regex PortLine();

    /// <summary>
    /// Group 1 is the seed, which may be negative, and group 3 the hash as 16 lowercase hex digits.
    /// Group 2 is matched but not compared.
    /// </summary>
    [GeneratedRegex(@"Online battle over: seed (-?\d+), (\w+), battle hash ([0-9a-f]{16})")]
    private static partial Regex ClientHash();

    /// <summary>
    /// The groups are numbered as in ClientHash, so the two matches can be compared group by group.
    /// </summary>
    [GeneratedRegex(@"battle fought: seed (-?\d+), (\w+), battle hash ([0-9a-f]{16})")]
    private static partial Regex ServerHash();

    /// <summary>
    /// NAME and SHOT are filled in for each game. The replacement is case-sensitive, so
    /// nickNameInput and userNameInput keep their names.
    /// </summary>
    private const string Script = """
        wait-for Main_Gui 30
        click Main_Gui.playMultiplayer_Btn
        wait-for MultiplayerConnect_Gui
        type MultiplayerConnect_Gui.nickNameInput "NAME"
        type MultiplayerConnect_Gui.userNameInput "NAME"
        type MultiplayerConnect_Gui.passwordInput "secret-NAME"
        click MultiplayerConnect_Gui.ready_Btn
        wait-for SetUpArmy_Gui 60
        click SetUpArmy_Gui.Special_Toggle
        click Truck_Toggle
        click-field -11 0
        click-field -11 4.5
        click SetUpArmy_Gui.startGame_Btn
        wait-for Game_Gui 120
        wait-for GameOver_Gui 240
        wait-for GameOver_Gui.trophiesPanel 60
        expect GameOver_Gui.trophies_Txt
        screenshot SHOT
        quit
        """;

    [WindowFact]
    public async Task Two_windows_play_one_match_and_both_battles_hash_as_the_servers()
    {
        string root = Window.TempDir();
        string serverData = Path.Combine(root, "server");
        Directory.CreateDirectory(serverData);
        // Port 0 lets the system pick a free port, so the test cannot clash with a port already in
        // use.
        using var server = Start(ServerDll(), ["--port", "0", "--data-dir", serverData, "--loopback-only"], out var serverOut);
        try
        {
            // The games can only be configured once this line has appeared, since their settings
            // need the port.
            int port = await WaitFor(serverOut, PortLine(), TimeSpan.FromSeconds(60));
            string pem = Path.Combine(serverData, "server-certificate.pem");
            var games = new[] { "alpha", "bravo" }.Select(name =>
            {
                string data = Path.Combine(root, name);
                Directory.CreateDirectory(data);
                // With two dollar signs only double braces are filled in, so the single braces
                // stay as JSON.
                File.WriteAllText(Path.Combine(data, "settings.json"),
                    $$"""{ "extra": { "onlineEndpoint": "local", "onlineLocal": "127.0.0.1:{{port}}", "onlineCertificate": "{{pem}}" } }""");
                string script = Path.Combine(root, name + ".script");
                File.WriteAllText(script, Script.Replace("NAME", name).Replace("SHOT", Path.Combine(root, name + ".png")));
                // Run returns only with the finished result, so each game gets its own task. One
                // after the other, the first would wait for an opponent that had not started.
                return Task.Run(() => DesktopProcess.Run(["game", "--start", "main", "--data-dir", data, "--script", script], timeoutMs: 600_000));
            }).ToArray();
            var runs = await Task.WhenAll(games);
            foreach (var r in runs) Assert.True(r.Exit == 0, r.Out + r.Err + Environment.NewLine + "server:" + Environment.NewLine + Lines(serverOut));
            foreach (string name in new[] { "alpha", "bravo" }) Assert.True(File.Exists(Path.Combine(root, name + ".png")), name + " took no screenshot");

            var client = runs.Select(r => ClientHash().Match(r.Out)).ToArray();
            // Success is checked before the groups are read: a failed match has empty groups, and
            // two empty values would pass as equal.
            foreach (var (m, i) in client.Select((m, i) => (m, i))) Assert.True(m.Success, runs[i].Out);
            Assert.Equal(client[0].Groups[1].Value, client[1].Groups[1].Value);
            Assert.Equal(client[0].Groups[3].Value, client[1].Groups[3].Value);
            // The server's output arrives on other threads, so its line may be recorded only after
            // both games have ended.
            Match fought = await WaitForMatch(serverOut, ServerHash(), TimeSpan.FromSeconds(30));
            Assert.Equal(client[0].Groups[1].Value, fought.Groups[1].Value);
            Assert.Equal(client[0].Groups[3].Value, fought.Groups[3].Value);
        }
        finally
        {
            // The server does not end with the games. It is stopped on failure too, and before its
            // data folder is deleted below.
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit(10_000);
            }
        }
        // Reached only when every check passed, so a failed run leaves its settings, scripts and
        // any screenshots behind.
        Directory.Delete(root, recursive: true);
    }

    /// <summary>The server this test project built beside the game (see the project file).</summary>
    private static string ServerDll()
    {
        // For example, tests/Warhold.Desktop.Tests/bin/Debug/x becomes
        // src/Warhold.Server/bin/Debug/x, which keeps the build configuration the same on both
        // sides.
        string here = AppContext.BaseDirectory;
        string dll = Path.GetFullPath(Path.Combine(here.Replace(Path.Combine("tests", "Warhold.Desktop.Tests"), Path.Combine("src", "Warhold.Server")), "Warhold.Server.dll"));
        Assert.True(File.Exists(dll), "the server is not built at " + dll);
        return dll;
    }

    /// <summary>
    /// The caller owns the process and must stop it. The list keeps growing after the return, so
    /// read it through Lines.
    /// </summary>
    private static Process Start(string dll, string[] args, out List<string> lines)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var kept = new List<string>();
        // The callbacks for the two streams can run at the same time, hence the lock; null data
        // marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (kept) kept.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (kept) kept.Add(e.Data); };
        // Both streams are drained all the time, because a full pipe would block the server.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        lines = kept;
        return p;
    }

    private static string Lines(List<string> lines)
    {
        lock (lines) return string.Join(Environment.NewLine, lines);
    }

    private static async Task<int> WaitFor(List<string> lines, Regex pattern, TimeSpan timeout)
        => int.Parse((await WaitForMatch(lines, pattern, timeout)).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Searches the whole text afresh on each pass, so a line written before the call is found too,
    /// and the first match wins. The deadline is tested after the search, so text that has already
    /// arrived is looked at even when time is up.
    /// </summary>
    private static async Task<Match> WaitForMatch(List<string> lines, Regex pattern, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            Match m = pattern.Match(Lines(lines));
            if (m.Success) return m;
            Assert.True(DateTime.UtcNow < until, $"no line like {pattern} within {timeout}: {Lines(lines)}");
            await Task.Delay(100);
        }
    }
}
