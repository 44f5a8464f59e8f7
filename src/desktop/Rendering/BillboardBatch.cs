using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// Camera-facing squares (stars, snowflakes, confetti) written straight into a vertex buffer and drawn with one call per
/// batch. Feeding a few thousand flakes to raylib's immediate mode cost five native calls each; this costs two uploads
/// and one draw for all of them.
/// </summary>
internal sealed unsafe class BillboardBatch : IDisposable
{
    private const int MaxQuads = 4096;

    // Two buffers used in turn, so a batch never rewrites the buffer the previous draw is still reading.
    private readonly Mesh[] _buffers = new Mesh[2];
    private Material _material;
    private int _slot;
    private int _quads;
    private bool _disposed;

    public BillboardBatch()
    {
        for (int b = 0; b < _buffers.Length; b++)
        {
            var mesh = new Mesh(MaxQuads * 4, MaxQuads * 2);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            // The plain shader samples its white texture at these coordinates; they never change.
            new Span<Vector2>(mesh.TexCoords, MaxQuads * 4).Clear();
            var idx = new Span<ushort>(mesh.Indices, MaxQuads * 6);
            for (int q = 0; q < MaxQuads; q++)
            {
                int v = q * 4;
                idx[q * 6] = (ushort)v;
                idx[q * 6 + 1] = (ushort)(v + 1);
                idx[q * 6 + 2] = (ushort)(v + 2);
                idx[q * 6 + 3] = (ushort)v;
                idx[q * 6 + 4] = (ushort)(v + 2);
                idx[q * 6 + 5] = (ushort)(v + 3);
            }

            Raylib.UploadMesh(ref mesh, true);
            _buffers[b] = mesh;
        }

        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>The shader the squares are drawn with (raylib's default unless set).</summary>
    public Shader Shader
    {
        get => _material.Shader;
        set => _material.Shader = value;
    }

    /// <summary>Called with every batch drawn: the mesh as drawn (its counts set) and the material.</summary>
    public Action<Mesh, Material>? Drawn { get; set; }

    /// <summary>A square with corners a, b, c, d in RGBA bytes packed R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint rgba)
    {
        if (_quads == MaxQuads)
        {
            Flush();
        }

        var mesh = _buffers[_slot];
        int v = _quads * 4;
        var pos = (Vector3*)mesh.Vertices + v;
        pos[0] = a;
        pos[1] = b;
        pos[2] = c;
        pos[3] = d;
        var col = (uint*)mesh.Colors + v;
        col[0] = rgba;
        col[1] = rgba;
        col[2] = rgba;
        col[3] = rgba;
        _quads++;
    }

    /// <summary>A square facing the camera, turned by <paramref name="spin"/>, in RGBA bytes packed as for <see cref="Add"/>.</summary>
    public void Facing(ViewCamera view, Vector3 at, float size, uint rgba, float spin)
    {
        var right = view.Right;
        var up = view.Up;
        if (spin != 0)
        {
            float c = MathF.Cos(spin);
            float s = MathF.Sin(spin);
            (right, up) = (right * c + up * s, up * c - right * s);
        }

        var rx = right * size;
        var uy = up * size;
        Add(at - rx - uy, at + rx - uy, at + rx + uy, at - rx + uy, rgba);
    }

    /// <summary>Draws what was added since the last flush, with the current GL state (depth, culling, blending).</summary>
    public void Flush()
    {
        if (_quads == 0)
        {
            return;
        }

        var mesh = _buffers[_slot];
        int vertices = _quads * 4;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vertices * 4, 0);
        mesh.VertexCount = vertices;
        mesh.TriangleCount = _quads * 2;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        Drawn?.Invoke(mesh, _material);
        _quads = 0;
        _slot = (_slot + 1) % _buffers.Length;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var mesh in _buffers)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadMaterial(_material);
    }
}
