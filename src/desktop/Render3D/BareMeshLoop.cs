using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Render3D;

/// <summary>
/// A bare raylib loop that draws a given number of cube meshes with the default material, for the benchmark to compare
/// the game's frame against what raylib alone costs for the same number of draw calls.
/// </summary>
public static unsafe class BareMeshLoop
{
    /// <summary>
    /// Draws <paramref name="meshCount"/> cubes for <paramref name="frames"/> frames in the open window and returns the
    /// mean milliseconds per frame. Call it after InitWindow, outside any BeginDrawing.
    /// </summary>
    public static double DrawSame(int meshCount, int frames = 300, int width = 1280, int height = 720)
    {
        meshCount = Math.Clamp(meshCount, 0, 100_000);
        frames = Math.Clamp(frames, 1, 100_000);
        var mesh = Raylib.GenMeshCube(1, 1, 1);
        var material = Raylib.LoadMaterialDefault();
        var target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        var camera = new Camera3D(new Vector3(0, 40, -70), Vector3.Zero, Vector3.UnitY, 50, CameraProjection.Perspective);
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(meshCount)));
        var transforms = new Matrix4x4[meshCount];
        for (int i = 0; i < meshCount; i++)
        {
            float x = (i % side - side / 2f) * 1.6f;
            float z = (i / side - side / 2f) * 1.6f;
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, 0.5f, z));
        }

        var watch = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < meshCount; i++)
            {
                Raylib.DrawMesh(mesh, material, transforms[i]);
            }

            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
        }

        double ms = watch.Elapsed.TotalMilliseconds / frames;
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadMaterial(material);
        Raylib.UnloadMesh(mesh);
        return ms;
    }

    /// <summary>The draws of one recorded frame: meshes, colours, transforms, and the camera they were seen through.</summary>
    public sealed class FrameDraws
    {
        internal FrameDraws(SceneRenderer.DrawRecord[] draws, Camera3D camera, float near, float far)
        {
            Draws = draws;
            Camera = camera;
            Near = near;
            Far = far;
        }

        internal SceneRenderer.DrawRecord[] Draws { get; }

        internal Camera3D Camera { get; }

        internal float Near { get; }

        internal float Far { get; }

        public int Count => Draws.Length;
    }

    /// <summary>Takes the draws <paramref name="renderer"/> recorded in its last frame (drawn with RecordDraws on).</summary>
    public static FrameDraws Capture(SceneRenderer renderer) =>
        new(renderer.LastDraws.ToArray(), renderer.LastCamera, renderer.LastNear, renderer.LastFar);

    /// <summary>
    /// Replays recorded frames in turn (same meshes, materials, colours, transforms and cameras) in a bare raylib loop
    /// into a frame texture of the same size, shown like the game's, for <paramref name="frames"/> frames. Nothing of the
    /// engine runs: no scene walk, no posing, no UI. Returns the median milliseconds per frame.
    /// </summary>
    public static double Replay(SceneRenderer renderer, IReadOnlyList<FrameDraws> recorded, int frames, int width, int height)
    {
        if (recorded.Count == 0)
        {
            return 0;
        }

        var world = renderer.WorldMaterial;
        var sky = renderer.SkyMaterial;
        var target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        var times = new double[Math.Clamp(frames, 1, 100_000)];
        int n = 0;
        for (; n < times.Length && !Raylib.WindowShouldClose(); n++)
        {
            var frame = recorded[n % recorded.Count];
            var draws = frame.Draws;
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.SkyBlue);
            Rlgl.SetClipPlanes(frame.Near, frame.Far);
            Raylib.BeginMode3D(frame.Camera);
            for (int i = 0; i < draws.Length; i++)
            {
                ref var d = ref draws[i];
                if (d.Sky)
                {
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.DisableDepthMask();
                    Raylib.DrawMesh(d.Mesh, sky, d.Transform);
                    Rlgl.EnableDepthMask();
                    Rlgl.EnableBackfaceCulling();
                }
                else
                {
                    world.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
                    Raylib.DrawMesh(d.Mesh, world, d.Transform);
                }
            }

            Raylib.EndMode3D();
            Rlgl.SetClipPlanes(0.01, 1000.0);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
            Raylib.EndDrawing();
            times[n] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        Raylib.UnloadRenderTexture(target);
        Array.Sort(times, 0, n);
        return n == 0 ? 0 : times[n / 2];
    }
}
