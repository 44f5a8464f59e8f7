using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Game.Racers;
using TapDerby.Platform;
using static TapDerby.Game.Scenes.SceneKit;

namespace TapDerby.Game.Scenes;

/// <summary>
/// What helps the player follow the race: the live standings strip under the clock, the arrow over the player's
/// animal, and the hint naming the ways to run.
/// </summary>
/// <remarks>
/// Object names: "StandingsStrip" (the group, inside "GameUI"), "LivePlace" (the "3rd of 6" label), "StandingsYou"
/// (the player's marker), "StandingsRival0Ring"/"StandingsRival0Dot".. (rivals' markers), "RaceStandings" (the component's object).
/// </remarks>
public static class RaceAids
{
    /// <summary>The player's colour, on the strip and over the animal.</summary>
    public static readonly Vector4 PlayerColour = new(1.00f, 0.80f, 0.16f, 1f);

    /// <summary>Marker colour of a rival, after its coat, so a marker can be matched with an animal on the track.</summary>
    /// <remarks>A switch rather than a table: a dictionary of vectors is compiled on first use, time the race's cold start pays.</remarks>
    private static Vector4 Coat(string animal) => animal switch
    {
        "Greyhound" => new(0.66f, 0.68f, 0.74f, 1f),
        "Horse" => new(0.72f, 0.40f, 0.20f, 1f),
        "Cheetah" => new(0.93f, 0.56f, 0.16f, 1f),
        "Wolf" => new(0.45f, 0.52f, 0.62f, 1f),
        "Zebra" => new(0.97f, 0.97f, 0.97f, 1f),
        "Camel" => new(0.82f, 0.66f, 0.44f, 1f),
        "Ostrich" => new(0.16f, 0.14f, 0.14f, 1f),
        "WhiteTiger" => new(0.62f, 0.80f, 0.96f, 1f),
        _ => Palette.White,
    };

    // The strip hangs under the clock, clear of the lap box and badge (left), the buttons (right), and the start hint and
    // the controls line at the bottom.
    private const float TrackLeft = 494, TrackRight = 904, TrackY = 128;

    public static void Build(Scene scene, gameManager gm)
    {
        BuildHint(scene);
        BuildStandings(scene, gm);

        // An arrow in the player's colour over whichever animal the player races, so it stands out from a rival of its kind.
        foreach (var animal in gm.playerAnimals)
        {
            animal.AddComponent(new OverheadMarker { Color = PlayerColour });
        }
    }

    private static void BuildHint(Scene scene)
    {
        var hint = scene.FindIncludingInactive("TapHintBar")?.GetComponent<Label>();
        if (hint is not null)
        {
            hint.text = TapHint.WithoutController;
            hint.Owner.AddComponent(new TapHint { Text = hint });
        }
    }

