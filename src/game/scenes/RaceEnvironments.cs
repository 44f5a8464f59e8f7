using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Level;
using TapDerby.Platform;

namespace TapDerby.Game.Scenes;

/// <summary>
/// The race scene's surroundings: a stadium that is always there (ground, grandstands, lamps, flags, billboards) and the
/// two environments <c>sceneManager</c> chooses between by level: a green one and a winter one, each hidden as built
/// with its own start point, sky, extra terrain and effects.
/// </summary>
/// <remarks>
/// <para>Everything stays clear of the track and the van's road around it: props keep at least
/// <see cref="Clearance"/> from the centre line of the stadium (the segment x in [-straight/2, straight/2], z = 0),
/// grandstands stand behind that ring, and the environments scatter their trees and hills further out still.</para>
/// <para>Scatter is worked out from a fixed hash of each prop's index, not from the game's random source: the scenery is
/// the same on every run and a test that pins the game's seed does not move a tree.</para>
/// </remarks>
public static class RaceEnvironments
{
    /// <summary>Nearest distance of any prop to the stadium's centre line: the outer lane, the van's road and a margin.</summary>
    public static float Clearance => Stadium.OuterRadius + 11f;

    /// <summary>Distance of the grandstands' fronts from the centre line (their rows rise away from the track).</summary>
    public static float StandDistance => Stadium.OuterRadius + 16f;

    private const float GroundSize = 460f;

    /// <summary>
    /// The ground's skirt: out to this size it carries on past the props towards the horizon, where the fog takes it,
    /// so the intro's high views never see the ground end. It stays inside the cameras' far clip (800).
    /// </summary>
    public const float SkirtSize = 1400f;

    /// <summary>How far the green ground's skirt sinks at its far edge, so a skirt laid over it (the snow) never fights it for depth.</summary>
    private const float SkirtDrop = 3f;

    /// <summary>
    /// Builds the surroundings and the object carrying <c>sceneManager</c>, wired to all of them. <paramref name="player"/>
    /// is the object the environment step moves; call this once it stands where the player starts.
    /// </summary>
    public static sceneManager Build(Scene scene, SceneObject player)
    {
        BuildBase(scene);

        // The race scene hands over a start marker, not the runner itself: moving a runner before the race would
        // break its walk-in to the box. Both start points stand exactly where that marker stands, so the move the
        // environment step makes is harmless, and a later layout can still give each environment its own start.
        var start = player.Position;
        var one = scene.Obj("LevelOne", active: false);
        var pointOne = scene.Obj("PlayerPointOne", one, start);
        MarkStart(pointOne);
        BuildGreen(scene, one);
        var terrainOne = scene.Obj("TerrainOne", active: false);
        BuildGreenHills(scene, terrainOne);

        var two = scene.Obj("LevelTwo", active: false);
        var pointTwo = scene.Obj("PlayerPointTwo", two, start);
        MarkStart(pointTwo);
        var fx = BuildWinter(scene, two);
        var terrainTwo = scene.Obj("TerrainTwo", active: false);
        BuildWinterMountains(scene, terrainTwo);

        return scene.Obj("SceneManager").AddComponent(new sceneManager
        {
            LevelOne = one,
            LevelTwo = two,
            PlayerPointOne = pointOne,
            PlayerPointTwo = pointTwo,
            Player = player,
            fx = fx,
            SkyBoxOne = GreenSky,
            SkyBoxTwo = WinterSky,
            TerrainOne = terrainOne,
            TerrainTwo = terrainTwo,
        });
    }

    /// <summary>The sky of the green levels: a clear day.</summary>
    public static SkyMaterial GreenSky { get; } = new("GreenDay", new Vector3(0.20f, 0.48f, 0.92f), new Vector3(0.80f, 0.90f, 0.98f), new Vector3(0.33f, 0.48f, 0.26f));

    /// <summary>The sky of the winter levels: dusk, with stars coming out and snow in the air.</summary>
    public static SkyMaterial WinterSky { get; } = new("WinterDusk", new Vector3(0.07f, 0.09f, 0.26f), new Vector3(0.78f, 0.56f, 0.62f), new Vector3(0.86f, 0.89f, 0.96f))
    {
        Stars = 260,
        Snow = 220,
    };

    private static void MarkStart(SceneObject point)
    {
        point.AddComponent(new ModelView { Model = new PropModel(Prop.Marker) });
        point.AddComponent(new Racers.Drawgismoz());
    }

