namespace Warhold.Watch;

/// <summary>Plays a kept replay back (the desktop opens the replay viewer in a window of its own).</summary>
public interface IReplayPlayer
{
    /// <summary>Starts playing the replay at <paramref name="path"/>; false with why when it cannot.</summary>
    bool Play(string path, out string problem);
}

/// <summary>Plays nothing and remembers what it was asked to play (scripted and headless runs, tests).</summary>
public sealed class RecordingReplayPlayer : IReplayPlayer
{
    public List<string> Played { get; } = new();

    public bool Play(string path, out string problem)
    {
        Played.Add(path);
        problem = "";
        return true;
    }
}