    private static void BuildStandings(Scene scene, gameManager gm)
    {
        var runners = new List<SceneObject>();
        var followers = new List<RaceFollower>();
        scene.FindComponents(followers);
        foreach (var f in followers)
        {
            var o = f.Owner;
            if (o.Name == RaceFollower.VanName)
            {
                continue;
            }

            runners.Add(o);
        }

        var colours = new Vector4[runners.Count];
        for (int i = 0; i < colours.Length; i++)
        {
            colours[i] = Coat(runners[i].GetComponent<ModelView>()?.Model is AnimalModel a ? a.Kind : "");
        }

        var ui = gm.GameUI!;
        var strip = scene.Group("StandingsStrip", ui);
        var bar = scene.Image("StandingsBar", strip, R(340, 104, 600, 48), "", new Vector4(0.05f, 0.07f, 0.12f, 0.80f));
        bar.CornerRadius = 24;
        var place = scene.Label("LivePlace", strip, R(352, 105, 126, 46), "", 26, Palette.White);
        place.Outline = false;
        var line = scene.Image("StandingsTrack", strip, R(TrackLeft, TrackY - 3, TrackRight - TrackLeft, 6), "", new Vector4(1, 1, 1, 0.30f));
        line.CornerRadius = 3;
        var start = scene.Image("StandingsStart", strip, R(TrackLeft - 2, TrackY - 9, 4, 18), "", new Vector4(1, 1, 1, 0.55f));
        start.CornerRadius = 2;

        // The finish: a small chequered post, two squares by three.
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 2; col++)
            {
                bool light = (row + col) % 2 == 0;
                var sq = scene.Image($"StandingsFinish{row}{col}", strip, R(TrackRight + 2 + col * 7, TrackY - 10.5f + row * 7, 7, 7), "", light ? Palette.White : new Vector4(0.1f, 0.1f, 0.12f, 1f));
                sq.CornerRadius = 0;
            }
        }

        int maxLaps = Catalogue.MostLaps;
        var ticks = new Image[maxLaps - 1];
        for (int t = 0; t < ticks.Length; t++)
        {
            ticks[t] = scene.Image("StandingsLap" + (t + 1), strip, R(TrackLeft, TrackY - 10, 3, 20), "", new Vector4(1, 1, 1, 0.55f), active: false);
            ticks[t].CornerRadius = 1.5f;
        }

        // Rivals: a dot in its coat's colour inside a white ring, so a white coat and a black one both stand out.
        int rivals = runners.Count;
        var rings = new Image[rivals];
        var dots = new Image[rivals];
        for (int i = 0; i < rivals; i++)
        {
            rings[i] = scene.Image($"StandingsRival{i}Ring", strip, R(TrackLeft - 9, TrackY - 9, 18, 18), "", new Vector4(0.96f, 0.96f, 0.98f, 0.95f), active: false);
            rings[i].CornerRadius = 9;
            dots[i] = scene.Image($"StandingsRival{i}Dot", strip, R(TrackLeft - 6.5f, TrackY - 6.5f, 13, 13), "", Palette.White, active: false);
            dots[i].CornerRadius = 6.5f;
        }

        // The ghost of the best run: a hollow ring, under the player's marker.
        var ghostMarker = scene.Group("StandingsGhost", strip, active: false);
        var ghostRing = scene.Image("Ring", ghostMarker, R(TrackLeft - 12, TrackY - 12, 24, 24), "", new Vector4(0.85f, 0.92f, 1f, 0.95f));
        ghostRing.CornerRadius = 12;
        var ghostHole = scene.Image("Hole", ghostMarker, R(TrackLeft - 8.5f, TrackY - 8.5f, 17, 17), "", new Vector4(0.05f, 0.07f, 0.12f, 1f));
        ghostHole.CornerRadius = 8.5f;

        // The player's marker is larger, gold in a dark and a white ring, drawn over the rivals and tagged underneath.
        var you = scene.Group("StandingsYou", strip);
        var youRing = scene.Image("Ring", you, R(TrackLeft - 16, TrackY - 16, 32, 32), "", Palette.White);
        youRing.CornerRadius = 16;
        var youGap = scene.Image("Gap", you, R(TrackLeft - 13.5f, TrackY - 13.5f, 27, 27), "", new Vector4(0.05f, 0.07f, 0.12f, 1f));
        youGap.CornerRadius = 13.5f;
        var youDot = scene.Image("Dot", you, R(TrackLeft - 10.5f, TrackY - 10.5f, 21, 21), "", PlayerColour);
        youDot.CornerRadius = 10.5f;
        var youPill = scene.Image("TagBack", you, R(TrackLeft - 23, 153, 46, 21), "", new Vector4(0.05f, 0.07f, 0.12f, 0.85f));
        youPill.CornerRadius = 10.5f;
        var youTag = scene.Label("Tag", you, R(TrackLeft - 30, 152, 60, 22), "YOU", 16, PlayerColour);
        youTag.Outline = false;

        var standings = scene.Obj("RaceStandings").AddComponent(new RaceStandings
        {
            Runners = runners.ToArray(),
            Colours = colours,
            FinishLine = scene.FindIncludingInactive("FinishLines"),
            FinishDirection = Vector3.UnitX,
            Manager = gm,
            PlaceText = place,
            Rings = rings,
            Dots = dots,
            PlayerDot = youDot,
            PlayerRing = youRing,
            PlayerGap = youGap,
            PlayerTag = youTag,
            PlayerTagBack = youPill,
            LapTicks = ticks,
            TrackLeft = TrackLeft,
            TrackRight = TrackRight,
            TrackY = TrackY,
        });
        WireResultsTables(scene, gm, standings, runners);
        var raceGhost = scene.Obj("RaceGhost").AddComponent(new RaceGhost
        {
            Manager = gm,
            Results = scene.FindIncludingInactive("RaceCanvas")?.GetComponent<RaceResults>(),
            Arrivals = scene.FindIncludingInactive("RaceArrivals")?.GetComponent<RaceArrivals>(),
            Standings = standings,
            GhostModels = Catalogue.Animals.Select(a => scene.FindIncludingInactive(GamePlayScene.GhostName(a.Name))!).ToArray(),
            AnimalNames = Catalogue.AnimalNames,
            StripMarker = ghostMarker,
            LongestRace = Math.Max(Catalogue.QuickRaceTime, Math.Max(Catalogue.TournamentRaceTime, Catalogue.OneToOneRaceTime)) + 10,
        });
        BuildSplits(scene, raceGhost);
    }

    /// <summary>The result panels' tables list the same runners as the standings, by the names the stores show.</summary>
    private static void WireResultsTables(Scene scene, gameManager gm, RaceStandings standings, List<SceneObject> runners)
    {
        var arrivals = scene.FindIncludingInactive("RaceArrivals")?.GetComponent<RaceArrivals>();
        var names = new string[runners.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = DisplayName(runners[i].Name);
        }

        foreach (var tableName in new[] { "WonResults", "LostResults" })
        {
            var table = scene.FindIncludingInactive(tableName)?.GetComponent<ResultsTable>();
            if (table is not null)
            {
                table.Manager = gm;
                table.Standings = standings;
                table.Arrivals = arrivals;
                table.Results = scene.FindIncludingInactive("RaceCanvas")?.GetComponent<RaceResults>();
                table.Runners = runners.ToArray();
                table.RunnerNames = names;
            }
        }
    }

    /// <summary>A runner is named after its animal ("Horse", "Quick Horse", "Stage2 Camel"): the animal's shown name.</summary>
    private static string DisplayName(string runner)
    {
        foreach (var a in Catalogue.Animals)
        {
            if (runner == a.Name || runner.EndsWith(" " + a.Name, StringComparison.Ordinal))
            {
                return a.Display;
            }
        }

        return runner;
    }

    /// <summary>The split under the clock's strip, shown at each crossing of the line for a moment (outside the in-race bar, which the finish hides).</summary>
    private static void BuildSplits(Scene scene, RaceGhost ghost)
    {
        var canvas = scene.FindIncludingInactive("RaceCanvas")!;
        var split = scene.Panel("Split", canvas, R(470, 180, 340, 48), new Vector4(0.05f, 0.07f, 0.12f, 0.78f), active: false);
        split.GetComponent<Panel>()!.Pin = EdgePin.Top;
        var time = scene.Label("SplitTime", split, R(482, 182, 210, 44), "", 28, Palette.White, TextAlign.Left);
        var diff = scene.Label("SplitDiff", split, R(690, 182, 108, 44), "", 28, Palette.White, TextAlign.Right);
        time.Outline = false;
        diff.Outline = false;
        time.Pin = EdgePin.Top;
        diff.Pin = EdgePin.Top;
        scene.Obj("LapSplits").AddComponent(new LapSplits
        {
            Arrivals = ghost.Arrivals,
            Ghost = ghost,
            Manager = ghost.Manager,
            Results = ghost.Results,
            Split = split,
            SplitTime = time,
            SplitDiff = diff,
        });
    }
}
