using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Rendering;

/// <summary>Uploads <see cref="MeshData"/> to the GPU, and owns the dynamic vertex buffer the posed animals are streamed into.</summary>
internal static unsafe class GpuMesh
{
    /// <summary>Copies the geometry into raylib-owned memory and uploads it; <see cref="Raylib.UnloadMesh"/> frees both.</summary>
    public static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        if (data.HasTexCoords)
        {
            mesh.AllocTexCoords();
            var uv = mesh.TexCoordsAs<Vector2>();
            for (int i = 0; i < data.VertexCount; i++)
            {
                uv[i] = data.TexCoords[i];
            }
        }

        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<uint>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            pos[i] = data.Positions[i];
            nrm[i] = data.Normals[i];
            col[i] = data.Colors[i];
        }

        for (int i = 0; i < data.Indices.Count; i++)
        {
            idx[i] = data.Indices[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A mesh with room for <paramref name="vertices"/> vertices and <paramref name="indices"/> indices, rewritten every frame.</summary>
    public static Mesh CreateStream(int vertices, int indices)
    {
        var mesh = new Mesh(vertices, indices / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>Sends the first <paramref name="vertices"/> vertices and <paramref name="indices"/> indices of a stream mesh to the GPU.</summary>
    public static void Flush(Mesh mesh, int vertices, int indices)
    {
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertices * 12, 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, vertices * 12, 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vertices * 4, 0);
        Rlgl.UpdateVertexBufferElements(mesh.VboId[6], mesh.Indices, indices * 2, 0);
    }
}
