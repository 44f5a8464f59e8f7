using System.Numerics;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// An animal rig flattened to one vertex list and one triangle list, each vertex tagged with its part, so a posed copy
/// can be written straight into the frame's vertex stream.
/// </summary>
/// <remarks>
/// All posed animals of a frame go to the GPU in one buffer and one draw: forty animals of fourteen parts would
/// otherwise cost hundreds of draw calls, which a software renderer feels far more than a few thousand transformed vertices.
/// </remarks>
public sealed class AnimalSoup
{
    public AnimalSoup(AnimalRig rig)
    {
        Rig = rig;
        int n = 0;
        int m = 0;
        foreach (var part in rig.Parts)
        {
            n += part.Mesh.VertexCount;
            m += part.Mesh.Indices.Count;
        }

        Positions = new Vector3[n];
        Normals = new Vector3[n];
        Colors = new uint[n];
        Part = new byte[n];
        Indices = new ushort[m];
        int k = 0;
        int t = 0;
        for (int p = 0; p < rig.Parts.Length; p++)
        {
            var mesh = rig.Parts[p].Mesh;
            foreach (var i in mesh.Indices)
            {
                Indices[t++] = (ushort)(k + i);
            }

            for (int v = 0; v < mesh.VertexCount; v++)
            {
                Positions[k] = mesh.Positions[v];
                Normals[k] = mesh.Normals[v];
                Colors[k] = mesh.Colors[v];
                Part[k] = (byte)p;
                k++;
            }
        }

        Opaque = Opacity.AllOpaque(Colors);
    }

    public AnimalRig Rig { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public uint[] Colors { get; }

    public byte[] Part { get; }

    /// <summary>Every vertex colour is fully opaque (see <see cref="Opacity"/>).</summary>
    public bool Opaque { get; }

    /// <summary>Triangles as indices into this animal's own vertices.</summary>
    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int IndexCount => Indices.Length;

    /// <summary>Copies the triangle list, shifted to where this copy's vertices start in the stream.</summary>
    public void WriteIndices(int firstVertex, Span<ushort> output)
    {
        var idx = Indices;
        for (int i = 0; i < idx.Length; i++)
        {
            output[i] = (ushort)(idx[i] + firstVertex);
        }
    }

    /// <summary>
    /// Writes the posed, placed and tinted copy into the output spans (each at least <see cref="VertexCount"/> long).
    /// </summary>
    /// <param name="parts">Model-space part matrices from <see cref="AnimalPoser.PartMatrices"/>; overwritten with world matrices.</param>
    public void Write(Span<Matrix4x4> parts, Matrix4x4 world, Vector4 tint, Span<Vector3> pos, Span<Vector3> nrm, Span<uint> col)
    {
        int partCount = Rig.Parts.Length;
        for (int p = 0; p < partCount; p++)
        {
            parts[p] *= world;
        }

        bool plain = tint == Vector4.One;
        uint tr = (uint)Math.Clamp((int)(tint.X * 256), 0, 256);
        uint tg = (uint)Math.Clamp((int)(tint.Y * 256), 0, 256);
        uint tb = (uint)Math.Clamp((int)(tint.Z * 256), 0, 256);
        uint ta = (uint)Math.Clamp((int)(tint.W * 256), 0, 256);
        var positions = Positions;
        var normals = Normals;
        var colors = Colors;
        var part = Part;
        for (int i = 0; i < positions.Length; i++)
        {
            ref readonly var m = ref parts[part[i]];
            pos[i] = Vector3.Transform(positions[i], m);
            nrm[i] = Vector3.TransformNormal(normals[i], m);
            uint c = colors[i];
            if (!plain)
            {
                uint r = Math.Min(255u, ((c & 255) * tr) >> 8);
                uint g = Math.Min(255u, (((c >> 8) & 255) * tg) >> 8);
                uint b = Math.Min(255u, (((c >> 16) & 255) * tb) >> 8);
                uint a = Math.Min(255u, ((c >> 24) * ta) >> 8);
                c = r | (g << 8) | (b << 16) | (a << 24);
            }

            col[i] = c;
        }
    }
}
