using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Menu;
using TapDerby.Game.Racers;
using TapDerby.Platform;

namespace TapDerby.Game.Scenes;

/// <summary>
/// The 3D world behind the menu: the stadium on a summer day, the starting box with its back gate, the animals that walk
/// into the box and call, the showroom in the infield where the carousel and the stores show their animals, and the
/// menu's cameras.
/// </summary>
/// <remarks>
/// The showroom stands in the middle of the infield, far from the box, so no menu camera sees its models by accident;
/// the selection screens carry their own cameras aimed at it (see <see cref="ShowroomCamera"/>).
/// </remarks>
internal static class MenuBackdrop
{
    /// <summary>Where the showroom models stand.</summary>
    public static readonly Vector3 Showroom = new(0, 0, 2f);

    /// <summary>Distance behind the stalls the menu animals start from; far enough that they reach the gate once it has swung up.</summary>
    private const float WalkInDistance = 40f;

    /// <summary>Lanes of the box the menu animals walk into, and who walks into each.</summary>
    private static readonly (int Lane, string Animal)[] Walkers =
    {
        (1, "Horse"), (3, "Greyhound"), (4, "Cheetah"), (6, "Zebra"),
    };

    public sealed class Parts
    {
        public SceneObject DogBox = null!;
        public SceneObject BackGrill = null!;
        public SceneObject MenuDogs = null!;
        public SceneObject StoreDogs = null!;
        public SceneObject MainCamera = null!;
        public SceneObject LevelSelectionCamera = null!;
        public SceneObject StoreCamera = null!;
        public SceneObject[] ShowroomModels = Array.Empty<SceneObject>();
    }

