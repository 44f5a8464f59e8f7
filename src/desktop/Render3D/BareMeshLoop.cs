using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Render3D;

/// <summary>
/// A bare raylib loop that draws a given number of cube meshes with the default material, for the benchmark to compare
/// the game's frame against what raylib alone costs for the same number of draw calls.
/// </summary>
public static class BareMeshLoop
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
}
