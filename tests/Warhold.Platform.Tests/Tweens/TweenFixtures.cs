using Warhold.Platform.Tweens;

namespace Warhold.Platform.Tests.Tweens;

/// <summary>A canvas-group stand-in: a component with an alpha.</summary>
internal sealed class FadeProbe : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
}

internal sealed class VolumeProbe : IVolumeTarget
{
    public float Volume { get; set; }
}

/// <summary>A headless runtime at 60 frames per second with one scene and its tween system.</summary>
internal sealed class TweenWorld
{
    public TweenWorld(int seed = 1)
    {
        Host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        Scene = Host.CreateScene("Tweens");
        Tweens = TweenSystem.Install(Host.Runtime);
        Host.Runtime.Log.WriteToConsole = false;
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public TweenSystem Tweens { get; }

    public Log Log => Host.Runtime.Log;

    public int Frame => Host.Time.FrameCount;

    public Transform Thing(string name = "thing") => Scene.CreateEntity(name).Transform;

    public void Step(int frames = 1) => Host.Step(frames);
}
