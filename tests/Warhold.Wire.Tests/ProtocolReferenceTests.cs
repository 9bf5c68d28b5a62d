/*
 * Checks the wire constants against the written protocol document, and the parsing of server
 * addresses. The first test reads constants by reflection and searches the document on disk for
 * them, so it needs the source tree at run time. The endpoint tests go through the Try-parse
 * methods and check both the value and the error text.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Warhold.Wire.Tests;

public class ProtocolReferenceTests
{
    /// <summary>
    /// The compiler fills in the path of the calling source file, and the loop climbs from there
    /// until a folder holds the solution file. At the drive root GetDirectoryName gives null, which
    /// ends the loop in the throw.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string here = "")
    {
        for (string? dir = Path.GetDirectoryName(here); dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Warhold.slnx"))) return dir;
        throw new InvalidOperationException($"no Warhold.slnx above {here}");
    }

    [Fact]
    public void Every_command_and_parameter_name_is_written_down_in_the_protocol_reference()
    {
        string reference = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "protocol.md"));
        // GetFields does not descend into nested types, so Params is listed separately. IsLiteral
        // keeps const fields only.
        var names = new[] { typeof(DataTypes), typeof(DataTypes.Params) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();
        // Without this floor, a filter that matched nothing would leave nothing missing and the
        // test would pass.
        Assert.True(names.Count > 40, $"only {names.Count} names found");
        var missing = names.Where(n => !reference.Contains($"\"{n}\"", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "not in docs/protocol.md: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("127.0.0.1:9933", "127.0.0.1", 9933)]
    [InlineData(" game.example:9932 ", "game.example", 9932)]
    [InlineData("[::1]:11036", "::1", 11036)]
    public void An_endpoint_setting_reads_host_and_port(string text, string host, int port)
    {
        Assert.True(ServerEndpoint.TryParse(text, out var endpoint, out string error), error);
        Assert.Equal(new ServerEndpoint(host, port), endpoint);
        // Hosts are held without brackets, so ToString has to put them back around "::1" for this
        // second parse to succeed.
        Assert.True(ServerEndpoint.TryParse(endpoint.ToString(), out var again, out _));
        Assert.Equal(endpoint, again);
    }

    /// <summary>
    /// Ports run from 1 to 65535, and an IPv6 host needs brackets and a colon after them.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData("localhost:")]
    [InlineData(":9933")]
    [InlineData("localhost:0")]
    [InlineData("localhost:65536")]
    [InlineData("localhost:99x")]
    [InlineData("::1:9933")]
    [InlineData("[::1]9933")]
    public void A_bad_endpoint_is_refused_with_its_text_named(string text)
    {
        Assert.False(ServerEndpoint.TryParse(text, out _, out string error));
        Assert.Contains(text.Trim(), error);
    }

    [Fact]
    public void An_endpoint_list_keeps_its_order_and_is_refused_whole_for_one_bad_entry()
    {
        Assert.True(ServerEndpoint.TryParseList("a:1, b:2 [::1]:3", out var list, out string error), error);
        Assert.Equal(["a:1", "b:2", "[::1]:3"], list.Select(e => e.ToString()));
        Assert.False(ServerEndpoint.TryParseList("a:1, b", out list, out error));
        // "a:1" parsed, yet the list comes back empty: one bad entry discards the good ones.
        Assert.Empty(list);
        Assert.Contains("'b'", error);
    }
}
