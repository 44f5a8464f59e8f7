using System.Numerics;
using TapDerby.Desktop.DevTools;
using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// How the race's views frame what a player watches: the chase view's animal is large with the straight ahead in the
/// picture, a close chaser of a leading player comes into view, and no shown view ever enters or grazes the finish
/// arch, the starting box, the stands or the horse van, in the race or behind the result.
/// </summary>
public class RaceCameraFramingTests
{
    /// <summary>The least distance a shown camera keeps from any solid model: nearer, a post or a wall fills a side of the picture.</summary>
    private const float Margin = 1.5f;

    /// <summary>The starting box's own margin, as its glide-in checks have it: the camera climbs over its roof.</summary>
    private const float BoxMargin = RaceCameraGlideTests.Clearance;

    /// <summary>The window's shape, which the views are drawn in.</summary>
    private const float Aspect = 16f / 9f;

    /// <summary>The camera the window shows: the highest depth among the shown ones, the later one on a tie.</summary>
    internal static Camera Shown(GameHost host)
    {
        var cameras = new List<Camera>();
        host.Scene!.FindComponents(cameras);
        Camera? shown = null;
        foreach (var c in cameras)
        {
            if (c.isActiveAndEnabled && (shown is null || c.depth > shown.depth || (c.depth == shown.depth && c.Owner.Order >= shown.Owner.Order)))
            {
                shown = c;
            }
        }

        return shown!;
    }

