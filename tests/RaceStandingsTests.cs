using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Game.Racers;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

public class RaceStandingsTests
{
    /// <summary>
    /// A runner's place along its lane worked out from where it stands, with the stadium's own geometry: the distance
    /// from the finish line along the lane, and the line crossings seen frame by frame.
    /// </summary>
    private sealed class Truth
    {
        private readonly SceneObject _runner;
        private readonly int _lane;
        private float _lastS;

        public Truth(SceneObject runner)
        {
            _runner = runner;
            var p = runner.Position;
            float best = float.MaxValue;
            for (int lane = 0; lane < Catalogue.LaneCount; lane++)
            {
                float d = MathF.Abs(MathF.Abs(p.Z) - Stadium.LaneRadius(lane));
                if (d < best)
                {
                    best = d;
                    _lane = lane;
                }
            }

            _lastS = DistanceFromLine();
        }

        public int Crossings { get; private set; }

        public float Progress => Crossings + (_lastS / Stadium.LapLength(_lane));

        public void Step()
        {
            float s = DistanceFromLine();
            float lap = Stadium.LapLength(_lane);
            if (_lastS > lap - 30 && s < 30)
            {
                Crossings++;
            }

            _lastS = s;
        }

        private float DistanceFromLine()
        {
            var p = _runner.Position;
            float half = Stadium.Straight / 2;
            float r = Stadium.LaneRadius(_lane);
            float bend = MathF.PI * r;
            if (p.X > half)
            {
                float a = MathF.Atan2(p.Z, p.X - half) + (MathF.PI / 2);
                return half + (r * a);
            }

            if (p.X < -half)
            {
                float a = MathF.Atan2(p.Z, p.X + half) - (MathF.PI / 2);
                if (a < 0)
                {
                    a += 2 * MathF.PI;
                }

                return half + bend + Stadium.Straight + (r * a);
            }

            return p.Z > 0 ? half + bend + (half - p.X) : (p.X >= 0 ? p.X : Stadium.LapLength(_lane) + p.X);
        }
    }

    private static List<SceneObject> Field(GameHost host)
    {
        var runners = new List<SceneObject>();
        foreach (var c in host.Scene!.Components)
        {
            if (c is RaceFollower f && f.Owner.ActiveInHierarchy && f.Owner.Name != RaceFollower.VanName)
            {
                runners.Add(f.Owner);
            }
        }

        return runners;
    }

    /// <summary>Where a runner's marker sits on the strip (its centre, in canvas units).</summary>
    private static float MarkerX(GameHost host, List<SceneObject> field, SceneObject runner)
    {
        if (runner.Tag == "Player")
        {
            var you = host.Object("StandingsYou").FindChild("Dot")!.GetComponent<Image>()!;
            return you.X + (you.Width / 2);
        }

        int slot = 0;
        foreach (var r in field)
        {
            if (ReferenceEquals(r, runner))
            {
                break;
            }

            if (r.Tag != "Player")
            {
                slot++;
            }
        }

        var dot = host.Get<Image>($"StandingsRival{slot}Dot");
        return dot.X + (dot.Width / 2);
    }

