using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// Posed animals, written into one vertex buffer with their pose and world matrix applied and drawn together when it
/// fills or the frame's animals are done.
/// </summary>
internal sealed unsafe class AnimalStream : IDisposable
{
    private const int StreamVertices = MeshData.MaxVertices;
    private const int StreamIndices = 150_000;
    private const int MaxParts = 32;

    // Several stream buffers used in turn: rewriting the buffer the previous draw read would make a software
    // driver wait for that draw to finish.
    private readonly Mesh[] _streams = new Mesh[4];
    private readonly Matrix4x4[] _parts = new Matrix4x4[MaxParts];
    private readonly AnimalPose _pose = new();
    private readonly List<(AnimalSoup Soup, Binding Binding, Matrix4x4 World, Vector4 Tint)> _blended = new(4);
    private int _slot;
    private Mesh _stream;
    private int _used;
    private int _indices;
    private bool _disposed;

    public AnimalStream()
    {
        for (int i = 0; i < _streams.Length; i++)
        {
            _streams[i] = GpuMesh.CreateStream(StreamVertices, StreamIndices);
        }

        _stream = _streams[0];
    }

    /// <summary>
    /// Poses the animal from its animation components and adds it; false when it does not fit a stream at all. An animal
    /// that does not hide what lies behind it (see <see cref="Opacity"/>) is held back for <see cref="FlushBlended"/>.
    /// </summary>
    public bool Add(AnimalSoup soup, Binding binding, Matrix4x4 world, Vector4 tint, Material material, MeshDrawer drawer)
    {
        var rig = soup.Rig;
        if (rig.Parts.Length > MaxParts || soup.VertexCount > StreamVertices || soup.IndexCount > StreamIndices)
        {
            return false;
        }

        if (!Opacity.Covers(soup.Opaque, tint))
        {
            _blended.Add((soup, binding, world, tint));
            return true;
        }

        Write(soup, binding, world, tint, material, drawer);
        return true;
    }

    /// <summary>Streams and draws the animals held back this frame (the caller has colour blending on).</summary>
    public void FlushBlended(Material material, MeshDrawer drawer)
    {
        Flush(material, drawer);
        for (int i = 0; i < _blended.Count; i++)
        {
            var (soup, binding, world, tint) = _blended[i];
            Write(soup, binding, world, tint, material, drawer);
        }

        _blended.Clear();
        Flush(material, drawer);
    }

    private void Write(AnimalSoup soup, Binding binding, Matrix4x4 world, Vector4 tint, Material material, MeshDrawer drawer)
    {
        var rig = soup.Rig;

        if (_used + soup.VertexCount > StreamVertices || _indices + soup.IndexCount > StreamIndices)
        {
            Flush(material, drawer);
        }

        AnimalPoser.FromComponents(rig, binding.Player, binding.Machine, _pose);
        var parts = _parts.AsSpan(0, rig.Parts.Length);
        AnimalPoser.PartMatrices(rig, _pose, parts);
        var pos = new Span<Vector3>((Vector3*)_stream.Vertices + _used, soup.VertexCount);
        var nrm = new Span<Vector3>((Vector3*)_stream.Normals + _used, soup.VertexCount);
        var col = new Span<uint>((uint*)_stream.Colors + _used, soup.VertexCount);
        soup.Write(parts, world, tint, pos, nrm, col);
        soup.WriteIndices(_used, new Span<ushort>(_stream.Indices + _indices, soup.IndexCount));
        _used += soup.VertexCount;
        _indices += soup.IndexCount;
    }

    /// <summary>Draws what was added since the last flush.</summary>
    public void Flush(Material material, MeshDrawer drawer)
    {
        if (_used == 0)
        {
            return;
        }

        GpuMesh.Flush(_stream, _used, _indices);
        var mesh = _stream;
        mesh.VertexCount = _used;
        mesh.TriangleCount = _indices / 3;
        drawer.Draw(mesh, material, Color.White, Matrix4x4.Identity);
        _used = 0;
        _indices = 0;
        _slot = (_slot + 1) % _streams.Length;
        _stream = _streams[_slot];
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var stream in _streams)
        {
            Raylib.UnloadMesh(stream);
        }
    }
}
