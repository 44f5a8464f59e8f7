using System.Numerics;
using TapDerby.Desktop.Interface;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// An opaque panel's dim and shadow are drawn only around the part of the panel that surely hides them: the parts
/// must cover everything else exactly once (a gap leaves the world undimmed, an overlap dims or shadows it twice), and
/// the hidden part must stay inside the rounded body.
/// </summary>
public class DesktopOpaqueCoverTests
{
    private static readonly Vector4 Window = new(0, 0, 1280, 720);

    public static TheoryData<float, float, float, float> Holes => new()
    {
        { 330, 80, 620, 560 },    // the result panel, well inside
        { 0, 100, 300, 200 },     // touching the left edge
        { 1100, 600, 400, 300 },  // running off the right and bottom edges
        { -50, -50, 200, 200 },   // running off the top left corner
        { -10, -10, 1300, 740 },  // covering everything
        { 1400, 100, 50, 50 },    // outside, nothing hidden
        { 500, 300, 0, 100 },     // empty
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void The_parts_around_a_hole_cover_the_rest_of_the_rectangle_once(float x, float y, float w, float h)
    {
        var hole = new Vector4(x, y, w, h);
        Span<Vector4> parts = stackalloc Vector4[4];
        int n = OpaqueCover.Around(Window, hole, parts);
        Assert.InRange(n, 0, 4);

        // Sample the window on a grid of points off the rectangles' edges: each is in the hole or in one part.
        for (float py = 0.5f; py < Window.W; py += 7)
        {
            for (float px = 0.5f; px < Window.Z; px += 7)
            {
                int covered = Inside(hole, px, py) ? 1 : 0;
                for (int i = 0; i < n; i++)
                {
                    covered += Inside(parts[i], px, py) ? 1 : 0;
                }

                Assert.True(covered == 1, $"({px}, {py}) is covered {covered} times by the hole {hole} and {n} parts");
            }
        }
    }

    [Theory]
    [InlineData(620, 560, 22)]
    [InlineData(480, 440, 22)]
    [InlineData(200, 60, 40)]  // a radius larger than half the height is clamped like the drawn box
    [InlineData(100, 100, 0)]
    public void The_hidden_part_stays_inside_the_rounded_body(float w, float h, float radius)
    {
        var box = new Vector4(330, 80, w, h);
        var inner = OpaqueCover.Inner(box, radius);
        Assert.True(inner.Z > w * 0.8f && inner.W > h * 0.6f, $"{inner} hides little of {box}");

        // Its corners, pushed a pixel further out, are still inside the box's corner arcs.
        float r = Math.Min(radius, Math.Min(w, h) / 2);
        foreach (var (cx, cy) in new[] { (inner.X - 1, inner.Y - 1), (inner.X + inner.Z + 1, inner.Y - 1), (inner.X - 1, inner.Y + inner.W + 1), (inner.X + inner.Z + 1, inner.Y + inner.W + 1) })
        {
            float nx = Math.Clamp(cx, box.X + r, box.X + box.Z - r), ny = Math.Clamp(cy, box.Y + r, box.Y + box.W - r);
            float d = MathF.Sqrt((cx - nx) * (cx - nx) + (cy - ny) * (cy - ny));
            Assert.True(d <= r, $"corner ({cx}, {cy}) of {inner} lies outside the rounded {box} (radius {r})");
        }
    }

    [Fact]
    public void A_box_too_small_to_hide_anything_hides_nothing()
    {
        Assert.Equal(0, OpaqueCover.Inner(new Vector4(10, 10, 4, 40), 2).Z);
        Span<Vector4> parts = stackalloc Vector4[4];
        Assert.Equal(1, OpaqueCover.Around(Window, OpaqueCover.Inner(new Vector4(10, 10, 4, 40), 2), parts));
        Assert.Equal(Window, parts[0]);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1366, 768)]
    [InlineData(1000, 700)]
    [InlineData(333, 222)]
    public void The_shadow_bands_clip_to_pixels_that_touch_without_overlapping(int width, int height)
    {
        // Each band of a panel's shadow is drawn clipped to its own pixel rectangle: a pixel in two bands would get
        // the shadow twice, a pixel in none would lose it.
        var layout = CanvasLayout.For(width, height);
        var panel = new Vector4(330, 80, 620, 560);
        var cast = new Vector4(panel.X + 2, panel.Y + 8, panel.Z, panel.W);
        var hole = OpaqueCover.Inner(panel, 22);
        Span<Vector4> parts = stackalloc Vector4[4];
        int n = OpaqueCover.Around(cast, hole, parts);
        var rects = new List<(int X, int Y, int W, int H)> { layout.ToPixels(hole) };
        for (int i = 0; i < n; i++)
        {
            rects.Add(layout.ToPixels(parts[i]));
        }

        (int X, int Y, int W, int H) all = layout.ToPixels(cast);
        var count = new int[all.W * all.H];
        foreach (var r in rects)
        {
            for (int y = r.Y; y < r.Y + r.H; y++)
            {
                for (int x = r.X; x < r.X + r.W; x++)
                {
                    Assert.True(x >= all.X && x < all.X + all.W && y >= all.Y && y < all.Y + all.H, $"pixel ({x}, {y}) is outside the shadow {all}");
                    count[(y - all.Y) * all.W + (x - all.X)]++;
                }
            }
        }

        Assert.All(count, c => Assert.Equal(1, c));
    }

    [Fact]
    public void Every_panel_that_dims_the_screen_is_opaque()
    {
        // The painter leaves the dim and shadow out where such a panel hides them; a see-through one would show the
        // undimmed world through that hole.
        using var dir = new TempFolder("cover");
        var seen = new List<string>();
        foreach (var (scene, mode) in new[] { (GameScenes.MainMenu, (string?)null), (GameScenes.GamePlay, "QuickRace"), (GameScenes.GamePlay, "Tournament"), (GameScenes.Training, null), (GameScenes.WinterScene, null) })
        {
            using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = dir, Seed = 3 });
            RunValues.Of(host).raceMode = mode;
            host.Load(scene);
            foreach (var c in host.Scene!.Components)
            {
                if (c is Panel { Modal: true, DimBehind: true } p)
                {
                    seen.Add(p.Owner.Name);
                    Assert.True(p.Background.W >= 1, $"{scene}: the modal panel {p.Owner.Name} is see-through ({p.Background.W})");
                }
            }
        }

        Assert.Contains("MissionCompletePanel", seen);
        Assert.Contains("PausePanel", seen);
        Assert.Contains("ExitPanel", seen);
    }

    private static bool Inside(Vector4 r, float x, float y) => x >= r.X && x < r.X + r.Z && y >= r.Y && y < r.Y + r.W;
}