    // A player who only cruises for the first part of the race and then taps hard: rivals on the shorter inside lanes
    // draw ahead first and are caught again later, so the place changes during the race.
    [Theory]
    [InlineData(Keys.QuickRace, 6, 3, 6, 36)]
    [InlineData(Keys.QuickRace, 4, 2, 6, 30)]
    [InlineData(Keys.Tournament, 4, 2, 4, 12)]
    [InlineData(Keys.Tournament, 1, 1, 8, 30)]
    [InlineData(Keys.OneToOne, 1, 1, 2, 12)]
    public void Live_place_is_the_true_order_along_the_lanes_in_every_frame_of_the_race(string mode, int level, int laps, int field, float cruiseFor)
    {
        using var h = new RaceHarness(mode, s =>
        {
            s.SetInt(Keys.LevelNumber, level);
            s.SetInt(Keys.Level, level);
            s.SetString(Keys.EquipedOpponent, "Horse");
        });
        var host = h.Enter();
        h.RunToStart();
        host.Tap();
        var gm = h.Manager;
        var standings = host.Get<RaceStandings>("RaceStandings");
        var runners = Field(host);
        var truths = runners.Select(r => new Truth(r)).ToList();
        Assert.Equal(laps, gm.TargetLaps);
        Assert.Equal(field, runners.Count);
        Assert.Equal(field, standings.RunnerCount);
        Assert.True(host.IsShown("StandingsStrip"));

        // Within this share of a lap two runners count as level: the lanes' painted length and the path's differ a little.
        const float even = 0.004f;
        var seen = new HashSet<int>();
        int frames = 0;
        while (!gm.levelCompleted && !gm.gameOver && !gm.timeOver)
        {
            Assert.True(frames++ < 60 * 130, "the race never ended");
            bool tapping = gm.totaltime - gm.gameTime > cruiseFor;
            host.Input.SetTouches(tapping && frames % 7 == 0 ? 1 : 0);
            host.StepFrame();
            foreach (var t in truths)
            {
                t.Step();
            }

            int me = runners.FindIndex(r => r.Tag == "Player");
            int ahead = 0, tied = 0;
            for (int j = 0; j < runners.Count; j++)
            {
                if (j == me)
                {
                    continue;
                }

                float lead = truths[j].Progress - truths[me].Progress;
                if (lead > even)
                {
                    ahead++;
                }
                else if (lead >= -even)
                {
                    tied++;
                }

                // The strip puts the markers in the same order, wherever two runners are clearly apart.
                if (MathF.Abs(lead) > even && truths[j].Progress < laps && truths[me].Progress < laps)
                {
                    Assert.Equal(lead > 0, MarkerX(host, runners, runners[j]) > MarkerX(host, runners, runners[me]));
                }
            }

            int place = standings.PlayerPlace;
            Assert.InRange(place, 1 + ahead, 1 + ahead + tied);
            Assert.Equal($"{RaceStandings.Ordinal(place)} of {field}", host.Text("LivePlace"));
            seen.Add(place);
        }

        Assert.True(seen.Count >= 2, "the place never changed, so the race checked nothing");

        // Once the player is in, the live place is the place the finish line gave, and stays it.
        Assert.True(gm.levelCompleted, "the player was meant to win after the cruise");
        host.RunFrames(30);
        Assert.Equal(gm.PositionCounter, standings.PlayerPlace);
    }

    private static bool Overlap(Widget a, Widget b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // The strip shares the screen with the lap box, the badge, the clock, the buttons, the start hint and the controls
    // line: at the start (hint up) and later in the race (markers spread), none of them lies under any part of it.
    [Theory]
    [InlineData(Keys.QuickRace, 1.0)]
    [InlineData(Keys.Tournament, 20.0)]
    [InlineData(Keys.OneToOne, 12.0)]
    public void The_strip_covers_no_other_part_of_the_race_screen(string mode, double intoRace)
    {
        using var h = new RaceHarness(mode, s => s.SetString(Keys.EquipedOpponent, "Wolf"));
        var host = h.Enter();
        h.RunToStart();
        Assert.True(h.TapUntil(() => h.Manager.totaltime - h.Manager.gameTime >= intoRace, intoRace + 2));
        Assert.Equal(intoRace < 5, host.IsShown("Hint"));

        var strip = host.Object("StandingsStrip");
        var mine = new List<Widget>();
        var others = new List<Widget>();
        foreach (var c in host.Scene!.Components)
        {
            if (c is Widget w && w.isActiveAndEnabled)
            {
                (w.Owner.IsDescendantOf(strip) ? mine : others).Add(w);
            }
        }

        Assert.True(mine.Count >= 8, "the strip is not up");
        Assert.Contains(others, w => w.Owner.Name == "TapHintBar");
        foreach (var m in mine)
        {
            foreach (var o in others)
            {
                Assert.False(Overlap(m, o), $"{m.Owner.Name} at {m.Rect} covers {o.Owner.Name} at {o.Rect}");
            }
        }
    }
}
