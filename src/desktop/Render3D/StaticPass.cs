using System.Numerics;
using Raylib_cs;
using TapDerby.Platform;

namespace TapDerby.Desktop.Render3D;

/// <summary>Models that are not animals: their cached pieces drawn with the object's matrix, lit, tinted, grass by season.</summary>
internal sealed class StaticPass
{
    private Vector4 _grass = Vector4.One;

    /// <summary>Grass follows the season the sky describes: a bright snowy ground below the horizon means winter.</summary>
    public void BeginFrame(Vector3 ground)
    {
        float groundLight = 0.3f * ground.X + 0.55f * ground.Y + 0.15f * ground.Z;
        _grass = groundLight > 0.62f ? new Vector4(0.9f, 0.93f, 0.98f, 1f) : new Vector4(0.4f, 0.66f, 0.29f, 1f);
    }

    public void Draw(Scene scene, GpuModel gpu, Matrix4x4 world, Vector4 tint, SceneLighting lighting, ModelCache cache, MeshDrawer drawer)
    {
        if (gpu.Asset.TintIsColour && tint == Vector4.One)
        {
            tint = new Vector4(0.42f, 0.64f, 0.3f, 1f); // ground left untinted is grass
        }

        var color = Finite.ToColor(tint);
        var grass = Finite.ToColor(tint * _grass);
        var transposed = Matrix4x4.Transpose(world);
        var meshes = gpu.Meshes;
        var kinds = gpu.Kinds;
        for (int i = 0; i < meshes.Length; i++)
        {
            if (kinds[i] == PieceKind.Crowd && !lighting.CrowdPainted)
            {
                cache.ReportOnce(scene, "crowd shader", "Renderer: the crowd shader did not build on this graphics driver; the stands are shown empty.");
                continue;
            }

            var material = kinds[i] == PieceKind.Crowd ? lighting.Crowd : lighting.World;
            drawer.Draw(meshes[i], material, kinds[i] == PieceKind.Grass ? grass : color, transposed);
        }
    }
}
