/*
 * Checks which surroundings, sky, ambient light and start position the race scene ends up with for
 * a given stored level number. Enter builds a small scene through RaceLikeScene, stores the level
 * number, loads the scene and hands back the harness, which the test must dispose. Each test then
 * compares the loaded scene with the constants the builder planted, with a snapshot taken during
 * the build, or with the flags FirstFrameWitness recorded. The last two tests measure the distance
 * of props and snow tiles from the track's centre line through StadiumDistance.
 */
using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The race scene's environment chosen by "Level Number", over a scene built with <see cref="RaceEnvironments"/>.</summary>
public sealed class LevelEnvironmentTests
{
    private static readonly Vector3 StartPoint = new(4, 0, -20);
    /// <summary>
    /// Far from StartPoint, so a marker found at StartPoint after loading can only have been moved
    /// back there by the environment step.
    /// </summary>
    private static readonly Vector3 Elsewhere = new(90, 0, 90);
    /// <summary>
    /// Differs from 0.9, 3.0 and 2.25, the ambients the rows expect for levels 1 to 3, so a level
    /// that leaves the ambient alone can be told from one that sets it.
    /// </summary>
    private const float BuiltAmbient = 1.37f;
    private static readonly SkyMaterial BuiltSky = new("BuiltSky", Vector3.One, Vector3.One, Vector3.One);

    /// <summary>Records, on its first frame, what the terrain step did at creation, before the environment step runs.</summary>
    private sealed class FirstFrameWitness : Component
    {
        public bool TerrainOneShown, TerrainTwoShown, LevelOneShown, LevelTwoShown;

        public override void Start()
        {
            var s = Scene;
            TerrainOneShown = s.FindIncludingInactive("TerrainOne")!.ActiveSelf;
            TerrainTwoShown = s.FindIncludingInactive("TerrainTwo")!.ActiveSelf;
            LevelOneShown = s.FindIncludingInactive("LevelOne")!.ActiveSelf;
            LevelTwoShown = s.FindIncludingInactive("LevelTwo")!.ActiveSelf;
        }
    }

    /// <summary>
    /// A race-like scene: a sky and ambient of its own, the start marker, then the surroundings. The marker is moved
    /// away after the build so that the environment step's move can be seen.
    /// </summary>
    private static Action<Scene> RaceLikeScene(bool withFx = true, List<(string Name, bool Active, Vector3 Position)>? asBuilt = null) => scene =>
    {
        scene.RenderSettings.ambientIntensity = BuiltAmbient;
        scene.RenderSettings.skybox = BuiltSky;
        // The check that neither level object is shown yet holds only if this object's Start runs
        // before the environment step changes them.
        scene.CreateObject("Witness").AddComponent(new FirstFrameWitness());
        var marker = scene.CreateObject("PlayerStart");
        marker.Position = StartPoint;
        var manager = RaceEnvironments.Build(scene, marker);
        marker.Position = Elsewhere;
        // Only the manager's reference is cleared; the object named "fx" stays in the scene, so a
        // test can see whether it is left alone.
        if (!withFx)
        {
            manager.fx = null;
        }

        // The snapshot comes last in the build, after the marker was moved, so for an untouched
        // scene the expected marker position is Elsewhere, not StartPoint.
        if (asBuilt is not null)
        {
            foreach (var o in scene.Objects)
            {
                asBuilt.Add((o.Name, o.ActiveSelf, o.Position));
            }
        }
    };

    private static LevelHarness Enter(int levelNumber, bool withFx = true, List<(string, bool, Vector3)>? asBuilt = null)
    {
        var h = new LevelHarness(RaceLikeScene(withFx, asBuilt));
        // The number must be stored before Load, because the scene picks its environment while
        // loading. Callers assert straight afterwards without stepping a frame, so they count on
        // Load having run the first one.
        h.Settings.SetInt(Keys.LevelNumber, levelNumber);
        h.Load(LevelHarness.TestScene);
        return h;
    }

