using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.DevTools;

/// <summary>
/// The benchmark's yardstick, independent of the game: a bare raylib loop drawing about what a race frame holds (a ground
/// plane, a ring of 64 flat track tiles, 300 boxes with DrawCube, 8 lines of DrawText), without MSAA, uncapped, into the
/// same window. Nothing of the game is used, so its frame time says what this machine's raylib costs for such a frame.
/// </summary>
internal sealed class ReferenceLoop
{
    public const int Boxes = 300;
    public const int Tiles = 64;
    public const int TextLines = 8;

    private static readonly Camera3D Camera = new(new Vector3(0, 18, 30), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
    private int _frame;

    /// <summary>Draws <paramref name="frames"/> frames and adds the milliseconds of each but the first to <paramref name="times"/>.</summary>
    public void Run(int frames, List<double> times)
    {
        for (int n = 0; n < frames && !Raylib.WindowShouldClose(); n++)
        {
            long t0 = Stopwatch.GetTimestamp();
            DrawFrame(_frame++);
            if (n > 0)
            {
                // The first frame after the game's own drawing pays for the switch; the steady frames are the yardstick.
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
    }

    private static void DrawFrame(int f)
    {
        float t = f / 60f;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.BeginMode3D(Camera);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(120, 120), Color.DarkGreen);
        for (int i = 0; i < Tiles; i++)
        {
            float a = i / (float)Tiles * MathF.Tau;
            Raylib.DrawCube(new Vector3(MathF.Cos(a) * 20, 0.05f, MathF.Sin(a) * 12), 2.2f, 0.1f, 2.2f, Color.Brown);
        }

        for (int i = 0; i < Boxes; i++)
        {
            float a = i / (float)Boxes * MathF.Tau + t * 0.2f;
            var p = new Vector3(MathF.Cos(a) * (8 + i % 5), 0.5f + (i % 3) * 0.3f, MathF.Sin(a) * (5 + i % 4));
            Raylib.DrawCube(p, 0.6f, 0.6f, 0.9f, new Color((byte)(i * 37 % 255), (byte)(i * 91 % 255), (byte)(i * 53 % 255), (byte)255));
        }

        Raylib.EndMode3D();
        for (int i = 0; i < TextLines; i++)
        {
            // Formatted every frame, as a plain loop would: this loop's allocations are not the game's and are not counted.
            Raylib.DrawText($"label {i} {f}", 10, 10 + i * 24, 20, Color.Black);
        }

        Raylib.EndDrawing();
    }
}
