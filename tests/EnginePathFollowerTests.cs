/*
 * Checks how a PathFollower moves its object along a path through scene points: distance against
 * game time, speed changes, pausing, looping, closed paths, facing and the states it reports.
 * Straight builds the usual scene, a line along +x, so that the runner's X equals the distance
 * covered and can be compared with speed times seconds. Tests of wrapping, turning and a missing
 * path build scenes of their own. Unless startOnLoad is set, nothing moves until StartMove is
 * called, and expected positions count from that call.
 */
using System.Numerics;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>The path follower: speed-based movement along a spline through scene points.</summary>
public class EnginePathFollowerTests
{
    /// <summary>A straight open path along +x from 0 to <paramref name="length"/>, and a runner parked elsewhere.</summary>
    private static TestHost Straight(float length = 100, bool startOnLoad = false, int loopCount = 0, bool closed = false)
    {
        var t = new TestHost(scene =>
        {
            var a = scene.CreateObject("A");
            var b = scene.CreateObject("B");
            b.LocalPosition = new Vector3(length, 0, 0);
            var runner = scene.CreateObject("Runner");
            // The runner is parked off the path so that the jump to the start is visible, and a
            // follower that was never started can be told by its X of -7.
            runner.LocalPosition = new Vector3(-7, 3, 9);
            runner.AddComponent(new PathFollower { Waypoints = new[] { a, b }, closedPath = closed, startOnLoad = startOnLoad, loopCount = loopCount });
        });
        t.Load();
        return t;
    }

    private static PathFollower Follower(TestHost t) => t.Host.Get<PathFollower>("Runner");

    private static float X(TestHost t) => t.Host.Object("Runner").Position.X;

    /// <summary>
    /// Each product stays well below the path's length of 100, so the end is not involved; 7.5 for
    /// 4 s, for example, gives 30.
    /// </summary>
    [Theory]
    [InlineData(5f, 2.0)]
    [InlineData(7.5f, 4.0)]
    [InlineData(15f, 1.5)]
    [InlineData(0.5f, 10.0)]
    public void The_distance_covered_is_speed_times_game_time(float speed, double seconds)
    {
        using var t = Straight();
        var f = Follower(t);
        f.speed = speed;
        f.StartMove();

        t.Host.RunSeconds(seconds);

        Assert.Equal(speed * (float)seconds, X(t), 2);
        Assert.Equal(speed * (float)seconds, f.TotalDistance, 2);
    }

    [Fact]
    public void A_new_follower_moves_at_5_and_start_move_places_it_at_the_start_of_its_path()
    {
        using var t = Straight();
        var f = Follower(t);
        // No movement exists before StartMove, although the path is already configured.
        Assert.False(f.HasMovement());
        Assert.Equal(5f, f.speed);

        f.StartMove();
        Assert.Equal(Vector3.Zero, t.Host.Object("Runner").Position);
        Assert.True(f.HasMovement() && f.IsAlive() && f.IsPlaying() && !f.IsComplete());

        t.Host.RunSeconds(1);
        Assert.Equal(5f, X(t), 2);
    }

    [Fact]
    public void Change_speed_rescales_the_running_movement_but_a_direct_speed_write_only_sets_the_next_start()
    {
        using var t = Straight();
        var f = Follower(t);
        f.StartMove();
        t.Host.RunSeconds(1);

        f.ChangeSpeed(10);
        t.Host.RunSeconds(1);
        // 5 units from the first second at speed 5, plus 10 from the second at speed 10.
        Assert.Equal(15f, X(t), 2);

        f.speed = 2;
        t.Host.RunSeconds(1);
        // The running movement ignores the direct write and stays at 10, so X goes from 15 to 25,
        // not to 17.
        Assert.Equal(25f, X(t), 2);

        // Starting again goes back to the start of the path and only now picks up the 2.
        f.StartMove();
        t.Host.RunSeconds(1);
        Assert.Equal(2f, X(t), 2);
    }

