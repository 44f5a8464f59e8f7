using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// The chase view's way in from the start view: it must not fly through the starting box or its gates, whatever the
/// player's tapping, and it must still end up behind the runner.
/// </summary>
public class RaceCameraGlideTests
{
    /// <summary>The least distance the camera keeps from any bar or wall of the box (the near clip is 0.3).</summary>
    internal const float Clearance = 1.25f;

    /// <summary>Distance from a point to a box given in an object's own frame (centre and half size in that frame).</summary>
    internal static float DistanceToBox(Vector3 p, SceneObject frame, Vector3 centre, Vector3 half)
    {
        var local = Vector3.Transform(p - frame.Position, Quaternion.Inverse(frame.Rotation)) - centre;
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        return outside.Length();
    }

    /// <summary>
    /// The solid parts as the scene has them now: each gate's panel of bars (hanging from its pivot, the full width of
    /// the box, 1.9 high) wherever its swing left it, and the box's body up to its roof.
    /// </summary>
    internal static float DistanceToStartingBox(GameHost host, Vector3 p)
    {
        var box = host.Scene!.FindIncludingInactive("DogBox")!;
        float width = Catalogue.LaneCount * Catalogue.LaneWidth;
        var panel = new Vector3(width / 2, 0.95f, 0.05f);
        float d = DistanceToBox(p, box, new Vector3(0, 1.25f, 0), new Vector3(width / 2 + 0.25f, 1.25f, 1.5f));
        foreach (var gate in new[] { "GrillFront", "GrillBack" })
        {
            d = MathF.Min(d, DistanceToBox(p, host.Scene.FindIncludingInactive(gate)!, new Vector3(0, -0.95f, 0), panel));
        }

        return d;
    }

    [Theory]
    [InlineData(true, 9, 0)]    // a quick tapper after a skip
    [InlineData(true, 40, 0)]   // a slow tapper: the runner stays in the box longer
    [InlineData(true, 0, 0)]    // one tap and nothing more: the runner creeps out
    [InlineData(false, 9, 0)]   // no skip: the gates have finished their swings
    [InlineData(true, 9, 1.5)]  // the first tap comes late
    public void Chase_view_glides_in_without_touching_the_box_or_its_gates(bool skip, int tapEvery, double firstTapAfter)
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        if (skip)
        {
            Assert.True(host.RunUntil(() => host.CanClick(GamePlayScene.SkipButtonName), 10));
            host.RunSeconds(0.2);
            Assert.True(host.Click(GamePlayScene.SkipButtonName));
        }

        h.RunToStart();
        host.RunSeconds(firstTapAfter);
        var chase = host.Scene!.FindIncludingInactive("ChaseView")!;
        var startView = host.Scene.FindIncludingInactive("StartView")!.Position;
        Assert.True(DistanceToStartingBox(host, startView) > Clearance, "the start view itself is inside the box");

        float closest = float.MaxValue;
        int closestFrame = -1;
        var closestAt = Vector3.Zero;
        for (int i = 0; i < 6 * 60; i++)
        {
            host.Input.SetTouches(i == 0 || (tapEvery > 0 && i % tapEvery == 0) ? 1 : 0);
            host.StepFrame();
            Assert.True(host.IsShown("ChaseView"));
            float d = DistanceToStartingBox(host, chase.Position);
            if (d < closest)
            {
                closest = d;
                closestFrame = i;
                closestAt = chase.Position;
            }
        }

        Assert.True(closest >= Clearance, $"the chase view came within {closest:0.00} of the starting box at frame {closestFrame} ({closestAt})");
    }

    [Fact]
    public void Chase_view_still_settles_behind_the_runner_once_clear_of_the_box()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        Assert.True(h.TapUntil(() => h.Player.Position.X > GamePlayScene.StartX + 30, 10));
        h.TapUntil(() => false, 1);
        var chase = host.Scene!.FindIncludingInactive("ChaseView")!.Position;
        var p = h.Player;
        var behind = Vector3.Transform(chase - p.Position, Quaternion.Inverse(p.Rotation));

        // Behind the runner, above it and a little to the outside, as the chase view sits for the rest of the race.
        // (At a cruise the easing trails a few units further back than the resting offset.)
        Assert.True(behind.Z is > -13f and < -5f && behind.Y is > 2.5f and < 4.5f && MathF.Abs(behind.X) < 2f, $"camera at {behind} in the runner's frame");
    }
}
