/*
 * Proves that watching a battle leaves its outcome alone. Fight runs one setup to its result,
 * either bare or with cameras, overlays and a viewer callback that changes settings or feeds input
 * before a logic frame. It returns a hash sampled each battle second, the result, the length, the
 * director's cuts and the number of draw calls. The theory fights a setup once unwatched and three
 * times watched, at different speeds, and compares each watched fight with the bare one.
 */
using System.Numerics;
using Warhold.Cameras;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Watch;

namespace Warhold.Tests.Watch;

public sealed class WatchingChangesNothingTests
{
    /// <summary>Counts what the overlays draw, so a test sees they drew something.</summary>
    private sealed class CountingPainter : IPainter2D
    {
        public int Calls;

        public Vector2 Size => new(1280f, 720f);

        public void FillRect(Rect rect, Color color) => Calls++;

        public void DrawRectOutline(Rect rect, float thickness, Color color) => Calls++;

        public void DrawImage(Texture texture, Rect dest, Rect? source, Color tint) => Calls++;

        public void DrawRadial(Texture? texture, Rect dest, float amount, RadialOrigin origin, bool clockwise, Color tint) => Calls++;

        public void DrawNineSlice(Texture texture, Rect dest, Vector4 borders, float borderScale, Color tint) => Calls++;

        public void DrawText(string text, Vector2 position, float size, Color color) => Calls++;

        /// <summary>
        /// Gives text a size that grows with its length, half the font size per character, so
        /// layout code has a plausible width to work with: 10 characters at size 20 measure 100 by
        /// 20.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

        public void PushClip(Rect rect) { }

        public void PopClip() { }
    }

    private const int MaxSeconds = 120;

    /// <summary>The battle hash sampled every second, its result and length, and how many cuts the director made.</summary>
    private static (ulong hash, BattleResult? result, float seconds, int cuts, int drawn) Fight(BattleSetup setup, Action<Runtime, BattleWatch, int>? viewer, float speed)
    {
        BattleWorld world = BattleWorld.Create(setup, BattleStatisticsTests.Kinds.Catalogue, BattleStatisticsTests.Kinds.Traits);
        world.Begin();
        Runtime runtime = world.Runtime;
        BattleWatch? watch = null;
        WatchCamera? director = null;
        var painter = new CountingPainter();
        // Without a viewer no canvas, camera or watch is created, which makes that fight the
        // baseline for the others.
        if (viewer != null)
        {
            Canvas canvas = UiFactory.CreateCanvas(world.Scene, "Canvas");
            BattleCameras cams = BattleCameras.Create(world.Scene, canvas, CameraSettings.LoadOrDefault(runtime.Log));
            cams.Show(CameraType.Best);
            watch = BattleWatch.Install(world.Scene, cams, world.Troops.ToList(), world.Controller, speed);
            director = cams.Best.Entity.GetComponent<WatchCamera>();
        }
        var hash = new BattleHash();
        // Drawn frames as the window spends them: a speed's share of a logic frame each, the overlays drawn every time.
        float credit = 0f;
        int frame = 0;
        while (frame < MaxSeconds * 60 && world.Result == null)
        {
            if (watch != null)
            {
                // Drawing comes before the credit is spent. At speed 0.25 the overlays draw four
                // times for one logic frame, so a draw that altered the battle would show in the
                // hash.
                foreach (IOverlay o in runtime.GetSystem<RenderWorld>()!.Overlays) o.Draw(painter);
                // Read again on each pass, so a speed changed during the fight counts from the
                // next drawn frame. At 8 one pass pays for eight logic frames.
                credit += watch.Speed;
            }
            else credit += 1f;
            // The result is checked here as well as in the outer loop. Otherwise a battle ending
            // on the second of eight paid frames would run six more, and its length would differ
            // from the plain fight's.
            while (credit >= 1f && world.Result == null)
            {
                credit -= 1f;
                if (watch != null) viewer!(runtime, watch, frame);
                runtime.StepFrame();
                // Comes after the step, so input the viewer set just before is still in place
                // while the logic frame runs.
                runtime.Input.BeginFrame();
                frame++;
                // The counter has already gone up, so samples fall on frames 60, 120 and so on. A
                // last part of a second is not sampled; the result and the length are compared
                // besides the hash.
                if (frame % 60 == 0) world.Sample(hash);
            }
        }
        return (hash.Value, world.Result, world.Seconds, director?.Cuts ?? 0, painter.Calls);
    }