    [Fact]
    public void Change_speed_to_zero_halts_progress_without_pausing()
    {
        using var t = Straight();
        var f = Follower(t);
        f.StartMove();
        t.Host.RunSeconds(1);

        f.ChangeSpeed(0);
        t.Host.RunSeconds(2);

        Assert.Equal(5f, X(t), 2);
        // Speed zero is not a pause: the follower still reports that it is playing.
        Assert.True(f.IsPlaying());
    }

    [Fact]
    public void Pause_halts_where_it_is_and_resume_goes_on_from_there()
    {
        using var t = Straight();
        var f = Follower(t);
        f.StartMove();
        t.Host.RunSeconds(1);

        // A pause of 0 seconds has no end of its own; the follower is still paused 3 s later and
        // waits for Resume.
        f.Pause(0);
        t.Host.RunSeconds(3);
        Assert.False(f.IsPlaying());
        Assert.True(f.IsAlive());
        Assert.Equal(5f, X(t), 2);

        f.Resume();
        t.Host.RunSeconds(1);
        Assert.True(f.IsPlaying());
        Assert.Equal(10f, X(t), 2);
    }

    [Fact]
    public void A_pause_with_seconds_resumes_by_itself()
    {
        using var t = Straight();
        var f = Follower(t);
        f.StartMove();
        f.Pause(1);

        t.Host.RunSeconds(0.5);
        Assert.False(f.IsPlaying());
        t.Host.RunSeconds(1);
        Assert.True(f.IsPlaying());
        // The pause ends about 1 s in, which leaves about 0.5 s of movement at speed 5, or 2.5
        // units. The range allows for the frame in which it resumes.
        Assert.InRange(X(t), 2f, 3f);
    }

    [Fact]
    public void The_movement_is_frozen_at_time_scale_zero()
    {
        using var t = Straight();
        var f = Follower(t);
        f.StartMove();
        t.Host.RunSeconds(1);

        t.Host.Time.timeScale = 0;
        t.Host.RunSeconds(5);
        Assert.Equal(5f, X(t), 2);
        Assert.True(f.IsPlaying());

        t.Host.Time.timeScale = 0.5f;
        t.Host.RunSeconds(2);
        // Two seconds at half time scale are one second of game time, so 5 units are added to the
        // 5 from before the freeze.
        Assert.Equal(10f, X(t), 2);
    }

    [Fact]
    public void A_loop_count_completes_an_open_path_at_its_end_and_a_stopped_movement_is_neither_complete_nor_playing()
    {
        using var t = Straight(length: 10, loopCount: 1);
        var f = Follower(t);
        f.StartMove();

        // Ten units at speed 5 take 2 s; the third second shows that the runner stays at the end
        // and does not overshoot.
        t.Host.RunSeconds(3);

        Assert.True(f.IsComplete());
        Assert.False(f.IsPlaying());
        Assert.Equal(10f, X(t), 3);
        // Resume must not revive a completed movement.
        f.Resume();
        t.Host.RunSeconds(1);
        Assert.Equal(10f, X(t), 3);

        f.Stop();
        Assert.False(f.IsAlive());
        Assert.False(f.IsComplete());
        Assert.False(f.IsPlaying());
        // After Stop the movement still exists but is no longer alive, so HasMovement and IsAlive
        // differ here.
        Assert.True(f.HasMovement());
    }