    /// <summary>Where a point lands in the camera's picture: x and y from -1 to 1 across it, and whether it is in front.</summary>
    internal static (float X, float Y, bool Ahead) Project(Camera camera, Vector3 p)
    {
        var o = camera.Owner;
        var forward = Vector3.Transform(Vector3.UnitZ, o.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, o.Rotation);
        var view = Matrix4x4.CreateLookAt(o.Position, o.Position + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(camera.fieldOfView * MathF.PI / 180f, Aspect, camera.nearClip, camera.farClip);
        var clip = Vector4.Transform(new Vector4(p, 1), view * proj);
        return (clip.X / clip.W, clip.Y / clip.W, clip.W > 0);
    }

    private static bool InPicture(Camera camera, Vector3 p, float edge = 0.95f)
    {
        var (x, y, ahead) = Project(camera, p);
        return ahead && MathF.Abs(x) <= edge && MathF.Abs(y) <= edge;
    }

    /// <summary>A solid model as boxes in its own frame (centre and half size), for the distance from a camera.</summary>
    private sealed record Solid(string Name, SceneObject Frame, Vector3 Centre, Vector3 Half);

    /// <summary>The arch's posts and banner, every stand and the van, from the scene's own model descriptions.</summary>
    private static List<Solid> Solids(GameHost host)
    {
        var solids = new List<Solid>();
        var views = new List<ModelView>();
        host.Scene!.FindComponents(views);
        foreach (var v in views)
        {
            var o = v.Owner;
            switch (v.Model)
            {
                case FinishArchModel arch:
                    float postY = FinishArchModel.PostHeight / 2;
                    var post = new Vector3(FinishArchModel.FootHalf, postY, FinishArchModel.FootHalf);
                    solids.Add(new Solid("the arch's outer post", o, new Vector3(arch.PostSpan, postY, 0), post));
                    solids.Add(new Solid("the arch's inner post", o, new Vector3(-arch.PostSpan, postY, 0), post));
                    float bannerY = (FinishArchModel.BannerBottom + FinishArchModel.BannerTop) / 2;
                    float reach = arch.PostSpan + FinishArchModel.PostHalf + FinishArchModel.BannerOverhang;
                    solids.Add(new Solid("the arch's banner", o, new Vector3(0, bannerY, 0), new Vector3(reach, FinishArchModel.BannerTop - bannerY, FinishArchModel.BannerHalf)));
                    break;
                case StandModel stand:
                    // Rows rise towards the back (-z); posts stand half a unit before the front, the back wall behind the last row.
                    float top = (stand.Rows + 1) * 0.55f + 2.4f;
                    float back = stand.Rows * 0.9f + 0.3f;
                    solids.Add(new Solid("a stand", o, new Vector3(0, top / 2, (0.6f - back) / 2), new Vector3(stand.Length / 2 + 0.15f, top / 2, (0.6f + back) / 2)));
                    break;
                case PropModel { Kind: Prop.Van }:
                    solids.Add(new Solid("the van", o, new Vector3(0, 1.5f, 0), new Vector3(1.45f, 1.5f, 3.2f)));
                    break;
            }
        }

        Assert.Contains(solids, s => s.Name == "the arch's banner");
        Assert.Contains(solids, s => s.Name == "a stand");
        return solids;
    }

    /// <summary>The nearest solid to the point, and how far it is (the starting box counts while it stands).</summary>
    private static (float Distance, string Name) Nearest(GameHost host, List<Solid> solids, Vector3 p)
    {
        float best = float.MaxValue;
        string name = "";
        foreach (var s in solids)
        {
            if (!s.Frame.ActiveInHierarchy)
            {
                continue;
            }

            float d = RaceCameraGlideTests.DistanceToBox(p, s.Frame, s.Centre, s.Half);
            if (d < best)
            {
                best = d;
                name = s.Name;
            }
        }

        if (host.Scene!.FindIncludingInactive("DogBox")!.ActiveInHierarchy)
        {
            float d = RaceCameraGlideTests.DistanceToStartingBox(host, p);
            if (d < best)
            {
                best = d;
                name = "the starting box";
            }
        }

        return (best, name);
    }

    private static RaceHarness Race(string mode, int n, string animal, int seed) => new(mode, s =>
    {
        s.SetInt(Keys.LevelNumber, mode == Keys.QuickRace ? n : 1);
        s.SetInt(Keys.Level, mode == Keys.Tournament ? n : 1);
        s.SetInt(Keys.LevelCompleted, 6);
        s.SetString(Keys.EquipedItem, animal);
        s.SetString(Keys.EquipedOpponent, "Cheetah");
    }, seed);

    // Winning quick tappers and slow ones (who lose or win late), in every mode, with the view switched now and then so
    // the start and side views are shown too, across the line and behind the result.
    [Theory]
    [InlineData("QuickRace", 1, "Greyhound", 7, 7, 0)]
    [InlineData("QuickRace", 1, "Greyhound", 7, 7, 2)]   // the side view over the line
    [InlineData("QuickRace", 2, "Horse", 11, 5, 3)]
    [InlineData("QuickRace", 4, "Cheetah", 3, 8, 1)]     // the start view at times
    [InlineData("Tournament", 1, "Greyhound", 5, 3, 0)]
    [InlineData("Tournament", 3, "Zebra", 9, 6, 2)]
    [InlineData("One-To-One", 1, "Wolf", 13, 4, 0)]
    [InlineData("One-To-One", 1, "Greyhound", 21, 9, 2)]
    public void No_shown_view_enters_or_grazes_a_solid_model(string mode, int n, string animal, int seed, int tapsPerSecond, int switches)
    {
        using var h = Race(mode, n, animal, seed);
        var host = h.Enter();
        var gm = h.Manager;
        var solids = Solids(host);
        var bot = new AutoPlayer(tapsPerSecond: tapsPerSecond);
        float worst = float.MaxValue;
        string where = "";
        int decidedFor = 0;
        int frame;
        for (frame = 0; frame < 60 * 170 && decidedFor < 6 * 60; frame++)
        {
            bot.Feed(host, host.FixedStep, playerTouching: false);
            // Before the last stretch, the camera button pressed `switches` times in a row: the views in turn.
            if (gm.gameStart && !gm.isMissionCompleted && !gm.gameOver && frame % 240 == 0)
            {
                for (int i = 0; i < switches; i++)
                {
                    host.Click("CameraButton");
                }
            }

            host.StepFrame();
            decidedFor += gm.isMissionCompleted || gm.gameOver ? 1 : 0;
            var camera = Shown(host);
            var (d, name) = Nearest(host, solids, camera.Owner.Position);
            float spare = d - (name == "the starting box" ? BoxMargin : Margin);
            if (spare < worst)
            {
                worst = spare;
                where = $"{camera.Owner.Name} {d:0.00} from {name} at frame {frame} ({camera.Owner.Position})";
            }
        }

        Assert.True(decidedFor > 0, "the race was never decided");
        Assert.True(worst >= 0, $"a shown view came too close: {where}");
    }
    /// <summary>The share of the picture's height a unit-tall post standing where the player's animal stands takes.</summary>
    private static float UnitHeight(Camera camera, Vector3 at)
    {
        var low = Project(camera, at);
        var high = Project(camera, at + Vector3.UnitY);
        return (high.Y - low.Y) / 2;
    }

    [Theory]
    [InlineData("QuickRace", "Greyhound", 7)]
    [InlineData("QuickRace", "Horse", 3)]
    [InlineData("One-To-One", "Cheetah", 11)]
    public void The_chase_view_frames_the_animal_large_with_the_track_ahead_in_the_picture(string mode, string animal, int seed)
    {
        using var h = Race(mode, 1, animal, seed);
        var host = h.Enter();
        var bot = new AutoPlayer();
        Assert.True(host.RunUntil(() => { bot.Feed(host, host.FixedStep, false); return h.Manager.gameStart; }, 40));
        var chase = host.Get<FollowCamera>("ChaseView");
        float least = float.MaxValue, most = 0;
        int seen = 0;
        // Once the chase has settled behind the runner, for the rest of the race: the straights and both bends.
        for (int frame = 0; frame < 60 * 30 && !h.Manager.isMissionCompleted && !h.Manager.gameOver; frame++)
        {
            bot.Feed(host, host.FixedStep, false);
            host.StepFrame();
            if (frame < 4 * 60 || chase.GlanceBlend > 0)
            {
                continue;
            }

            var camera = Shown(host);
            Assert.Equal("ChaseView", camera.Owner.Name);
            var p = h.Player;
            float share = UnitHeight(camera, p.Position);
            least = MathF.Min(least, share);
            most = MathF.Max(most, share);
            seen++;

            // The lane 30 units on is in the picture, above the animal.
            var ahead = p.Position + Vector3.Transform(new Vector3(0, 0, 30), p.Rotation);
            Assert.True(InPicture(camera, ahead), $"the track ahead is out of the picture at frame {frame}");
            Assert.True(Project(camera, ahead).Y > Project(camera, p.Position + Vector3.UnitY).Y, $"the track ahead is below the animal at frame {frame}");
            Assert.True(InPicture(camera, p.Position) && InPicture(camera, p.Position + Vector3.UnitY), $"the animal is out of the picture at frame {frame}");
        }

        // The chase of before, eased after the runner in the world, fell back as the runner sped up: such a post took
        // 0.074 of the picture at speed (0.113 at a walk). Now it is 1.4 times that or more at every speed, and not so
        // large that the animal hides the track.
        Assert.True(seen > 60 * 8, $"only {seen} frames of plain chase");
        Assert.True(least >= 0.074f * 1.4f && most <= 0.074f * 2f, $"a unit post took {least:0.000} to {most:0.000} of the picture's height");
    }

    /// <summary>How far the player leads the best-placed rival, in units of the player's lap (negative when behind).</summary>
    private static (float Gap, SceneObject? Rival) Lead(RaceHarness h, RaceStandings standings)
    {
        var player = h.Player;
        float mine = standings.ProgressOf(player);
        SceneObject? best = null;
        float bestProgress = float.NegativeInfinity;
        for (int k = 0; k < standings.RunnerCount; k++)
        {
            var r = standings.RacerAt(k);
            if (!ReferenceEquals(r, player) && standings.ProgressOf(r) > bestProgress)
            {
                bestProgress = standings.ProgressOf(r);
                best = r;
            }
        }

        return ((mine - bestProgress) * h.PlayerMove.Path!.Length, best);
    }

    // A player who keeps a small lead for a while, then runs away from the field: the rear glance comes in, shows the
    // chaser with the player, never flickers, moves the camera without a jump, and gives way to the plain chase again.
    [Theory]
    [InlineData("One-To-One", "Greyhound", 7, 3f)]
    [InlineData("One-To-One", "Horse", 5, 6f)]
    [InlineData("QuickRace", "Greyhound", 9, 4f)]
    [InlineData("One-To-One", "Greyhound", 7, 9f)]   // the lead hovers about the distance the glance comes in at
    [InlineData("QuickRace", "Cheetah", 3, 9f)]
    public void A_close_chaser_of_the_leading_player_comes_into_view_and_goes_again(string mode, string animal, int seed, float keepLead)
    {
        using var h = Race(mode, 1, animal, seed);
        var host = h.Enter();
        Assert.True(host.RunUntil(() => host.CanClick("SkipButton"), 12));
        host.Click("SkipButton");
        h.RunToStart();
        var chase = host.Get<FollowCamera>("ChaseView");
        var standings = host.Get<RaceStandings>("RaceStandings");
        var camera = host.Get<Camera>("ChaseView");
        int framesFull = 0, frame = 0;
        var turns = new List<int>();
        float lastBlend = 0, lastMove = 0;
        var lastLocal = Vector3.Zero;
        var lastForward = Vector3.Zero;
        int farSince = -1;
        bool glancedBeforeEscape = false;
        for (; frame < 60 * 40 && !h.Manager.isMissionCompleted && !h.Manager.gameOver; frame++)
        {
            var (gap, rival) = Lead(h, standings);
            bool escape = frame > 60 * 12;
            host.Input.SetTouches((escape || gap < keepLead) && frame % 6 == 0 ? 1 : 0);
            host.StepFrame();
            float blend = chase.GlanceBlend;

            // The blend turns round (from rising to falling or back) no more often than every second and a half.
            float move = blend - lastBlend;
            if (move != 0 && lastMove != 0 && MathF.Sign(move) != MathF.Sign(lastMove))
            {
                turns.Add(frame);
            }

            lastMove = move != 0 ? move : lastMove;
            lastBlend = blend;

            // No jump: the camera's place beside the runner and its direction change by little from frame to frame.
            var o = camera.Owner;
            var local = Vector3.Transform(o.Position - h.Player.Position, Quaternion.Inverse(h.Player.Rotation));
            var forward = Vector3.Transform(Vector3.UnitZ, o.Rotation);
            if (frame > 60 * 4)
            {
                Assert.True(Vector3.Distance(local, lastLocal) < 0.45f, $"the camera jumped {Vector3.Distance(local, lastLocal):0.00} at frame {frame}");
                Assert.True(Vector3.Dot(forward, lastForward) > MathF.Cos(4 * MathF.PI / 180), $"the view turned by more than 4 degrees at frame {frame}: blend {blend:0.00}, finish {chase.FinishBlend:0.00}, {lastForward} to {forward}, camera {local}");
            }

            lastLocal = local;
            lastForward = forward;

            // Swinging round the inside, the camera passes over the rivals there, never through one.
            for (int k = 0; k < standings.RunnerCount; k++)
            {
                var body = standings.RacerAt(k).Position + Vector3.UnitY;
                Assert.True(Vector3.Distance(o.Position, body) > 2.2f, $"the camera passed {Vector3.Distance(o.Position, body):0.00} from {standings.RacerAt(k).Name} at frame {frame}");
            }

            if (blend >= 1 && rival is not null)
            {
                framesFull++;
                glancedBeforeEscape |= !escape;
                Assert.True(InPicture(camera, rival.Position + new Vector3(0, 0.6f, 0)), $"the chaser {rival.Name} is out of the glance at frame {frame}: {Project(camera, rival.Position + new Vector3(0, 0.6f, 0))}, rival at {Vector3.Transform(rival.Position - h.Player.Position, Quaternion.Inverse(h.Player.Rotation))}, camera {local}");
                Assert.True(InPicture(camera, h.Player.Position + new Vector3(0, 0.6f, 0)), $"the player is out of the glance at frame {frame}");
            }

            var (after, _) = Lead(h, standings);
            farSince = after > chase.GlanceFar ? (farSince < 0 ? frame : farSince) : -1;
            if (farSince >= 0 && frame - farSince > 60 * (chase.GlanceHold + chase.GlanceSeconds) + 2)
            {
                Assert.True(blend == 0, $"the glance stayed {blend:0.00} with the field {after:0.0} behind at frame {frame}");
            }
        }

        for (int i = 1; i < turns.Count; i++)
        {
            Assert.True(turns[i] - turns[i - 1] >= 60 * 1.5, $"the glance turned round at frames {turns[i - 1]} and {turns[i]}");
        }

        Assert.True(glancedBeforeEscape && framesFull > 60, $"the glance was full for only {framesFull} frames");
        Assert.True(farSince >= 0, "the player never got clear of the field");
    }
}
