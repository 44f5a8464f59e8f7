using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Render3D;

/// <summary>Sees every mesh the renderer draws in a frame, with the camera it was drawn through (a tool can record them).</summary>
public interface IDrawObserver
{
    void FrameBegun(Camera3D camera, float near, float far);

    /// <summary>A mesh drawn with <paramref name="material"/> in <paramref name="color"/>; <paramref name="sky"/> is the dome (no depth write, no culling).</summary>
    void MeshDrawn(Mesh mesh, Material material, Color color, Matrix4x4 transposed, bool sky);
}

/// <summary>The one place the passes draw a mesh through: it counts the frame's draw calls and tells an observer.</summary>
internal sealed class MeshDrawer
{
    public IDrawObserver? Observer { get; set; }

    public int Count { get; private set; }

    public void BeginFrame(ViewCamera view)
    {
        Count = 0;
        Observer?.FrameBegun(view.Camera, view.Near, view.Far);
    }

    /// <summary>Draws <paramref name="mesh"/> with the material's albedo set to <paramref name="color"/>; the transform is raylib's (transposed).</summary>
    public void Draw(Mesh mesh, Material material, Color color, Matrix4x4 transposed)
    {
        unsafe
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        }

        Raylib.DrawMesh(mesh, material, transposed);
        Count++;
        Observer?.MeshDrawn(mesh, material, color, transposed, sky: false);
    }

    /// <summary>Counts (and reports) a mesh the caller drew itself, with its own state.</summary>
    public void Drawn(Mesh mesh, Material material, Color color, Matrix4x4 transposed, bool sky)
    {
        Count++;
        Observer?.MeshDrawn(mesh, material, color, transposed, sky);
    }
}
