/*
 * Copies the test output folder to a temporary directory, damages one content file there and runs
 * the copied program's simulate command. Each theory row names the file and the damage; the run
 * must exit with 2 and name that file on standard error.
 */
namespace Warhold.Desktop.Tests.Tools;

/// <summary>A tool run on broken content refuses it at once, naming the file, instead of reporting a battle.</summary>
public sealed class BrokenContentTests
{
    [Theory]
    [InlineData("battle/layers.json", "truncate")]
    [InlineData("battle/controller.json", "truncate")]
    [InlineData("weapons/battle.json", "truncate")]
    [InlineData("kinds/AK47.json", "nan")]
    public void SimulateOnBrokenContentNamesTheFileAndExitsWithTwo(string file, string fault)
    {
        string copy = Path.Combine(Path.GetTempPath(), $"warhold-content-{Guid.NewGuid():N}");
        try
        {
            foreach (string f in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            string path = Path.Combine(copy, "content", file);
            string text = File.ReadAllText(path);
            // "truncate" keeps the first half, which leaves the JSON unclosed. The other branch
            // changes the file only if it holds "health": 110 with exactly that spacing.
            File.WriteAllText(path, fault == "truncate" ? text[..(text.Length / 2)] : text.Replace("\"health\": 110", "\"health\": NaN"));
            (int exit, string output, string error) = DesktopProcess.Run(new[] { "simulate", "--blue", "10,0,10,0", "--red", "9,0,10,0", "--runs", "2" }, psi =>
            {
                // The first argument is the dll to run, so the copy is started in place of the
                // build under the test folder.
                psi.ArgumentList[0] = Path.Combine(copy, "Warhold.Desktop.dll");
                psi.WorkingDirectory = copy;
            });
            Assert.True(exit == 2, $"exit {exit}\n{output}\n{error}");
            Assert.Contains(file, error);
            // Stack trace lines in .NET start this way, so a dumped exception fails here.
            Assert.DoesNotContain("   at ", error);
            Assert.DoesNotContain("Result for blue", output);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }
}
