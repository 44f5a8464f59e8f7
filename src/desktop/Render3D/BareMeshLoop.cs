using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Render3D;

/// <summary>
/// A bare raylib loop that draws again the meshes the renderer drew, for the benchmark to compare the game's frame
/// against what raylib alone costs for the same draws.
/// </summary>
public static unsafe class BareMeshLoop
{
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
    /// engine runs: no scene walk, no posing, no UI. Adds each frame's milliseconds to <paramref name="times"/>.
    /// </summary>
    public static void Replay(IReadOnlyList<FrameDraws> recorded, int frames, int width, int height, List<double> times)
    {
        if (recorded.Count == 0 || frames <= 0)
        {
            return;
        }

        var target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        for (int n = 0; n < frames && !Raylib.WindowShouldClose(); n++)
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
                    Raylib.DrawMesh(d.Mesh, d.Material, d.Transform);
                    Rlgl.EnableDepthMask();
                    Rlgl.EnableBackfaceCulling();
                }
                else
                {
                    var material = d.Material;
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
                    Raylib.DrawMesh(d.Mesh, material, d.Transform);
                }
            }

            Raylib.EndMode3D();
            Rlgl.SetClipPlanes(0.01, 1000.0);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
            Raylib.EndDrawing();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        Raylib.UnloadRenderTexture(target);
    }
}
