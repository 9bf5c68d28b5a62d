/*
 * Troop portraits are checked along both paths: the badge drawn in code when no offscreen renderer
 * is registered, and the rendered picture when one is. FramingRenderer takes the renderer's place
 * in the runtime's services, so asking TroopPortraits for a kind leads into its Render, which
 * measures how the model is framed and can be told to fail. The captured log lines show whether a
 * portrait was reported as broken.
 */
using System.Numerics;
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Portraits;
using Warhold.Shared;
using Warhold.TestSupport;

namespace Warhold.Tests.Portraits;

public sealed class PortraitTests
{
    /// <summary>
    /// Blue must lead red by more than 60 and green by more than 30 on a nearly opaque pixel. For
    /// example (40, 80, 160, 255) passes, while white fails because no channel leads. The byte sums
    /// are done as int, so they can't wrap.
    /// </summary>
    private static bool IsBlue((byte R, byte G, byte B, byte A) c) => c.A > 200 && c.B > c.R + 60 && c.B > c.G + 30;

    [Fact]
    public void Headless_every_authored_kind_gets_a_blue_code_drawn_badge()
    {
        var lines = new List<string>();
        HeadlessHost host = QuietHost.New(lines);
        var lib = KindModels.Templates(host.Runtime);
        var portraits = new TroopPortraits(host.Runtime, lib);
        portraits.BuildAll();

        // Only template names that are also Army values count as authored kinds; other names in
        // the library are skipped. Sets are compared, so build order doesn't matter.
        var authored = lib.Names().Where(n => Enum.TryParse<Army>(n, out _)).Select(Enum.Parse<Army>).ToHashSet();
        // Guards against an empty set, with which the loop below would pass without checking
        // anything.
        Assert.Contains(Army.AK47, authored);
        Assert.Equal(authored, portraits.Kinds.ToHashSet());
        foreach (Army kind in authored)
        {
            Assert.False(portraits.IsRendered(kind));
            Texture tex = portraits.Get(kind).Texture;
            Assert.Equal(TroopPortraits.SIZE, tex.Width);
            Assert.Equal(0, tex.GetPixel(0, 0).ToBytes().A); // rounded corner: clear
            // Samples near the left edge at half height, clear of the rounded corners.
            Assert.True(IsBlue(tex.GetPixel(8, tex.Height / 2).ToBytes()), $"{kind}: the badge is not blue");
            int marks = 0;
            for (int y = 0; y < tex.Height; y++)
                for (int x = 0; x < tex.Width; x++)
                    if (tex.GetPixel(x, y).ToBytes() is { R: > 230, G: > 230, B: > 230 }) marks++;
            // The near-white silhouette must cover more than a twentieth of the badge: a 100 by
            // 100 texture would need over 500 such pixels.
            Assert.True(marks > tex.Width * tex.Height / 20, $"{kind}: no silhouette ({marks} white pixels)");
        }
        // Asking twice gives the same sprite object, so a portrait is kept once made.
        Assert.Same(portraits.Get(Army.AK47), portraits.Get(Army.AK47));
        // A kind with no template still gets a badge on request, and nothing is logged as broken.
        Assert.False(portraits.IsRendered(Army.Dominator));
        Assert.NotNull(portraits.Get(Army.Dominator));
        Assert.DoesNotContain(lines, l => l.Contains("could not be drawn", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_set_pictures_every_kind_as_the_battle_builds_it()
    {
        var lines = new List<string>();
        HeadlessHost host = QuietHost.New(lines);
        // The renderer has to be in the services before BuildAll, since portraits drawn earlier
        // could not have used it.
        host.Runtime.Services.Set<IOffscreenRenderer>(new FramingRenderer());
        var portraits = new TroopPortraits(host.Runtime, size: 64);
        portraits.BuildAll();
        Assert.Equal(Catalogue.TroopCatalogue.AllKinds.ToHashSet(), portraits.Kinds.ToHashSet());
        // Epic kinds and kinds drawn with their own shapes too, not only the kit templates.
        foreach (Army kind in new[] { Army.Zeppelin, Army.MegaRobot, Army.Drone, Army.B25 }) Assert.True(portraits.IsRendered(kind), kind.ToString());
        Assert.DoesNotContain(lines, l => l.Contains("could not be drawn", StringComparison.Ordinal));
    }

    [Fact]
    public void An_offscreen_renderer_gets_a_view_that_frames_the_whole_model_and_a_failing_one_costs_only_that_portrait()
    {
        var lines = new List<string>();
        HeadlessHost host = QuietHost.New(lines);
        var fake = new FramingRenderer();
        host.Runtime.Services.Set<IOffscreenRenderer>(fake);
        var portraits = new TroopPortraits(host.Runtime, KindModels.Templates(host.Runtime), size: 64);

        foreach (Army kind in new[] { Army.AK47, Army.TankMedium, Army.HelicopterMachineGun })
        {
            Sprite s = portraits.Get(kind);
            Assert.True(portraits.IsRendered(kind), kind.ToString());
            Assert.Equal(64, s.Texture.Width);
            // Every corner of every drawn part lies on screen, and the model reaches near the edge on some side.
            Assert.True(fake.MaxReach is > 0.8f and <= 1.0001f, $"{kind}: reach {fake.MaxReach}");
            Assert.True(fake.Parts > 3, $"{kind}: {fake.Parts} parts");
        }

        // From here each failure is tried on a kind not asked for before, because a kept portrait
        // would be returned without calling the renderer again.
        fake.Fail = true;
        Assert.NotNull(portraits.Get(Army.Sniper));
        Assert.False(portraits.IsRendered(Army.Sniper));
        // Fail is still true, but Render looks at Throw first, so this request meets the
        // exception. The caller still gets a sprite, and the log names the kind.
        fake.Throw = true;
        Assert.NotNull(portraits.Get(Army.M16));
        Assert.False(portraits.IsRendered(Army.M16));
        Assert.Contains(lines, l => l.Contains("Portrait of M16 could not be drawn", StringComparison.Ordinal));
    }

    /// <summary>Stands in for the window's renderer: checks where the view puts the model instead of drawing it.</summary>
    private sealed class FramingRenderer : IOffscreenRenderer
    {
        private readonly List<MeshRenderer> _parts = new();

        public bool Fail { get; set; }

        public bool Throw { get; set; }

        /// <summary>
        /// The furthest any box corner lies from the screen centre in the last completed Render,
        /// where 1 is the screen edge. It restarts at zero on each measured call, so the test reads
        /// it right after each Get.
        /// </summary>
        public float MaxReach { get; private set; }

        public int Parts { get; private set; }

        public bool Render(Entity root, OffscreenView view, Texture target)
        {
            if (Throw) throw new InvalidOperationException("driver lost");
            if (Fail) return false;
            // Rotation followed by translation places the camera in the world; the inverse of that
            // matrix brings world points into camera space. The order matters, as System.Numerics
            // multiplies row vectors from the left.
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(view.CameraRotation) * Matrix4x4.CreateTranslation(view.CameraPosition);
            Matrix4x4.Invert(world, out Matrix4x4 v);
            Matrix4x4 vp = v * Camera.Perspective(view.FieldOfView, (float)target.Width / target.Height, view.NearClip, view.FarClip);
            OffscreenView.VisibleRenderers(root, _parts);
            Parts = _parts.Count;
            MaxReach = 0f;
            foreach (MeshRenderer r in _parts)
            {
                Bounds b = r.Mesh!.Bounds.Transformed(r.Transform.LocalToWorld);
                // The three low bits of i pick the minimum or maximum on x, y and z, giving all
                // eight corners. For i = 5, binary 101, the corner is Max.X, Min.Y, Max.Z.
                for (int i = 0; i < 8; i++)
                {
                    var p = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                    Vector4 c = Vector4.Transform(new Vector4(p, 1f), vp);
                    // Checked before the division below: a corner behind the camera has a W that
                    // is not positive, and dividing by it could make the corner look as if it were
                    // on screen.
                    Assert.True(c.W > view.NearClip, "a corner is behind the near plane");
                    // Dividing by W gives screen coordinates from -1 to 1. A corner with X 3, Y
                    // -4.5 and W 5 lies at 0.6 and -0.9, so it reaches 0.9.
                    MaxReach = MathF.Max(MaxReach, MathF.Max(MathF.Abs(c.X / c.W), MathF.Abs(c.Y / c.W)));
                }
            }
            target.Fill(Color.Blue);
            return true;
        }
    }
}
