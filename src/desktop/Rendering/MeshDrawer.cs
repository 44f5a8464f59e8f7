using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Rendering;

/// <summary>Sees every mesh the renderer draws in a frame, with the camera it was drawn through (a tool can record them).</summary>
public interface IDrawObserver
{
    void FrameBegun(Camera3D camera, float near, float far);

    /// <summary>
    /// A mesh drawn with <paramref name="material"/> in <paramref name="color"/>; <paramref name="sky"/> is the dome (no
    /// depth write, no culling), <paramref name="blended"/> says whether colour blending was on.
    /// </summary>
    void MeshDrawn(Mesh mesh, Material material, Color color, Matrix4x4 transposed, bool sky, bool blended);
}

/// <summary>The one place the passes draw a mesh through: it counts the frame's draw calls and tells an observer.</summary>
internal sealed class MeshDrawer
{
    private readonly Action<Mesh, Material, Matrix4x4> _draw;

    /// <param name="draw">Draws a mesh (a check without a GL context passes its own); raylib's DrawMesh by default.</param>
    public MeshDrawer(Action<Mesh, Material, Matrix4x4>? draw = null)
    {
        _draw = draw ?? Raylib.DrawMesh;
    }

    public IDrawObserver? Observer { get; set; }

    /// <summary>Whether colour blending is on for the meshes drawn now (the renderer switches it; observers are told).</summary>
    public bool Blending { get; set; } = true;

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
            if (material.Maps != null)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            }
        }

        _draw(mesh, material, transposed);
        FramePacer.Tick();
        Count++;
        Observer?.MeshDrawn(mesh, material, color, transposed, sky: false, Blending);
    }

    /// <summary>Counts (and reports) a mesh the caller drew itself, with its own state.</summary>
    public void Drawn(Mesh mesh, Material material, Color color, Matrix4x4 transposed, bool sky)
    {
        FramePacer.Tick();
        Count++;
        Observer?.MeshDrawn(mesh, material, color, transposed, sky, Blending);
    }
}
