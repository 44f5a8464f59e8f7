using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Desktop.Rendering;

/// <summary>Models that are not animals: their cached pieces drawn with the object's matrix, lit, tinted, grass by season.</summary>
internal sealed class StaticPass
{
    private readonly List<(GpuModel Gpu, Matrix4x4 World, Vector4 Tint, ViewCamera? View, float MaxScale)> _blended = new(8);
    private Vector4 _grass = Vector4.One;

    /// <summary>Models held back this frame for the blended group (see <see cref="Opacity"/>).</summary>
    internal int Held => _blended.Count;

    /// <summary>Grass follows the season the sky describes: a bright snowy ground below the horizon means winter.</summary>
    public void BeginFrame(Vector3 ground)
    {
        float groundLight = 0.3f * ground.X + 0.55f * ground.Y + 0.15f * ground.Z;
        _grass = groundLight > 0.62f ? new Vector4(0.9f, 0.93f, 0.98f, 1f) : new Vector4(0.4f, 0.66f, 0.29f, 1f);
    }

    /// <summary>
    /// Draws a model that hides what lies behind it now (the caller has colour blending off), and holds back one that
    /// does not for <see cref="DrawBlended"/>; false when it was held back. With a <paramref name="view"/>, the pieces of a
    /// model in several pieces that lie outside it are left out (<paramref name="maxScale"/>: the object's largest scale).
    /// </summary>
    public bool Draw(Scene scene, GpuModel gpu, Matrix4x4 world, Vector4 tint, LitMaterials lighting, ModelCache cache, MeshDrawer drawer, ViewCamera? view = null, float maxScale = 1)
    {
        if (gpu.Asset.TintIsColour && tint == Vector4.One)
        {
            tint = new Vector4(0.42f, 0.64f, 0.3f, 1f); // ground left untinted is grass
        }

        if (!Opacity.Covers(gpu.Opaque, tint))
        {
            _blended.Add((gpu, world, tint, view, maxScale));
            return false;
        }

        DrawPieces(scene, gpu, world, tint, lighting, cache, drawer, view, maxScale);
        return true;
    }

    /// <summary>Draws the models held back this frame, in the order they came (the caller has colour blending on).</summary>
    public void DrawBlended(Scene scene, LitMaterials lighting, ModelCache cache, MeshDrawer drawer)
    {
        for (int i = 0; i < _blended.Count; i++)
        {
            var (gpu, world, tint, view, maxScale) = _blended[i];
            DrawPieces(scene, gpu, world, tint, lighting, cache, drawer, view, maxScale);
        }

        _blended.Clear();
    }

    private void DrawPieces(Scene scene, GpuModel gpu, Matrix4x4 world, Vector4 tint, LitMaterials lighting, ModelCache cache, MeshDrawer drawer, ViewCamera? view, float maxScale)
    {
        var color = Finite.ToColor(tint);
        var grass = Finite.ToColor(tint * _grass);
        var transposed = Matrix4x4.Transpose(world);
        var meshes = gpu.Meshes;
        var kinds = gpu.Kinds;
        var spheres = gpu.Spheres;
        // A model in one piece was already culled as a whole; the pieces of a bigger one are culled on their own.
        bool cull = view is not null && meshes.Length > 1 && spheres.Length == meshes.Length;
        for (int i = 0; i < meshes.Length; i++)
        {
            if (cull && !view!.Visible(Vector3.Transform(new Vector3(spheres[i].X, spheres[i].Y, spheres[i].Z), world), spheres[i].W * maxScale))
            {
                continue;
            }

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
