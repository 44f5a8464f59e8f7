using System.Numerics;
using TapDerby.Game.Audio;
using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Game.Racers;
using TapDerby.Platform;

namespace TapDerby.Game.Scenes;

/// <summary>
/// The race scene "GamePlay": the stadium, the starting box, every runner of every mode, the finish lines, cameras,
/// the in-race interface and the result panels.
/// </summary>
/// <remarks>
/// <para>Layout of the finish lines (why there are several). A finish line stops counting once the player has crossed
/// it, so a race of K laps needs one line per lap, all at the same place (x = 0 on the near straight). Each runner's
/// collider carries the layer of the lap it is running: layer 1 on lap 1, layer k on lap k. The line of lap k reacts
/// only to layer k, and a lap gate 1.5 units past the lines moves every runner that crosses it on to the next lap's
/// layer (or off the lap layers once it has run the lap target). So at every crossing the line of the player's lap has
/// counted exactly the runners that finished that lap before the player: the place shown is the player's true place on
/// that lap, a runner a lap ahead or behind never counts, and the player's lap is credited once, never two at once.</para>
/// <para>The lines and the gate sit under one object, armed by a checkpoint 10 units past the starting box; the
/// checkpoint hides them on the first frame, so animals walking into the box across the line count nothing.</para>
/// <para>Runners start in their stalls 4 units past the line, in the lane of their group; the player runs the outer
/// lane. Lane lengths do the rest: opponents two or more lanes inside beat a player who only cruises.</para>
/// </remarks>
public static class GamePlayScene
{
    /// <summary>Distance past the finish line at which the runners stand in the box.</summary>
    public const float StartX = 4f;

    /// <summary>Object names the interface uses (tests click these).</summary>
    public const string SkipButtonName = "SkipButton";

    private const float LaneStep = 5f;

    /// <summary>The starting box's gates: pivot height on the frame beams, panel height, and the beams' distance from the box's middle.</summary>
    private const float GatePivotHeight = 2.0f;
    private const float GateHeight = 1.9f;
    private const float GateOffset = 1.3f;

    /// <summary>The top of the starting box's roof.</summary>
    private const float BoxRoof = 2.5f;

