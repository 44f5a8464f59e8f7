using System.Globalization;
using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// The photo finish: a still of the line and both animals' times on the result panel when the player and a rival
/// reach the line within a tenth of a second, in either order; never for a wider gap, never for the ghost.
/// </summary>
public class RacePhotoFinishTests
{
    /// <summary>
    /// Paces the one-to-one rival against the player: all race long it runs at the speed that brings it to the line
    /// when the player would get there, and on the home straight, with the player cruising at one steady speed, it is
    /// set once at the player's speed exactly a given number of hundredths behind (ahead when negative).
    /// </summary>
    /// <remarks>The host steps a hundredth of a second, so arrival times at the line fall on whole hundredths.</remarks>
    private sealed class CloseFinish
    {
        private readonly RaceHarness _h;
        private readonly RaceStandings _standings;
        private readonly PathFollower _me;
        private readonly PathFollower _rival;
        private readonly int _laps;

        public CloseFinish(RaceHarness h)
        {
            _h = h;
            var host = h.Host;
            host.StepFrame(); // the standings take the field in the first frame of the race
            _standings = host.Get<RaceStandings>("RaceStandings");
            _me = h.PlayerMove;
            Rival = Enumerable.Range(0, _standings.RunnerCount).Select(_standings.RacerAt).Single(r => r != h.Player);
            _rival = Rival.GetComponent<PathFollower>()!;
            _laps = h.Manager.TargetLaps;
        }

        public SceneObject Rival { get; }

        /// <summary>Called after every frame the fixture steps.</summary>
        public Action? AfterFrame;

        private void StepFrame()
        {
            _h.Host.StepFrame();
            AfterFrame?.Invoke();
        }

        private float ToGo(SceneObject runner, PathFollower f) => (_laps - _standings.ProgressAtDistance(runner, f.TotalDistance)) * _standings.LapLengthOf(runner);

        private void Step(bool tap, bool pace)
        {
            float mine = ToGo(_h.Player, _me);
            if (pace && mine > 1)
            {
                _rival.ChangeSpeed(_me.CurrentRate * ToGo(Rival, _rival) / mine);
            }

            _h.Host.Input.SetTouches(tap ? 1 : 0);
            StepFrame();
        }

        public void Run(int gap)
        {
            var host = _h.Host;
            for (int f = 0; ToGo(_h.Player, _me) > 45; f++)
            {
                Step(tap: f % 3 == 0, pace: true);
            }

            // Past the glide the player cruises at half the top speed and keeps it.
            while (ToGo(_h.Player, _me) > 20)
            {
                Step(tap: false, pace: true);
            }

            float speed = _me.CurrentRate;
            float dt = (float)host.FixedStep;
            Assert.True(ToGo(Rival, _rival) > 10, "the rival was not on the home straight with the player");
            float wanted = ToGo(_h.Player, _me) - speed * dt + speed * gap / 100f;
            _rival.ChangeSpeed((ToGo(Rival, _rival) - wanted) / dt);
            Step(tap: false, pace: false);
            _rival.ChangeSpeed(speed);
        }

        /// <summary>
        /// For a rival behind a player who won: the won panel's time is the race clock's, which may read a hundredth
        /// off the line's own stamp, and the slow motion behind the result steps less than a hundredth; so once the
        /// player is in, the rival waits just short of the line and is let over it in the frame whose stamp shows the
        /// wanted gap behind the player's time as the panel gives it.
        /// </summary>
        public void LandBehind(int gap, RaceResults results, RaceArrivals arrivals)
        {
            var host = _h.Host;
            for (int f = 0; f < 500 && arrivals.TimeOf(_h.Player, 1) < 0; f++)
            {
                StepFrame();
            }

            Assert.True(arrivals.TimeOf(_h.Player, 1) >= 0, "the player never came in");
            Assert.True(results.Place > 0, "the player's race was not counted");
            Assert.True(arrivals.TimeOf(Rival, 1) < 0, "the rival came in with the player");
            int target = results.RaceHundredths + gap;
            float speed = _rival.CurrentRate;
            const float wait = -0.68f, over = -0.5f; // the line counts a runner whose middle is 0.65 short of it
            while (arrivals.TimeOf(Rival, 1) < 0)
            {
                double dt = host.FixedStep * host.Time.timeScale;
                float x = Rival.Position.X;

                // Moved over in the next frame, it is counted in the frame after: two steps on.
                bool release = RaceResultText.Hundredths(arrivals.RaceSeconds + 2 * dt) >= target;
                Assert.True(!release || RaceResultText.Hundredths(arrivals.RaceSeconds + 2 * dt) == target, "the rival came too late to pace");
                _rival.ChangeSpeed(dt <= 0 ? 0 : (float)(Math.Max(0, (release ? over : wait) - x) / dt));
                StepFrame();
                if (release)
                {
                    _rival.ChangeSpeed(speed);
                }
            }
        }
    }