    /// <summary>
    /// Finds where a troop's body stands in the main camera's view, so a click can be aimed at it.
    /// The index wraps around the troop list, so a growing number is fine, but the list must not be
    /// empty.
    /// </summary>
    private static Vector2 OnScreen(Runtime runtime, BattleWatch watch, int troop)
    {
        Camera cam = runtime.GetSystem<RenderWorld>()!.MainCamera!;
        BotMovement bot = watch.Troops[troop % watch.Troops.Count].referencesManager!.botMovement!;
        Vector3 s = cam.WorldToScreenPoint(bot.BodyPosition);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A restless viewer: every camera, the bars, the statistics, the wheel, clicks on troops, all through the battle.</summary>
    private static void Restless(Runtime runtime, BattleWatch watch, int frame)
    {
        Input input = runtime.Input;
        // The target moves on every 90 frames. The press at 50 and the release at 51 of a
        // 240-frame cycle fall 50, 20 or 80 frames into such a span, so both aim at the same
        // troop.
        input.MousePosition = OnScreen(runtime, watch, frame / 90);
        switch (frame % 240)
        {
            case 10: input.WheelDelta = 2f; break;
            case 30: input.TapKey(Key.H); break;
            case 50:
                input.AddPointer(new Pointer(0, input.MousePosition, Vector2.Zero, PointerPhase.Began));
                break;
            case 51:
                input.AddPointer(new Pointer(0, input.MousePosition, Vector2.Zero, PointerPhase.Ended));
                break;
            case 120: input.TapKey(Key.Backspace); break;
            case 140: input.TapKey(Key.C); break;
            case 200: input.TapKey(Key.Tab); break;
            case 230: input.TapKey(Key.Tab); input.TapKey(Key.C); break;
        }
        // Alternates the two keys: Equal at frames 0 and 1000, Minus at 500 and 1500.
        if (frame % 500 == 0) input.TapKey(frame % 1000 == 0 ? Key.Equal : Key.Minus);
    }

    [Theory]
    [InlineData(BattleStatisticsTests.Blue, BattleStatisticsTests.Red, 3)]
    [InlineData("9,0,-12,-2|9,1,-12,2|13,0,-24,-6|4,0,-22,6", "11,0,24,6|6,1,16,5|10,0,14,-3", 5)]
    public void TheBattleIsTheSameAtEverySpeedWithAnyCameraAndOverlay(string blue, string red, int seed)
    {
        BattleSetup setup = BattleStatisticsTests.Setup(blue, red, seed);
        var plain = Fight(setup, viewer: null, speed: 1f);
        // The bare fight must finish within MaxSeconds; otherwise the comparisons below could
        // match a null result with a null result.
        Assert.NotNull(plain.result);
        var following = Fight(setup, (r, w, f) =>
        {
            if (f == 5) { w.Followed = w.Troops[^1]; w.CameraMode = WatchCameraMode.Follow; w.HealthBars = true; }
        }, speed: 0.25f);
        var directed = Fight(setup, (r, w, f) =>
        {
            if (f == 5) w.CameraMode = WatchCameraMode.Director;
        }, speed: 8f);
        var restless = Fight(setup, Restless, speed: 2f);
        foreach (var watched in new[] { following, directed, restless })
        {
            // The hash compares the course of the battle, the two lines after it how and when it
            // ended.
            Assert.Equal(plain.hash, watched.hash);
            Assert.Equal(plain.result, watched.result);
            Assert.Equal(plain.seconds, watched.seconds);
            Assert.True(watched.drawn > 0, "the overlays drew");
        }
        // Guards the upper bound below from passing with no cuts at all. For a battle of 100 s
        // that bound is 1 + (int)(100 / 28) = 4 cuts.
        Assert.True(directed.cuts >= 1, "the director cut to a shot");
        // At 8x a shot of 3.5 real seconds is 28 battle seconds: it never cuts faster than a viewer can follow.
        Assert.True(directed.cuts <= 1 + (int)(plain.seconds / (WatchCamera.MIN_SHOT_SECONDS * 8f)), $"{directed.cuts} cuts in {plain.seconds} s at 8x");
    }
}
