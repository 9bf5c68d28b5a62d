using Warhold.Platform;

namespace Warhold.Platform.Tests.Core;

/// <summary>Routine objects made once and armed again and again, with handles the scheduler keeps to itself.</summary>
public sealed class ReusableRoutineTests
{
    private sealed class Owner : Component
    {
        public int Fired;
        public WaitThen? Timer;

        protected internal override void Awake() => Timer = new WaitThen(new WaitForSeconds(0.2f), () => Fired++);

        public void Arm() => RerunCoroutine("Timer", Timer!.Restart());
    }

    private static (HeadlessHost Host, Owner[] Owners) NewOwners(int n)
    {
        var host = new HeadlessHost();
        Scene scene = host.CreateScene();
        var owners = new Owner[n];
        for (int i = 0; i < n; i++) owners[i] = scene.CreateEntity($"owner{i}").AddComponent<Owner>();
        return (host, owners);
    }

    [Fact]
    public void ArmingAgainRestartsTheWaitAndTheActionRunsOncePerFinishedRun()
    {
        var (host, owners) = NewOwners(1);
        Owner o = owners[0];
        o.Arm();
        Assert.True(o.Timer!.IsRunning);
        host.StepSeconds(0.15f);
        o.Arm();
        host.StepSeconds(0.15f);
        Assert.Equal(0, o.Fired);
        host.StepSeconds(0.1f);
        Assert.Equal(1, o.Fired);
        Assert.False(o.Timer.IsRunning);
        Assert.False(o.IsCoroutineRunning("Timer"));

        // A stop by name and a switch-off both end the run: the object is free to start again.
        o.Arm();
        o.StopCoroutine("Timer");
        Assert.False(o.Timer.IsRunning);
        o.Arm();
        o.Entity.SetActive(false);
        Assert.False(o.Timer.IsRunning);
        o.Entity.SetActive(true);
        host.StepSeconds(0.5f);
        Assert.Equal(1, o.Fired);
    }

    [Fact]
    public void AHandleTakenBackServesItsNextOwnerWithoutTies()
    {
        var (host, owners) = NewOwners(2);
        owners[0].Arm();
        host.StepSeconds(0.3f);
        Assert.Equal(1, owners[0].Fired);
        // The second owner's run gets the first one's spare handle: stopping by name on the first owner leaves it be.
        owners[1].Arm();
        owners[0].StopCoroutine("Timer");
        Assert.True(owners[1].IsCoroutineRunning("Timer"));
        Assert.False(owners[0].IsCoroutineRunning("Timer"));
        host.StepSeconds(0.3f);
        Assert.Equal(1, owners[1].Fired);
        Assert.Equal(1, owners[0].Fired);
    }

    [Fact]
    public void RoutinesArmedAllAlongAllocateNothingOnceWarm()
    {
        var (host, owners) = NewOwners(40);
        for (int round = 0; round < 3; round++)
        {
            foreach (Owner o in owners) o.Arm();
            host.StepSeconds(0.3f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 300; frame++)
        {
            // Some re-armed mid-run, some after their end, every frame.
            owners[frame % owners.Length].Arm();
            owners[(frame * 7) % owners.Length].Arm();
            host.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(owners.Sum(o => o.Fired) > 3 * owners.Length, "the timers kept finishing while measured");
        Assert.Equal(0, bytes);
    }
}