    public static TheoryData<int, string, float, string, string?> Rows => new()
    {
        // level, environment shown, ambient after the first frame, sky, extra terrain shown
        { 1, "LevelOne", 0.9f, "GreenDay", null },
        { 2, "LevelOne", 3.0f, "GreenDay", "TerrainOne" },
        { 3, "LevelOne", 2.25f, "GreenDay", null },
        { 7, "LevelTwo", BuiltAmbient, "WinterDusk", null },
        { 8, "LevelTwo", BuiltAmbient, "WinterDusk", "TerrainTwo" },
        { 9, "LevelTwo", BuiltAmbient, "WinterDusk", null },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_level_group_shows_its_environment_moves_the_player_and_sets_sky_and_ambient(int level, string environment, float ambient, string sky, string? terrain)
    {
        using var h = Enter(level);
        var host = h.Host;
        string other = environment == "LevelOne" ? "LevelTwo" : "LevelOne";

        Assert.True(host.IsShown(environment));
        Assert.False(host.IsShown(other));
        Assert.Equal(StartPoint, host.Object("PlayerStart").Position);
        Assert.Equal(ambient, host.Scene!.RenderSettings.ambientIntensity, 4);
        Assert.Equal(sky, host.Scene.RenderSettings.skybox!.Name);
        // A null terrain equals neither name, so both must be hidden; for level 2 the loop expects
        // TerrainOne shown and TerrainTwo hidden.
        foreach (var t in new[] { "TerrainOne", "TerrainTwo" })
        {
            Assert.Equal(t == terrain, host.IsShown(t));
        }

        // The winter snowfall runs on 7 and 8 and is left out on 9.
        if (environment == "LevelTwo")
        {
            Assert.Equal(level != 9, host.IsShown("fx"));
            Assert.True(host.Get<ParticleEffect>("fx").Kind == "snow");
        }
    }

    [Theory]
    [InlineData(2, "TerrainOne")]
    [InlineData(8, "TerrainTwo")]
    public void Extra_terrain_is_shown_when_the_scene_is_created_before_the_environment(int level, string terrain)
    {
        using var h = Enter(level);
        var witness = h.Host.Get<FirstFrameWitness>("Witness");

        // Comparing with a condition checks both directions: level 2 needs the first flag true and
        // the second false, level 8 the reverse.
        Assert.Equal(terrain == "TerrainOne", witness.TerrainOneShown);
        Assert.Equal(terrain == "TerrainTwo", witness.TerrainTwoShown);
        Assert.False(witness.LevelOneShown || witness.LevelTwoShown, "the environment must wait for the first frame");
    }

    [Fact]
    public void Level_nine_without_effects_still_shows_winter_moves_the_player_and_sets_the_sky()
    {
        // Level 9 is the winter level that normally hides the snowfall, so with the reference
        // cleared the object must stay shown as it was built.
        using var h = Enter(9, withFx: false);
        var host = h.Host;

        Assert.True(host.IsShown("LevelTwo"));
        Assert.True(host.IsShown("fx"), "an effects object that is not wired is not touched");
        Assert.Equal(StartPoint, host.Object("PlayerStart").Position);
        Assert.Equal("WinterDusk", host.Scene!.RenderSettings.skybox!.Name);
    }

    /// <summary>
    /// 4 to 6 lie between the two groups that have an environment, while 0, -1 and 10 lie just
    /// outside the whole range.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(-1)]
    public void Other_level_numbers_leave_the_scene_exactly_as_built(int level)
    {
        var asBuilt = new List<(string Name, bool Active, Vector3 Position)>();
        using var h = Enter(level, asBuilt: asBuilt);
        var scene = h.Host.Scene!;
        // A further second of frames gives a late change the chance to show up before the
        // comparison.
        h.Host.RunSeconds(1);

        Assert.Equal(BuiltAmbient, scene.RenderSettings.ambientIntensity);
        Assert.Same(BuiltSky, scene.RenderSettings.skybox);
        // Equal counts catch added or removed objects and keep the index loop within both lists,
        // which are compared in the same order.
        Assert.Equal(asBuilt.Count, scene.Objects.Count);
        for (int i = 0; i < asBuilt.Count; i++)
        {
            var o = scene.Objects[i];
            Assert.Equal(asBuilt[i].Name, o.Name);
            Assert.Equal(asBuilt[i].Active, o.ActiveSelf);
            Assert.Equal(asBuilt[i].Position, o.Position);
        }
    }

    [Fact]
    public void The_base_stadium_is_complete_on_its_own_and_no_prop_of_any_environment_touches_the_track()
    {
        // Level 5 picks no environment, so whatever is active here belongs to the base stadium
        // alone.
        using var h = Enter(5);
        var scene = h.Host.Scene!;
        var views = new List<ModelView>();
        scene.FindComponents(views);

        var shown = views.Where(v => v.Owner.ActiveInHierarchy).Select(v => v.Model).ToList();
        Assert.True(shown.Count(m => m is StandModel) >= 2, "grandstands");
        Assert.Contains(shown, m => m is GroundModel);
        // Models compare by value, so a freshly made PropModel matches each lamp in the scene.
        Assert.True(shown.Count(m => m == new PropModel(Prop.Lamp)) >= 4, "lamps");
        Assert.True(shown.Count(m => m == new PropModel(Prop.Flag)) >= 4, "flags");
        Assert.Contains(new PropModel(Prop.Billboard), shown);

        // Every prop, shown or hidden, stands clear of the outer lane by a margin (grounds lie under the track).
        float clear = Stadium.OuterRadius + 4;
        foreach (var v in views)
        {
            if (v.Model is GroundModel or SnowGroundModel or PropModel { Kind: Prop.Marker })
            {
                continue;
            }

            // The owner's position alone is measured, not the prop's extent; the extra 4 in the
            // limit is the room left for its size.
            var p = v.Owner.Position;
            float d = StadiumDistance(p);
            Assert.True(d >= clear, $"{v.Owner.Name} ({v.Model}) at {p} is {d:0.0} from the track's centre line");
        }
    }

    [Fact]
    public void The_winter_snow_cover_and_drifts_stay_off_the_track()
    {
        using var h = Enter(7);
        var views = new List<ModelView>();
        h.Host.Scene!.FindComponents(views);
        // The "or" joins the two name patterns, so the active check applies to both names.
        var tiles = views.Where(v => v.Owner.ActiveInHierarchy && v.Owner.Name is "snow_cover" or "ground_snow").ToList();
        // Without this, an empty list would let the loop below pass without checking anything.
        Assert.True(tiles.Count > 20, "the cover and the drifts are there");

        // Walk the edges of every tile (its quad is its size wide before scaling): none may reach the outer rail.
        foreach (var v in tiles)
        {
            float size = v.Model switch { GroundModel g => g.Size, SnowGroundModel s => s.Size, _ => 0 };
            var world = v.Owner.WorldMatrix;
            for (int i = 0; i <= 40; i++)
            {
                // Runs from -0.5 at i = 0 through 0 at i = 20 to 0.5 at i = 40, giving 41 samples
                // along each of the four edges.
                float f = i / 40f - 0.5f;
                foreach (var local in new[] { new Vector3(f, 0, -0.5f), new Vector3(f, 0, 0.5f), new Vector3(-0.5f, 0, f), new Vector3(0.5f, 0, f) })
                {
                    // The unit square is first scaled to the model's size, then the world matrix
                    // adds the owner's own scale, rotation and position.
                    var p = Vector3.Transform(local * size, world);
                    float d = StadiumDistance(p);
                    Assert.True(d >= Stadium.OuterRadius + 2, $"{v.Owner.Name} reaches {p}, {d:0.0} from the centre line");
                }
            }
        }
    }

    /// <summary>
    /// Distance on the ground to the centre segment, which lies along X, is Stadium.Straight long
    /// and is centred on the origin; height is ignored. Beside the straight dx is 0 and the result
    /// is |Z|. Beyond its end the distance is to the end point: 3 past the end with Z = 4 gives dx
    /// = 3 and a result of 5.
    /// </summary>
    private static float StadiumDistance(Vector3 p)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - Stadium.Straight / 2, 0);
        return MathF.Sqrt(dx * dx + p.Z * p.Z);
    }
}