    /// <summary>The stadium of every level, and all of it for levels 4 to 6.</summary>
    private static void BuildBase(Scene scene)
    {
        var root = scene.Obj("Surroundings");
        scene.Model("ground", root, new GroundModel(GroundSize, SkirtSize, SkirtDrop, Stadium.Track), new Vector3(0, -0.05f, 0), tint: new Vector4(0.40f, 0.58f, 0.30f, 1));

        // Grandstands along both straights, facing the track (a stand's seats face its +Z).
        float half = Stadium.Straight / 2;
        float d = StandDistance;
        scene.Model("stand", root, new StandModel(30f, 8), new Vector3(-half * 0.45f, 0, -d), 0);
        scene.Model("stand", root, new StandModel(26f, 8), new Vector3(half * 0.55f, 0, -d), 0);
        scene.Model("stand", root, new StandModel(58f, 10), new Vector3(0, 0, d), 180);

        // Smaller stands behind both bends, beyond the van's road, so the crowd rings the whole track.
        for (int end = -1; end <= 1; end += 2)
        {
            scene.Model("stand", root, new StandModel(30f, 7), new Vector3(end * (half + d), 0, 0), end * -90);
        }

        // Lamps at the ends of the stands and round both bends.
        float lampRing = Clearance;
        for (int side = -1; side <= 1; side += 2)
        {
            scene.Model("lamp", root, new PropModel(Prop.Lamp), new Vector3(-half - 2, 0, side * lampRing), 0);
            scene.Model("lamp", root, new PropModel(Prop.Lamp), new Vector3(half + 2, 0, side * lampRing), 0);
        }

        for (int end = -1; end <= 1; end += 2)
        {
            for (int i = 1; i <= 3; i++)
            {
                float a = (i / 4f - 0.5f) * MathF.PI;
                var p = new Vector3(end * (half + lampRing * MathF.Cos(a)), 0, lampRing * MathF.Sin(a));
                scene.Model("lamp", root, new PropModel(Prop.Lamp), p, 0);
            }
        }

        // Flags in the club colours, behind the lamps round the bends and at the ends of the stands.
        var flagColours = new[] { Palette.Red, Palette.Gold, Palette.Sky, Palette.Green, Palette.White };
        int f = 0;
        for (int end = -1; end <= 1; end += 2)
        {
            for (int i = 0; i < 7; i++)
            {
                float a = (i / 6f - 0.5f) * MathF.PI * 0.9f;
                float r = Clearance + 3f;
                var p = new Vector3(end * (half + r * MathF.Cos(a)), 0, r * MathF.Sin(a));
                scene.Model("flag", root, new PropModel(Prop.Flag), p, FacingTrack(p), 1.2f, flagColours[f++ % flagColours.Length]);
            }
        }

        for (int side = -1; side <= 1; side += 2)
        {
            for (int end = -1; end <= 1; end += 2)
            {
                var p = new Vector3(end * (half + 1), 0, side * (d + 6));
                scene.Model("flag", root, new PropModel(Prop.Flag), p, FacingTrack(p), 1.4f, flagColours[f++ % flagColours.Length]);
            }
        }

        // Billboards at the bends, angled to the track.
        string[] words = { "TAP DERBY", "RUN FAST!", "DERBY CUP", "GO GO GO!" };
        int w = 0;
        for (int end = -1; end <= 1; end += 2)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float a = side * MathF.PI * 0.28f;
                float r = Clearance + 8f;
                var p = new Vector3(end * (half + r * MathF.Cos(a)), 0, r * MathF.Sin(a));
                var board = scene.Model("billboard", root, new PropModel(Prop.Billboard), p, FacingTrack(p), 1.3f);
                board.GetComponent<ModelView>()!.Text = words[w++ % words.Length];
            }
        }
    }

    private static void BuildGreen(Scene scene, SceneObject root)
    {
        // Counts are held down on purpose: every prop is a draw of its own, and a software renderer pays for each.
        // Meadow patches lighter than the base ground, then hedges, trees, rocks and a few hills.
        for (int i = 0; i < 6; i++)
        {
            var p = Ring(100 + i, Clearance + 22, Clearance + 45);
            scene.Model("meadow", root, new GroundModel(34f + 14 * Hash(i, 8)), p with { Y = -0.04f }, Hash(i, 7) * 360, 1, new Vector4(0.50f, 0.70f, 0.34f, 1));
        }

        for (int i = 0; i < 44; i++)
        {
            var p = Ring(i, Clearance + 14, Clearance + 48);
            if (BehindStands(p))
            {
                continue;
            }

            bool pine = Hash(i, 3) < 0.35f;
            float s = 0.9f + 0.7f * Hash(i, 4);
            var tint = Vector4.Lerp(new Vector4(0.85f, 1, 0.85f, 1), Vector4.One, Hash(i, 5));
            scene.Model("tree", root, new PropModel(pine ? Prop.Pine : Prop.Tree), p, Hash(i, 6) * 360, s, tint);
        }

        for (int i = 0; i < 20; i++)
        {
            var p = Ring(300 + i, Clearance + 1, Clearance + 12);
            if (BehindStands(p))
            {
                continue;
            }

            scene.Model("bush", root, new PropModel(Prop.Tree), p, Hash(i, 9) * 360, 0.35f + 0.2f * Hash(i, 10), new Vector4(0.55f, 0.85f, 0.45f, 1));
        }

        for (int i = 0; i < 12; i++)
        {
            var p = Ring(400 + i, Clearance + 2, Clearance + 40);
            if (BehindStands(p))
            {
                continue;
            }

            scene.Model("rock", root, new PropModel(Prop.Rock), p, Hash(i, 11) * 360, 0.5f + 0.8f * Hash(i, 12), new Vector4(0.85f, 0.82f, 0.78f, 1));
        }

        for (int i = 0; i < 12; i++)
        {
            var p = Ring(500 + i, Clearance + 52, Clearance + 75);
            scene.Model("hill", root, new PropModel(Prop.SnowMound), p, Hash(i, 13) * 360, 5f + 4f * Hash(i, 14), new Vector4(0.42f, 0.66f, 0.32f, 1));
        }
    }

    /// <summary>Level 2's extra terrain: rolling green hills all round the horizon.</summary>
    private static void BuildGreenHills(Scene scene, SceneObject root)
    {
        for (int i = 0; i < 18; i++)
        {
            var p = Ring(600 + i, Clearance + 80, Clearance + 115);
            scene.Model("hill", root, new PropModel(Prop.SnowMound), p, Hash(i, 15) * 360, 12f + 10f * Hash(i, 16), new Vector4(0.36f, 0.58f, 0.30f, 1));
        }
    }

    /// <summary>The winter environment; returns the snowfall, the effect level 9 leaves out.</summary>
    private static SceneObject BuildWinter(Scene scene, SceneObject root)
    {
        BuildSnowCover(scene, root);

        for (int i = 0; i < 50; i++)
        {
            var p = Ring(700 + i, Clearance + 14, Clearance + 50);
            if (BehindStands(p))
            {
                continue;
            }

            scene.Model("pine_snow", root, new PropModel(Prop.SnowPine), p, Hash(i, 17) * 360, 0.9f + 0.8f * Hash(i, 18));
        }

        for (int i = 0; i < 16; i++)
        {
            var p = Ring(800 + i, Clearance + 1, Clearance + 40);
            if (BehindStands(p))
            {
                continue;
            }

            scene.Model("snow_mound", root, new PropModel(Prop.SnowMound), p, Hash(i, 19) * 360, 1f + 2.5f * Hash(i, 20));
        }

        // Snowmen round the bends, watching the race.
        for (int i = 0; i < 8; i++)
        {
            int end = i < 4 ? -1 : 1;
            float a = ((i % 4) / 3f - 0.5f) * MathF.PI * 0.8f;
            float r = Clearance + 5f;
            var p = new Vector3(end * (Stadium.Straight / 2 + r * MathF.Cos(a)), 0, r * MathF.Sin(a));
            scene.Model("snowman", root, new PropModel(Prop.Snowman), p, FacingTrack(p), 1f + 0.2f * Hash(i, 21));
        }

        var fx = scene.Obj("fx", root, new Vector3(0, 12, 0));
        fx.AddComponent(new ParticleEffect { Kind = "snow", Count = 800, Area = new Vector3(170, 24, 120) });
        return fx;
    }

    /// <summary>Tint of the plain snow cover, the renderer's snow white.</summary>
    public static readonly Vector4 SnowTint = new(0.95f, 0.97f, 1f, 1f);

    /// <summary>The snow cover's tiles are plain one-quad grounds of this size, stretched by their scale.</summary>
    public const float CoverTile = 10f;

    /// <summary>
    /// Snow over everything but the track. The track brings its own grass apron far out round the oval, so the snow is
    /// laid just above it: two bands along the straights and, round each bend, a fan of strips that touch the bend's
    /// circle with their inner edge (a strip tangent to a circle never cuts into it). Tiles are one quad of one colour,
    /// so where strips overlap there is nothing to flicker. Drifts come from a few snowy-ground tiles sunk under
    /// the apron, kept off the track, whose bumps show through; a plain snow plane under it all reaches the horizon.
    /// </summary>
    private static void BuildSnowCover(Scene scene, SceneObject root)
    {
        const float y = 0.04f; // the tile's quad lies 0.02 below its origin: 0.02 above the apron
        float inner = Stadium.OuterRadius + 3f;
        float outer = Stadium.OuterRadius + 85f;
        float half = Stadium.Straight / 2;
        float depth = outer - inner;
        var cover = scene.Obj("SnowCover", root);
        for (int side = -1; side <= 1; side += 2)
        {
            CoverStrip(scene, cover, new Vector3(0, y, side * (inner + depth / 2)), 0, Stadium.Straight + 0.5f, depth);
        }

        const int strips = 12;
        float width = 2 * outer * MathF.Tan(MathF.PI / strips / 2) + 1f;
        for (int end = -1; end <= 1; end += 2)
        {
            var centre = new Vector3(end * half, 0, 0);
            for (int i = 0; i < strips; i++)
            {
                float a = -MathF.PI / 2 + (i + 0.5f) * MathF.PI / strips;
                var u = new Vector3(end * MathF.Cos(a), 0, MathF.Sin(a));
                var at = centre + u * (inner + depth / 2) + new Vector3(0, y, 0);
                CoverStrip(scene, cover, at, MathF.Atan2(u.X, u.Z) * 180f / MathF.PI, width, depth);
            }
        }

        scene.Model("snow_far", root, new GroundModel(GroundSize, SkirtSize), new Vector3(0, -0.04f, 0), tint: SnowTint);

        const float drift = 60f;
        float ring = inner + 4 + drift / 2;
        var drifts = new[]
        {
            new Vector3(0, 0, ring), new Vector3(0, 0, -ring), new Vector3(half + ring, 0, 0), new Vector3(-half - ring, 0, 0),
            new Vector3(half + 20, 0, ring + 6), new Vector3(-half - 20, 0, ring + 6), new Vector3(half + 20, 0, -ring - 6), new Vector3(-half - 20, 0, -ring - 6),
        };
        foreach (var p in drifts)
        {
            scene.Model("ground_snow", root, new SnowGroundModel(drift), p with { Y = -0.05f });
        }
    }

    private static void CoverStrip(Scene scene, SceneObject parent, Vector3 centre, float yaw, float width, float length)
    {
        var tile = scene.Model("snow_cover", parent, new GroundModel(CoverTile), centre, yaw, 1, SnowTint);
        tile.LocalScale = new Vector3(width / CoverTile, 1, length / CoverTile);
    }

    /// <summary>Level 8's extra terrain: snowy mountains on the horizon.</summary>
    private static void BuildWinterMountains(Scene scene, SceneObject root)
    {
        for (int i = 0; i < 16; i++)
        {
            var p = Ring(900 + i, Clearance + 85, Clearance + 120);
            scene.Model("mountain", root, new PropModel(Prop.SnowMound), p, Hash(i, 22) * 360, 16f + 14f * Hash(i, 23), new Vector4(0.92f, 0.95f, 1f, 1));
        }
    }

    /// <summary>A point at a distance between <paramref name="near"/> and <paramref name="far"/> from the stadium's centre line.</summary>
    private static Vector3 Ring(int i, float near, float far)
    {
        float r = near + (far - near) * Hash(i, 1);
        float lap = 2 * Stadium.Straight + 2 * MathF.PI * r;
        return Stadium.PointAtRadius(r, lap * Hash(i, 2));
    }

    /// <summary>Whether a point falls on a grandstand's footprint (along the straights or behind a bend), with a margin.</summary>
    private static bool BehindStands(Vector3 p)
    {
        float half = Stadium.Straight / 2;
        float x = MathF.Abs(p.X), z = MathF.Abs(p.Z);
        bool straights = x < half + 3 && z > Clearance - 1 && z < StandDistance + 11;
        bool bends = z < 18 && x > half + StandDistance - 3 && x < half + StandDistance + 10;
        return straights || bends;
    }

    /// <summary>The yaw in degrees that turns an object's +Z towards the nearest point of the track.</summary>
    private static float FacingTrack(Vector3 p)
    {
        var nearest = new Vector3(Math.Clamp(p.X, -Stadium.Straight / 2, Stadium.Straight / 2), 0, 0);
        var d = nearest - p;
        return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    }

    /// <summary>A fixed pseudo-random number in [0, 1) for a prop index and a purpose.</summary>
    private static float Hash(int i, int salt)
    {
        uint h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
