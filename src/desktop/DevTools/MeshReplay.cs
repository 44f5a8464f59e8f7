using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TapDerby.Desktop.Rendering;

namespace TapDerby.Desktop.DevTools;

/// <summary>
/// The benchmark's replay: records the meshes the renderer draws in sampled frames, then draws them again in a bare
/// raylib loop, to compare the game's frame with what raylib alone costs for the same draws.
/// </summary>
internal static unsafe class MeshReplay
{
    /// <summary>One mesh drawn in a recorded frame.</summary>
    internal struct Draw
    {
        public Mesh Mesh;
        public Material Material;
        public Color Color;
        public Matrix4x4 Transform;
        public bool Sky;
        public bool Blended;
    }

    /// <summary>The draws of one recorded frame: meshes, colours, transforms, and the camera they were seen through.</summary>
    public sealed class FrameDraws
    {
        internal FrameDraws(Draw[] draws, Camera3D camera, float near, float far)
        {
            Draws = draws;
            Camera = camera;
            Near = near;
            Far = far;
        }

        internal Draw[] Draws { get; }

        internal Camera3D Camera { get; }

        internal float Near { get; }

        internal float Far { get; }

        public int Count => Draws.Length;
    }

    /// <summary>Watches the renderer while <see cref="Armed"/>; each armed frame becomes one <see cref="FrameDraws"/>.</summary>
    public sealed class Recorder : IDrawObserver
    {
        private readonly List<Draw> _draws = new(512);
        private Camera3D _camera;
        private float _near;
        private float _far;

        public bool Armed { get; set; }

        public List<FrameDraws> Frames { get; } = new();

        public void FrameBegun(Camera3D camera, float near, float far)
        {
            if (!Armed)
            {
                return;
            }

            _draws.Clear();
            _camera = camera;
            _near = near;
            _far = far;
        }

        public void MeshDrawn(Mesh mesh, Material material, Color color, Matrix4x4 transposed, bool sky, bool blended)
        {
            if (Armed)
            {
                _draws.Add(new Draw { Mesh = mesh, Material = material, Color = color, Transform = transposed, Sky = sky, Blended = blended });
            }
        }

        /// <summary>Keeps the frame drawn since the last <see cref="FrameBegun"/> and disarms.</summary>
        public void Keep()
        {
            if (Armed)
            {
                Frames.Add(new FrameDraws(_draws.ToArray(), _camera, _near, _far));
                _draws.Clear();
                Armed = false;
            }
        }
    }

    /// <summary>
    /// Replays recorded frames in turn (same meshes, materials, colours, transforms, cameras and blending) in a bare raylib loop
    /// straight into the window, for <paramref name="frames"/> frames. Nothing of the engine runs: no scene walk, no
    /// posing, no UI. Adds each frame's milliseconds to <paramref name="times"/>.
    /// </summary>
    public static void Replay(IReadOnlyList<FrameDraws> recorded, int frames, List<double> times)
    {
        if (recorded.Count == 0 || frames <= 0)
        {
            return;
        }

        for (int n = 0; n < frames && !Raylib.WindowShouldClose(); n++)
        {
            var frame = recorded[n % recorded.Count];
            var draws = frame.Draws;
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Rlgl.SetClipPlanes(frame.Near, frame.Far);
            Raylib.BeginMode3D(frame.Camera);
            Rlgl.DrawRenderBatchActive();
            bool blending = true;
            for (int i = 0; i < draws.Length; i++)
            {
                ref var d = ref draws[i];
                if (d.Blended != blending)
                {
                    blending = d.Blended;
                    if (blending)
                    {
                        Rlgl.EnableColorBlend();
                    }
                    else
                    {
                        Rlgl.DisableColorBlend();
                    }
                }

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

            Rlgl.EnableColorBlend();
            Raylib.EndMode3D();
            Rlgl.SetClipPlanes(0.01, 1000.0);
            Raylib.EndDrawing();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }
}