    public static void Build(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.skybox = new SkyMaterial("Day", new Vector3(0.26f, 0.52f, 0.90f), new Vector3(0.78f, 0.88f, 0.97f), new Vector3(0.36f, 0.46f, 0.30f));
        rs.ambientIntensity = 1.0f;

        // Low afternoon sun from behind the starting box and the outside of the track: the chase view sees the
        // runners' lit backs on the home straight, and the side view their lit flanks.
        rs.SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.9f, 0.35f));

        var managerObj = scene.Obj("GameManager");

        // Ahead of the race manager, so it sees whether the race was paused before this frame's Escape (see EscapeResume).
        var escape = managerObj.AddComponent(new EscapeResume());

        // Ahead of the race manager too: a short start sets the gate's and the walk-in's times before they start.
        var quickIntro = managerObj.AddComponent(new QuickIntro());
        var gm = managerObj.AddComponent(new gameManager
        {
            quickRaceGameTime = Catalogue.QuickRaceTime,
            OneToOneRaceTime = Catalogue.OneToOneRaceTime,
            TournamentRaceTime = Catalogue.TournamentRaceTime,
            gameLaps = Catalogue.GameLaps.ToArray(),
            TargetLaps = 1,
            opponentCounter = Catalogue.QuickRaceLanes.Length,
            minPosition = 1,
            totaltime = Catalogue.QuickRaceTime,
            gameTime = Catalogue.QuickRaceTime,
            playerNames = Catalogue.AnimalNames,
            PlayerPosition = Places(8),
        });
        escape.Manager = gm;
        scene.Admob();
        managerObj.AddComponent(new RaceEndForAds { Manager = gm });
        quickIntro.Manager = gm;
        quickIntro.Cue = scene.Obj("WalkInCue").AddComponent(new WalkInCue());

        BuildSounds(scene, gm);
        var arch = BuildStadium(scene);
        var playerStart = scene.Obj("PlayerStartMarker", null, Stadium.PointOnLane(Catalogue.PlayerLane, StartX));
        RaceEnvironments.Build(scene, playerStart);
        var box = BuildStartingBox(scene, gm);
        var lanes = BuildLanePaths(scene);
        var stalls = BuildStalls(scene);
        BuildRunners(scene, gm, lanes, stalls);
        BuildFinishLines(scene);
        BuildVan(scene);
        var chase = BuildCameras(scene, gm, box, arch);
        BuildConfetti(scene, gm);
        RaceInterface.Build(scene, gm);
        RaceAids.Build(scene, gm);
        RacePhotoFinish.Build(scene, gm);
        chase.Standings = scene.FindIncludingInactive("RaceStandings")?.GetComponent<RaceStandings>();
        RaceInterface.PinBars(scene, gm);
        BuildCrowd(scene);
    }

    // The place badges' art, first to last. The scene is built with plain loops rather than LINQ over numbers and
    // vectors: those generic forms are compiled on first use, and each costs the first race of a process time.
    private static string[] Places(int count)
    {
        var places = new string[count];
        for (int i = 0; i < count; i++)
        {
            places[i] = Assets.Place(i + 1);
        }

        return places;
    }

    private static void BuildSounds(Scene scene, gameManager gm)
    {
        var root = scene.Obj("Sounds");
        gm.GameSound = scene.Sound("RaceMusic", root, Assets.RaceMusic, "GameSound", loop: true, volume: 0.55f, group: AudioGroup.Music);

        // The siren and the outcome sounds are the loud moments of a race: the music steps back under them.
        gm.sirenSound = scene.Sound("Siren", root, Assets.Siren, "SirenSound", volume: 0.2f, ducksMusic: true);
        gm.MissionCompletedSound = scene.Sound("WinSound", root, Assets.Cheer, "MissionCompletedSound", volume: 0.4f, ducksMusic: true);
        gm.MissionFailedSound = scene.Sound("FailSound", root, Assets.Fail, "MissionFailedSound", volume: 0.5f, ducksMusic: true);
        gm.ScoreSound = scene.Sound("ScoreTick", root, Assets.Tick, "ScoreSound", volume: 0.35f);
        gm.ClickSound = scene.Sound("Click", root, Assets.Click, "ButtonClick", volume: 0.6f);
        gm.GrillOpenSound = scene.Sound("GateOpen", root, Assets.GateOpen, "ShutterOpen", volume: 0.6f);
        gm.GrillCloseSound = scene.Sound("GateClose", root, Assets.GateClose, "ShutterClose", volume: 0.6f);

        var beeps = scene.Obj("CountdownBeeps", root);
        beeps.AddComponent(new CountdownBeeps
        {
            Manager = gm,
            Beep = scene.Sound("CountBeep", beeps, Assets.Beep, volume: 0.15f),
            GoBeep = scene.Sound("GoBeep", beeps, Assets.Beep, volume: 0.15f),
        }).GoBeep!.pitch = CountdownBeeps.GoPitch;
    }

    /// <summary>The crowd in the stands; it follows the race's standings, so it is wired once those exist.</summary>
    private static void BuildCrowd(Scene scene)
    {
        var crowd = scene.Sound("Crowd", scene.Find("Sounds"), Assets.Crowd, loop: true, volume: CrowdBed.Murmur);
        crowd.Owner.AddComponent(new CrowdBed { Crowd = crowd, Standings = scene.FindIncludingInactive("RaceStandings")?.GetComponent<RaceStandings>() });
    }

    /// <summary>The finish arch's model: over the track with a unit to spare at each side.</summary>
    private static FinishArchModel Arch => new(Stadium.OuterRadius - Catalogue.InnerRadius + 2);

    private static SceneObject BuildStadium(Scene scene)
    {
        var root = scene.Obj("Stadium");
        scene.Model("Track", root, Stadium.Track, Vector3.Zero);
        float mid = (Catalogue.InnerRadius + Stadium.OuterRadius) / 2;
        return scene.Model("FinishArch", root, Arch, new Vector3(0, 0, -mid), yawDegrees: 90);
    }

    private static SceneObject BuildStartingBox(Scene scene, gameManager gm)
    {
        float mid = (Catalogue.InnerRadius + Stadium.OuterRadius) / 2;
        float width = Catalogue.LaneCount * Catalogue.LaneWidth;

        // The box faces along the track (+X); its stalls run along its local X, which points towards -Z, so stall k is lane k.
        var box = scene.Model("DogBox", null, new StartBoxModel(Catalogue.LaneCount, Catalogue.LaneWidth), new Vector3(StartX, 0, -mid), yawDegrees: 90);
        var back = scene.Model("GrillBack", box, new GateModel(width, GateHeight), new Vector3(0, GatePivotHeight, -GateOffset));
        var front = scene.Model("GrillFront", box, new GateModel(width, GateHeight), new Vector3(0, GatePivotHeight, GateOffset));
        gm.DogBox = box;
        gm.GrillBack = back;
        gm.GrillFront = front;
        return box;
    }

    /// <summary>One shared path per lane: points every few units along the lane, starting at the stalls.</summary>
    private static SceneObject[][] BuildLanePaths(Scene scene)
    {
        var root = scene.Obj("LanePaths");
        var lanes = new SceneObject[Catalogue.LaneCount][];
        for (int lane = 0; lane < Catalogue.LaneCount; lane++)
        {
            var laneRoot = scene.Obj("Lane" + lane, root);
            var points = Stadium.LanePoints(lane, StartX, LaneStep);
            lanes[lane] = new SceneObject[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                lanes[lane][i] = scene.Obj($"Lane{lane}Point{i}", laneRoot, points[i]);
            }
        }

        return lanes;
    }

    private static SceneObject[] BuildStalls(Scene scene)
    {
        var root = scene.Obj("StallPoints");
        var stalls = new SceneObject[Catalogue.LaneCount];
        for (int lane = 0; lane < stalls.Length; lane++)
        {
            stalls[lane] = scene.Obj("Stall" + lane, root, Stadium.PointOnLane(lane, StartX));
        }

        return stalls;
    }

    private static void BuildRunners(Scene scene, gameManager gm, SceneObject[][] lanes, SceneObject[] stalls)
    {
        var animals = Catalogue.Animals;
        var players = scene.Obj("PlayerAnimals");
        gm.playerAnimals = animals
            .Select(a => Runner(scene, a.Name, players, a.Name, Catalogue.PlayerLane, lanes, stalls, isPlayer: true))
            .ToArray();

        var quick = scene.Obj("QuickRace", active: false);
        gm.QuickRace = quick;
        for (int i = 0; i < Catalogue.QuickRaceLanes.Length; i++)
        {
            var a = animals[(i + 1) % animals.Length];
            Runner(scene, $"Quick {a.Name}", quick, a.Name, Catalogue.QuickRaceLanes[i], lanes, stalls, isPlayer: false);
        }

        var tournament = scene.Obj("Tournament", active: false);
        gm.Tournament = tournament;
        gm.TournamentLevels = new SceneObject[Catalogue.TournamentStages.Length];
        for (int stage = 0; stage < Catalogue.TournamentStages.Length; stage++)
        {
            var group = scene.Obj($"Stage{stage + 1}", tournament, active: false);
            gm.TournamentLevels[stage] = group;
            var stageLanes = Catalogue.TournamentStages[stage].Lanes;
            for (int i = 0; i < stageLanes.Length; i++)
            {
                var a = animals[(stage + i + 1) % animals.Length];
                Runner(scene, $"Stage{stage + 1} {a.Name}", group, a.Name, stageLanes[i], lanes, stalls, isPlayer: false);
            }
        }

        // The ghost of a best run, one see-through copy of each animal: drawn only (no collider, no path follower).
        var ghosts = scene.Obj("Ghosts");
        foreach (var a in animals)
        {
            var ghost = scene.Model(GhostName(a.Name), ghosts, new AnimalModel(a.Name), Stadium.PointOnLane(Catalogue.PlayerLane, StartX), yawDegrees: 90, tint: new Vector4(0.80f, 0.90f, 1f, 0.42f), active: false);
            ghost.AnimalAnimations("Run");
            ghost.AddComponent(new OverheadMarker { Color = new Vector4(0.85f, 0.92f, 1f, 0.75f), Label = GhostTag });
        }

        var rivals = scene.Obj("OneToOne");
        gm.oneOnone = rivals;
        gm.opponentAnimals = animals
            .Select(a =>
            {
                var r = Runner(scene, $"Rival {a.Name}", rivals, a.Name, Catalogue.OneToOneOpponentLane, lanes, stalls, isPlayer: false);
                r.SetActive(false);
                return r;
            })
            .ToArray();
    }

    /// <summary>The object name of the ghost copy of <paramref name="animal"/>.</summary>
    public static string GhostName(string animal) => "Ghost " + animal;

    /// <summary>The word on the ghost's tag, over its arrow in every view.</summary>
    public const string GhostTag = "BEST";

    /// <summary>A runner: model, clips, call, path follower, walk-in and collider; the player's also gets its tap control.</summary>
    private static SceneObject Runner(Scene scene, string name, SceneObject parent, string animal, int lane, SceneObject[][] lanes, SceneObject[] stalls, bool isPlayer)
    {
        var start = Stadium.PointOnLane(lane, StartX - Catalogue.WalkInDistance);
        var o = scene.Model(name, parent, new AnimalModel(animal), start, yawDegrees: 90, active: !isPlayer);
        o.AnimalAnimations();
        o.AddComponent(new AudioSource { clip = Assets.Call(animal), volume = 0.45f, group = AudioGroup.Voices });
        o.AddComponent(new RaceFollower { Waypoints = lanes[lane], closedPath = true, loopCount = 0, startOnLoad = !isPlayer });
        if (isPlayer)
        {
            o.Tag = "Player";
            o.AddComponent(new DogController()).enabled = false;
            scene.Sound("Hooves", o, Assets.Gallop, loop: true, volume: Footfalls.CruiseVolume).Owner.AddComponent(new Footfalls());
        }

        o.AddComponent(new moveToPoint { WayPoint = new[] { stalls[lane] }, Stop = 0.5f }).enabled = false;
        o.AddComponent(new SphereCollider { Center = new Vector3(0, 0.6f, 0), Radius = 0.45f, Layer = LapGate.FirstLapLayer });
        return o;
    }

    private static void BuildFinishLines(Scene scene)
    {
        float mid = (Catalogue.InnerRadius + Stadium.OuterRadius) / 2;
        float span = Stadium.OuterRadius - Catalogue.InnerRadius + 2;
        var lines = scene.Obj("FinishLines", null, new Vector3(0, 0, -mid));
        int maxLaps = Catalogue.MostLaps;
        // Not on the lines' object: the checkpoint shows that only once the runners are on their way.
        var arrivals = scene.Obj("RaceArrivals").AddComponent(new RaceArrivals { Capacity = (Catalogue.LaneCount + 1) * maxLaps });
        for (int lap = 1; lap <= maxLaps; lap++)
        {
            var line = scene.Obj("FinishLine" + lap, lines);
            line.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.4f, 3f, span), Center = new Vector3(0, 1.5f, 0), LayerMask = LapGate.MaskOfLap(lap) });
            line.AddComponent(new FinishTrigger());
            line.AddComponent(new LineArrival { Lap = lap, Arrivals = arrivals });
        }

        var gate = scene.Obj("LapGate", lines, new Vector3(1.5f, 0, 0));
        gate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.4f, 3f, span), Center = new Vector3(0, 1.5f, 0), LayerMask = LapGate.AllLaps(maxLaps) });
        gate.AddComponent(new LapGate());

        var check = scene.Obj("Checkpoint", null, new Vector3(StartX + 10, 0, -mid));
        check.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.4f, 3f, span), Center = new Vector3(0, 1.5f, 0) });
        check.AddComponent(new checkTrigger { FinalTrigger = lines });
    }

    /// <summary>The horse van on the outer road; it drives off when the race starts.</summary>
    private static void BuildVan(Scene scene)
    {
        float r = Stadium.OuterRadius + 8f;
        var road = scene.Obj("VanRoad");
        int n = 48;
        float lap = 2 * Stadium.Straight + 2 * MathF.PI * r;
        var points = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            points[i] = scene.Obj("VanRoadPoint" + i, road, Stadium.PointAtRadius(r, -20 + lap * i / n));
        }

        var van = scene.Model(RaceFollower.VanName, null, new PropModel(Prop.Van), points[0].Position, yawDegrees: 90);
        van.AddComponent(new RaceFollower { Waypoints = points, closedPath = true, speed = 9f, startOnLoad = false });
    }

    /// <summary>The race's cameras; returns the chase view's follower, which the standings are wired into once they exist.</summary>
    private static FollowCamera BuildCameras(Scene scene, gameManager gm, SceneObject box, SceneObject arch)
    {
        float mid = (Catalogue.InnerRadius + Stadium.OuterRadius) / 2;
        var boxPos = box.Position;
        var intro = scene.Camera("IntroCamera", null, new Vector3(-30, 9, -mid - 16), boxPos, fov: 50);
        intro.AddComponent(new IntroFlyover
        {
            Keys = new (float, Vector3, Vector3)[]
            {
                (0f, new Vector3(-34, 10, -mid - 18), new Vector3(-14, 0.5f, -mid)),
                (6f, new Vector3(-12, 5, -mid - 13), new Vector3(StartX, 1, -mid)),
                (10f, new Vector3(20, 18, -mid - 30), new Vector3(0, 0, 0)),
                (16f, new Vector3(70, 30, 0), new Vector3(0, 0, 0)),
                (22f, new Vector3(0, 34, 62), new Vector3(0, 0, 0)),
                (27f, new Vector3(-60, 22, -10), new Vector3(0, 0, -mid)),
                (30f, new Vector3(StartX + 14, 4.5f, -mid - 10), new Vector3(StartX, 1.2f, -mid)),
            },
        });
        gm.animatedCamera = intro;

        var views = scene.Obj("RaceViews");
        var chase = scene.Camera("ChaseView", views, Vector3.Zero, Vector3.UnitX, fov: 55, active: false, depth: 1);
        var startView = scene.Camera("StartView", views, new Vector3(StartX + 14, 4.5f, -mid - 10), new Vector3(StartX, 1.2f, -mid), fov: 55, active: false, depth: 1);
        // The chase view glides in from the start view while the runner is still leaving its stall: it climbs over the
        // box and the opened front gate standing up from the roof, rather than flying through their bars. The box's
        // roof overhangs its walls by a quarter unit at the ends and a fifth at the fronts; the opened front gate leans
        // a little past the front.
        var boxSize = new Vector3(Catalogue.LaneCount * Catalogue.LaneWidth / 2 + 0.25f, GatePivotHeight + GateHeight, GateOffset + 0.5f);
        // Close behind the runner and a little over it, looking down the track: the animal stands large in the lower
        // middle of the picture with the straight ahead above it. Both views keep clear of the box and of the arch.
        var follow = chase.AddComponent(new FollowCamera
        {
            Offset = new Vector3(-0.3f, 3.1f, -7.4f),
            LookOffset = new Vector3(0, 1.1f, 6f),
            Stiffness = 3f,
            GlideInFrom = startView,
            Manager = gm,
        });
        KeepClear(follow, box, boxSize, arch);
        // The side view runs inside the van's road (its van keeps driving round the stadium while the race runs).
        var side = scene.Camera("SideView", views, Vector3.Zero, Vector3.UnitX, fov: 58, active: false, depth: 1);
        KeepClear(side.AddComponent(new FollowCamera { Offset = new Vector3(5.5f, 2.8f, 1f), LookOffset = new Vector3(0, 1.9f, 1.2f), Stiffness = 3f }), box, boxSize, arch);
        gm.CamViews = new[] { chase, startView, side };
        return follow;
    }

    private static void KeepClear(FollowCamera camera, SceneObject box, Vector3 boxSize, SceneObject arch)
    {
        camera.KeepClearOf = box;
        camera.KeepClearSize = boxSize;
        camera.KeepClearBackTop = BoxRoof;
        camera.Arch = arch;
        camera.ArchPostSpan = Arch.PostSpan;
        camera.ArchPostHalf = FinishArchModel.FootHalf;
        camera.ArchBeamBottom = FinishArchModel.BannerBottom;
        camera.ArchBeamTop = FinishArchModel.BannerTop;
    }

    private static void BuildConfetti(Scene scene, gameManager gm)
    {
        float mid = (Catalogue.InnerRadius + Stadium.OuterRadius) / 2;
        var a = scene.Obj("ConfettiLine", null, new Vector3(0, 6, -mid), active: false);
        a.AddComponent(new ParticleEffect { Kind = "confetti", Count = 220, Area = new Vector3(16, 8, 14) });
        var b = scene.Obj("ConfettiStands", null, new Vector3(30, 8, -mid - 6), active: false);
        b.AddComponent(new ParticleEffect { Kind = "confetti", Count = 160, Area = new Vector3(30, 10, 10) });
        gm.ParticleEffects = new[] { a, b };
    }
}