    private static RaceHarness OneToOne() => new(Keys.OneToOne, s => s.SetString(Keys.EquipedOpponent, "Horse"));

    private static Dictionary<string, string> TableTimes(GameHost host, string prefix)
    {
        var times = new Dictionary<string, string>();
        for (int row = 0; row < RaceInterface.TableRows; row++)
        {
            if (host.IsShown($"{prefix}Row{row}"))
            {
                times[host.Text($"{prefix}Row{row}Name")] = host.Text($"{prefix}Row{row}Time");
            }
        }

        return times;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(30)]
    [InlineData(-4)]
    [InlineData(-10)]
    [InlineData(-11)]
    [InlineData(-30)]
    public void A_photo_shows_on_the_result_panel_only_within_a_tenth_with_the_tables_times(int gap)
    {
        using var h = OneToOne();
        var host = h.Enter();
        host.FixedStep = 0.01;
        h.RunToStart();
        var finish = new CloseFinish(h);
        var photo = host.Get<PhotoFinish>("PhotoFinish");
        var camera = host.Get<Camera>(RacePhotoFinish.CameraName);
        var arrivals = host.Get<RaceArrivals>("RaceArrivals");
        var requestedAt = new List<double>();
        int requested = camera.StillsRequested;
        void Watch()
        {
            if (camera.StillsRequested != requested)
            {
                requested = camera.StillsRequested;
                requestedAt.Add(arrivals.RaceSeconds);
            }
        }

        finish.AfterFrame = Watch;
        finish.Run(gap);

        if (gap > 0)
        {
            var results = host.Object("RaceCanvas").GetComponent<RaceResults>()!;
            finish.LandBehind(gap, results, arrivals);
        }

        for (int f = 0; f < 2000 && !(photo.Decided && arrivals.TimeOf(finish.Rival, 1) >= 0 && arrivals.TimeOf(h.Player, 1) >= 0); f++)
        {
            host.StepFrame();
            Watch();
        }

        // The table settles a frame after the last arrival.
        host.RunFrames(3);
        Assert.True(photo.Decided, "the photo was never decided");
        string panel = gap >= 0 ? "Won" : "Lost";
        Assert.True(host.IsShown(gap >= 0 ? "MissionCompletePanel" : "TimeOverPanel"));
        var table = TableTimes(host, panel);
        Assert.Equal(2, table.Count);
        string me = host.Text($"{panel}Row{(gap >= 0 ? 0 : 1)}Name");
        string rival = table.Keys.Single(n => n != me);
        int shownGap = Hundredths(table[rival]) - Hundredths(table[me]);
        Assert.Equal(gap, shownGap);

        bool close = Math.Abs(gap) <= PhotoFinish.Within;
        Assert.Equal(close, photo.Shown);
        Assert.Equal(close, host.IsShown(panel + "Photo"));
        Assert.False(host.IsShown(gap >= 0 ? "LostPhoto" : "WonPhoto"));
        if (!close)
        {
            return;
        }

        // Both animals, first across the line first, at the times the table shows, and the gap between them.
        var (first, second) = gap >= 0 ? (me, rival) : (rival, me);
        Assert.Equal(first, host.Text(panel + "PhotoFirstName"));
        Assert.Equal(second, host.Text(panel + "PhotoSecondName"));
        Assert.Equal(table[first], host.Text(panel + "PhotoFirstTime"));
        Assert.Equal(table[second], host.Text(panel + "PhotoSecondTime"));
        Assert.Equal("+0." + Math.Abs(gap).ToString("00", CultureInfo.InvariantCulture), host.Text(panel + "PhotoGap"));
        var gold = photo.PlayerText;
        Assert.Equal(gold, host.Get<Label>(panel + (gap >= 0 ? "PhotoFirstName" : "PhotoSecondName")).Color);

        // One still, asked for in the frame the first of the two was counted at the line, and shown on the card.
        Assert.Single(requestedAt);
        Assert.Equal(arrivals.TimeOf(photo.First!, 1), requestedAt[0], 9);
        Assert.Same(camera, host.Get<StillImage>(panel + "PhotoStill").Source);
        Assert.False(host.Object(RacePhotoFinish.CameraName).ActiveSelf, "the photo camera is never a shown view");
    }