    public static Parts Build(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.skybox = new SkyMaterial("MenuDay", new Vector3(0.24f, 0.50f, 0.90f), new Vector3(0.80f, 0.89f, 0.97f), new Vector3(0.36f, 0.46f, 0.30f));
        rs.ambientIntensity = 1.05f;
        rs.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));

        var parts = new Parts();
        var world = scene.Obj("World");
        scene.Model("Ground", world, new GroundModel(460f, RaceEnvironments.SkirtSize, 3f, Stadium.Track), new Vector3(0, -0.05f, 0), tint: new Vector4(0.40f, 0.60f, 0.30f, 1));
        scene.Model("Track", world, Stadium.Track, Vector3.Zero);
        float mid = (Catalogue.InnerRadius + Stadium.OuterRadius) / 2;
        BuildSurroundings(scene, world);

        BuildBox(scene, parts, mid);
        BuildWalkers(scene, parts);
        BuildShowroom(scene, parts);
        BuildCameras(scene, parts, mid);
        return parts;
    }

    private static void BuildSurroundings(Scene scene, SceneObject world)
    {
        float d = Stadium.OuterRadius + 16f;
        float half = Catalogue.StraightLength / 2;
        scene.Model("FarStand", world, new StandModel(58f, 10), new Vector3(0, 0, d), 180);
        scene.Model("NearStand", world, new StandModel(26f, 8), new Vector3(-half * 0.5f - 6, 0, -d), 0);
        var board = scene.Model("Billboard", world, new PropModel(Prop.Billboard), new Vector3(half + 16, 0, -d + 4), -40, 1.4f);
        board.GetComponent<ModelView>()!.Text = "TAP DERBY";
        var board2 = scene.Model("Billboard2", world, new PropModel(Prop.Billboard), new Vector3(-half - 18, 0, d - 6), 140, 1.4f);
        board2.GetComponent<ModelView>()!.Text = "TAP TO WIN";

        Vector4[] flagColours =
        {
            new(0.90f, 0.27f, 0.24f, 1), new(1.00f, 0.78f, 0.20f, 1), new(0.30f, 0.62f, 0.95f, 1), new(0.30f, 0.78f, 0.35f, 1),
        };
        for (int i = 0; i < 8; i++)
        {
            float x = -half + i * (Catalogue.StraightLength / 7f);
            scene.Model("Flag" + i, world, new PropModel(Prop.Flag), new Vector3(x, 0, d + 9), 180, 1.3f, flagColours[i % flagColours.Length]);
        }

        for (int side = -1; side <= 1; side += 2)
        {
            scene.Model("LampEast" + side, world, new PropModel(Prop.Lamp), new Vector3(half + 4, 0, side * (Stadium.OuterRadius + 5)), 0);
            scene.Model("LampWest" + side, world, new PropModel(Prop.Lamp), new Vector3(-half - 4, 0, side * (Stadium.OuterRadius + 5)), 0);
        }

        // Trees in a loose ring well outside the track; a fixed hash places them, so the menu looks the same every run.
        for (int i = 0; i < 46; i++)
        {
            float a = i / 46f * MathF.Tau + Hash(i) * 0.12f;
            float r = 70f + Hash(i + 101) * 45f;
            var p = new Vector3(MathF.Cos(a) * r * 1.25f, 0, MathF.Sin(a) * r);
            scene.Model("Tree" + i, world, new PropModel(i % 3 == 0 ? Prop.Pine : Prop.Tree), p, Hash(i + 7) * 360f, 1.2f + Hash(i + 13) * 0.9f);
        }
    }

    private static float Hash(int i)
    {
        uint x = (uint)i * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xFFFF) / 65535f;
    }

    private static void BuildBox(Scene scene, Parts parts, float mid)
    {
        float width = Catalogue.LaneCount * Catalogue.LaneWidth;
        var box = scene.Model("DogBox", null, new StartBoxModel(Catalogue.LaneCount, Catalogue.LaneWidth), new Vector3(GamePlayScene.StartX, 0, -mid), yawDegrees: 90);
        parts.DogBox = box;
        parts.BackGrill = scene.Model("BackGrill", box, new GateModel(width, 1.9f), new Vector3(0, 2.0f, -1.3f));
        scene.Model("FrontGrill", box, new GateModel(width, 1.9f), new Vector3(0, 2.0f, 1.3f));
    }

    /// <summary>The animals that walk into the box and call until the loading screen appears.</summary>
    private static void BuildWalkers(Scene scene, Parts parts)
    {
        var dogs = scene.Obj("MenuDogs");
        parts.MenuDogs = dogs;
        var points = scene.Obj("MenuStallPoints", dogs);
        foreach (var (lane, animal) in Walkers)
        {
            var stall = Stadium.PointOnLane(lane, GamePlayScene.StartX);
            var target = scene.Obj("MenuStall" + lane, points, stall);
            var start = new Vector3(stall.X - WalkInDistance, 0, stall.Z);
            var o = scene.Model("Menu" + animal, dogs, new AnimalModel(animal), start, yawDegrees: 90);
            o.AnimalAnimations("Walk");
            o.AddComponent(new AudioSource { clip = Assets.Call(animal), volume = 0.4f, group = AudioGroup.Voices });
            o.AddComponent(new moveToPoint { WayPoint = new[] { target }, Stop = 0.5f });
        }
    }

    /// <summary>
    /// The showroom: one model per animal in store order, all hidden as built (the carousel and the stores show one at a
    /// time), and two animals resting beside it while the selection screens are up.
    /// </summary>
    private static void BuildShowroom(Scene scene, Parts parts)
    {
        var root = scene.Obj("Showroom", null, Showroom);
        scene.Model("ShowroomFloor", root, new GroundModel(5f), new Vector3(0, 0.01f, 0), tint: new Vector4(0.82f, 0.74f, 0.55f, 1));
        var animals = Catalogue.Animals;
        parts.ShowroomModels = new SceneObject[animals.Length];
        for (int i = 0; i < animals.Length; i++)
        {
            var o = scene.Model("Showroom" + animals[i].Name, root, new AnimalModel(animals[i].Name), Vector3.Zero, active: false);
            var anim = o.AddComponent(new AnimationPlayer { clip = "Idle", playAutomatically = true });
            foreach (var (name, length, wrap) in Assets.AnimalClips)
            {
                // The showroom idles for as long as the player looks.
                anim.AddClip(name, length, name == "Idle" ? WrapMode.Loop : wrap);
            }

            o.AddComponent(new Turntable());
            parts.ShowroomModels[i] = o;
        }

        var dogs = scene.Obj("StoreDogs");
        parts.StoreDogs = dogs;
        // Seen from the showroom cameras (looking along +Z, so +X is screen left): one behind the model, one far right.
        var left = scene.Model("StoreDogWolf", dogs, new AnimalModel("Wolf"), Showroom + new Vector3(4.2f, 0, 5.5f), 200);
        left.AnimalAnimations("Idle2");
        var right = scene.Model("StoreDogCamel", dogs, new AnimalModel("Camel"), Showroom + new Vector3(-6.5f, 0, 9f), 150);
        right.AnimalAnimations("Idle");
    }

    private static void BuildCameras(Scene scene, Parts parts, float mid)
    {
        var box = new Vector3(GamePlayScene.StartX, 1.3f, -mid);

        // The box stands right of centre, leaving the left of the screen to the menu.
        parts.MainCamera = scene.Camera("MainCamera", null, box + new Vector3(12f, 3.4f, -11f), box + new Vector3(-6.5f, 0.4f, 6.5f), fov: 50);
        parts.LevelSelectionCamera = scene.Camera("LevelSelectionCamera", null, new Vector3(30, 30, -74), new Vector3(-2, 0, 4), fov: 50, active: false);
        parts.StoreCamera = scene.Camera("StoreCamera", null, new Vector3(40, 14, 50), new Vector3(0, 2, 0), fov: 50, active: false);
    }

    /// <summary>A camera on the showroom (for a selection screen), the model left of centre and the panel on the right.</summary>
    public static SceneObject ShowroomCamera(Scene scene, string name, SceneObject parent)
    {
        // Looking along +Z puts -X on the right of the screen: aim right of the model to leave it on the left.
        var eye = Showroom + new Vector3(-1.4f, 1.55f, -5.6f);
        var look = Showroom + new Vector3(-1.75f, 0.75f, 0);
        return scene.Camera(name, parent, eye, look, fov: 45, depth: 10);
    }
}
