using System.Numerics;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// One GPU-sized piece of geometry in plain C#: positions, normals, RGBA vertex colours and 16-bit triangle indices.
/// </summary>
/// <remarks>Built without a GL context so the model library can be tested headless; <see cref="GpuMesh"/> uploads it.</remarks>
public sealed class MeshData
{
    /// <summary>The most vertices one mesh may hold: its indices are 16-bit.</summary>
    public const int MaxVertices = 65535;

    public List<Vector3> Positions { get; } = new();

    public List<Vector3> Normals { get; } = new();

    /// <summary>Vertex colours as RGBA bytes packed R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24.</summary>
    public List<uint> Colors { get; } = new();

    public List<ushort> Indices { get; } = new();

    /// <summary>Texture coordinates, one per vertex; zero for vertices added without any.</summary>
    public List<Vector2> TexCoords { get; } = new();

    /// <summary>True once a vertex was added with texture coordinates: only then are they uploaded.</summary>
    public bool HasTexCoords { get; private set; }

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;

    /// <summary>Appends a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, uint color) => AddVertex(position, normal, color, Vector2.Zero);

    /// <summary>Appends a vertex with texture coordinates and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, uint color, Vector2 texCoord)
    {
        if (Positions.Count >= MaxVertices)
        {
            throw new InvalidOperationException("A mesh holds at most 65535 vertices; the builder should have started a new one.");
        }

        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        TexCoords.Add(texCoord);
        HasTexCoords |= texCoord != Vector2.Zero;
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>Axis-aligned bounds of the positions (zero when empty).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Count == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    /// <summary>Packs a 0..1 RGBA colour into the vertex colour format.</summary>
    public static uint Pack(Vector4 c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.X) | (B(c.Y) << 8) | (B(c.Z) << 16) | (B(c.W) << 24);
    }

    public static uint Pack(Vector3 c, float a = 1f) => Pack(new Vector4(c, a));

    public static Vector4 Unpack(uint c) => new((c & 255) / 255f, ((c >> 8) & 255) / 255f, ((c >> 16) & 255) / 255f, (c >> 24) / 255f);
}