    [Fact]
    public void The_ghost_crossing_with_the_player_makes_no_photo()
    {
        // The same taps twice: the second race's ghost runs the first race's run, so it reaches the line with the player.
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1));
        for (int race = 0; race < 2; race++)
        {
            if (race == 1)
            {
                h.Restart(Keys.QuickRace);
            }

            var host = h.Enter();
            h.RunToStart();
            Assert.True(h.TapUntil(() => h.Manager.isMissionCompleted, 120, every: 3), "the race was not won");
        }

        var shown = h.Host;
        var ghost = shown.Object("Ghost Greyhound");
        Assert.True(ghost.ActiveInHierarchy, "no ghost ran");
        Assert.True(Math.Abs(ghost.Position.X - h.Player.Position.X) < 0.3f, "the ghost was not at the line with the player");
        var photo = shown.Get<PhotoFinish>("PhotoFinish");
        Assert.True(shown.RunUntil(() => photo.Decided, 2), "the photo was never decided");
        Assert.False(photo.Shown);
        Assert.False(shown.IsShown("WonPhoto"));
        Assert.Equal(0, shown.Get<Camera>(RacePhotoFinish.CameraName).StillsRequested);
    }

    // Its panel's lines and buttons and the results table beside it keep clear of the card, with room between.
    [Theory]
    [InlineData("MissionCompletePanel", "Won")]
    [InlineData("TimeOverPanel", "Lost")]
    public void The_photo_card_stands_clear_of_its_panels_lines_and_results_table(string panel, string prefix)
    {
        using var h = OneToOne();
        var host = h.Enter();
        var card = host.Object(prefix + "Photo");
        var rect = card.GetComponent<Panel>()!.Rect;
        Assert.InRange(rect.X, 0, Widget.CanvasWidth - rect.Z);
        Assert.InRange(rect.Y, 0, Widget.CanvasHeight - rect.W);
        var widgets = new List<Widget>();
        host.Object(panel).GetComponentsInChildren(widgets);
        var others = widgets.Where(w => !IsUnder(w.Owner, card) && w.Owner.Name != panel).ToList();
        Assert.Contains(others, w => w.Owner.Name == prefix + "Table");
        const float room = 8;
        foreach (var w in others)
        {
            var r = w.Rect;
            bool apart = r.X + r.Z + room <= rect.X || rect.X + rect.Z + room <= r.X || r.Y + r.W + room <= rect.Y || rect.Y + rect.W + room <= r.Y;
            Assert.True(apart, $"{w.Owner.Name} at {r} meets the photo card at {rect}");
        }

        // And everything on the card stays on it.
        Assert.All(widgets.Where(w => IsUnder(w.Owner, card)), w =>
            Assert.True(w.Rect.X >= rect.X && w.Rect.Y >= rect.Y && w.Rect.X + w.Rect.Z <= rect.X + rect.Z + 0.5f && w.Rect.Y + w.Rect.W <= rect.Y + rect.W + 0.5f, $"{w.Owner.Name} at {w.Rect} leaves the card"));
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private static int Hundredths(string time)
    {
        var parts = time.Split(':', '.');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture) * 60 + int.Parse(parts[1], CultureInfo.InvariantCulture)) * 100
            + int.Parse(parts[2], CultureInfo.InvariantCulture);
    }
}
