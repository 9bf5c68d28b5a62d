using System.Numerics;
using Warhold.Platform;

namespace Warhold.Battle.Tests.Battle;

/// <summary>
/// What a camera sees decides only what is shown: the recorded battles fought unseen, fully seen and under a
/// camera sweeping round the field end with the same hash, and draw the battle's random the same number of times.
/// </summary>
public sealed class VisibilityTests
{
    /// <summary>Marks renderers as drawn this frame when <see cref="sees"/> says a camera would draw them.</summary>
    private sealed class StandInCamera : Component
    {
        public Func<Renderer, int, bool> sees = (_, _) => true;
        private readonly List<Renderer> _all = new();

        protected override void LateUpdate()
        {
            int frame = Time.FrameCount;
            foreach (Entity root in Scene.Roots)
            {
                root.GetComponentsInChildren(_all);
                foreach (Renderer r in _all)
                    if (sees(r, frame)) r.LastDrawnFrame = frame;
            }
        }
    }

    private static Action<Scene> Watch(Func<Renderer, int, bool> sees)
        => scene => scene.CreateEntity("Stand-in Camera").AddComponent(new StandInCamera { sees = sees });

    // A camera at the middle of the field turning a quarter turn a second, seeing a quarter of the field at a time.
    private static bool Sweep(Renderer r, int frame)
    {
        Vector3 p = r.Transform.Position;
        float heading = frame / 60f * MathF.PI / 2f;
        float a = MathF.Atan2(p.Z, p.X) - heading;
        return MathF.Cos(a) > MathF.Cos(MathF.PI / 4f);
    }

    public static TheoryData<string> SetNames()
    {
        var names = new TheoryData<string>();
        foreach (var s in BattleHashTests.Sets) names.Add(s.name);
        return names;
    }

    [Theory]
    [MemberData(nameof(SetNames))]
    public void A_battle_seen_or_not_ends_the_same(string name)
    {
        var set = BattleHashTests.Sets.Single(s => s.name == name);
        var unseen = BattleHashTests.Fight(set.name, set.seed, set.blue, set.red);
        var seen = BattleHashTests.Fight(set.name, set.seed, set.blue, set.red, Watch((_, _) => true));
        var swept = BattleHashTests.Fight(set.name, set.seed, set.blue, set.red, Watch(Sweep));
        Assert.Equal(unseen, seen);
        Assert.Equal(unseen, swept);
    }
}
