using System.Diagnostics;
using System.Reflection;
using Warhold.Watch;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Plays a kept replay in the replay viewer, a second run of this program with a window of its own (a process
/// holds one window): its pause, speeds, timeline and seek are the viewer's. The path goes as one argument,
/// never through a shell.
/// </summary>
public sealed class ReplayProcessPlayer : IReplayPlayer
{
    public bool Play(string path, out string problem)
    {
        problem = "";
        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            string? self = Environment.ProcessPath;
            string? entry = Assembly.GetEntryAssembly()?.Location;
            // Run through the dotnet host, the program is its entry assembly.
            if (self == null || Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                start.FileName = self ?? "dotnet";
                if (entry is { Length: > 0 }) start.ArgumentList.Add(entry);
            }
            else start.FileName = self;
            start.ArgumentList.Add("replay");
            start.ArgumentList.Add(path);
            using Process? p = Process.Start(start);
            if (p != null) return true;
            problem = "The replay viewer did not start.";
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            problem = $"The replay viewer did not start: {e.Message}";
            return false;
        }
    }
}