    [Fact]
    public void A_closed_path_wraps_from_its_end_to_its_start_and_counts_the_passes()
    {
        using var t = new TestHost(scene =>
        {
            var corners = new[] { new Vector3(0, 0, 0), new Vector3(20, 0, 0), new Vector3(20, 0, 20), new Vector3(0, 0, 20) };
            var points = corners.Select((c, i) =>
            {
                var o = scene.CreateObject("P" + i);
                o.LocalPosition = c;
                return o;
            }).ToArray();
            // closedPath and loopCount keep their defaults here, and the test relies on these
            // giving a closed path that goes on after a full pass.
            scene.CreateObject("Runner").AddComponent(new PathFollower { Waypoints = points, speed = 10 });
        });
        t.Load();
        var f = Follower(t);
        f.StartMove();
        // The length is read from the built path because the curve is not exactly 80 long; the run
        // time below depends on it.
        float lap = f.Path!.Length;
        Assert.InRange(lap, 70f, 90f); // a spline through the corners of a square of side 20 bulges a little

        // At speed 10 this time covers one lap plus 5 units.
        t.Host.RunSeconds((lap + 5) / 10.0);

        Assert.Equal(1, f.CompletedPasses);
        Assert.InRange(f.DistanceOnPass, 4.85f, 5.15f); // within one frame of the 5 units past the start
        Assert.True(f.IsPlaying() && !f.IsComplete());
        // The straight distance from the start cannot exceed the distance along the curve, which
        // is about 5 here, so 5.5 is a sure upper bound.
        Assert.True(Vector3.Distance(Vector3.Zero, t.Host.Object("Runner").Position) < 5.5f);
    }

    [Fact]
    public void Start_on_load_starts_the_movement_on_the_first_frame_and_without_it_nothing_moves()
    {
        using var moving = Straight(startOnLoad: true);
        using var parked = Straight(startOnLoad: false);

        moving.Host.RunSeconds(1);
        parked.Host.RunSeconds(1);

        Assert.True(Follower(moving).IsPlaying());
        // At 60 frames per second the extra step adds 5/60, about 0.08, which is well inside the
        // range.
        Assert.InRange(X(moving), 5f, 5.2f); // the load frame's own step comes on top of the second
        Assert.False(Follower(parked).HasMovement());
        Assert.Equal(-7f, X(parked));
    }

    [Fact]
    public void A_follower_without_a_path_reports_no_movement_and_ignores_the_operations()
    {
        using var t = new TestHost(scene => scene.CreateObject("Runner").AddComponent(new PathFollower()));
        t.Load();
        var f = Follower(t);

        f.StartMove();
        // Without a path there is no movement to rescale, but the speed is still stored, as the 9
        // below shows.
        f.ChangeSpeed(9);
        f.Pause();
        f.Resume();
        t.Host.RunSeconds(1);

        Assert.False(f.HasMovement() || f.IsAlive() || f.IsPlaying() || f.IsComplete());
        Assert.Equal(9f, f.speed);
        Assert.Equal(Vector3.Zero, t.Host.Object("Runner").Position);
    }

    [Fact]
    public void The_runner_faces_along_its_path()
    {
        using var t = new TestHost(scene =>
        {
            var a = scene.CreateObject("A");
            var b = scene.CreateObject("B");
            b.LocalPosition = new Vector3(0, 0, -50);
            var c = scene.CreateObject("C");
            c.LocalPosition = new Vector3(50, 0, -50);
            scene.CreateObject("Runner").AddComponent(new PathFollower { Waypoints = new[] { a, b, c }, closedPath = false, startOnLoad = true });
        });
        t.Load();
        var runner = t.Host.Object("Runner");
        // The runner must already face down the first leg, toward -z, right after loading and
        // before any further frame.
        AssertClose(new Vector3(0, 0, -1), runner.Forward);

        // Round the bend, the runner turns with the curve.
        var f = Follower(t);
        // Six runs of 2 s at the default speed of 5 cover about 60 units, enough to pass the
        // corner some 50 units in. Each time, the runner is compared with the path's tangent at
        // its own distance.
        for (int i = 0; i < 6; i++)
        {
            t.Host.RunSeconds(2);
            f.Path!.Sample(f.DistanceOnPass, out _, out var tangent);
            AssertClose(tangent, runner.Forward);
        }

        Assert.True(t.Host.RunUntil(() => runner.Position.X > 48, 30));
        AssertClose(new Vector3(1, 0, 0), runner.Forward);

        // For unit vectors a distance of 0.05 is an angle of just under 3 degrees.
        static void AssertClose(Vector3 expected, Vector3 actual) =>
            Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"expected {expected}, was {actual}");
    }
}
