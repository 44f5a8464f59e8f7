/*
 * Paints the backdrop around the camera, so it never gets nearer as the view moves. The
 * constructor builds the shader, material and unit dome once; Draw then sets the uniforms, draws
 * the dome and adds the stars as billboards. Culling and depth writes stay off for both and are
 * restored at the end. The star tables persist between frames and are rebuilt only when the count
 * changes.
 */
using System.Numerics;
using Raylib_cs;
using TapDerby.Platform;

namespace TapDerby.Desktop.Render3D;

/// <summary>The sky: a dome shaded from the scene's sky colours with a sun glow, and twinkling stars on a night sky.</summary>
internal sealed class SkyPass : IDisposable
{
    private readonly Shader _shader;
    private readonly Material _material;
    private readonly Mesh _dome;
    private readonly int _locZenith;
    private readonly int _locHorizon;
    private readonly int _locGround;
    private readonly int _locSun;
    private readonly int _locSunColor;
    /// <summary>
    /// Unit directions, index-matched with _starPhase; only this array's length is checked, so
    /// replace both together.
    /// </summary>
    private Vector3[] _stars = Array.Empty<Vector3>();
    private float[] _starPhase = Array.Empty<float>();
    private bool _disposed;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _locZenith = Raylib.GetShaderLocation(_shader, "zenith");
        _locHorizon = Raylib.GetShaderLocation(_shader, "horizon");
        _locGround = Raylib.GetShaderLocation(_shader, "ground");
        _locSun = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        var dome = new MeshBuilder();
        dome.Sphere(Vector3.Zero, Vector3.One, 24, 14, MeshBuilder.C(1, 1, 1));
        _dome = GpuMesh.Upload(dome.Pieces[0]);
    }

    /// <summary>
    /// Draws the dome around the camera and the stars. It goes in after the opaque world, at the far plane, so a
    /// software rasteriser shades only the pixels nothing else covered.
    /// </summary>
    public void Draw(SkyMaterial? sky, RenderSettings rs, Vector3 zenith, Vector3 horizon, Vector3 ground, ViewCamera view, float clock, BillboardBatch billboards, MeshDrawer drawer)
    {
        var sunDir = SceneLighting.SafeSun(rs.SunDirection);
        Raylib.SetShaderValue(_shader, _locZenith, zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locHorizon, horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locGround, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSun, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSunColor, rs.SunColor, ShaderUniformDataType.Vec3);
        // Half the far distance, within limits: a far plane of 500 gives 250, one of 2000 gives
        // 400.
        float radius = Math.Clamp(view.Far * 0.5f, 1f, 400f);
        // System.Numerics keeps translation in the last row, while raylib expects it in the last
        // column, hence the transpose.
        var world = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(view.Position));
        // The camera sits inside the dome and sees its back faces, which culling would drop.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_dome, _material, world);
        drawer.Drawn(_dome, _material, Color.White, world, sky: true);

        int stars = sky?.Stars ?? 0;
        if (stars > 0)
        {
            DrawStars(Math.Min(stars, 3000), radius * 0.9f, view, clock, billboards);
        }

        // Batched geometry is drawn with the state in force at the flush, so this must precede the
        // two restores.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawStars(int count, float radius, ViewCamera view, float clock, BillboardBatch billboards)
    {
        if (_stars.Length != count)
        {
            _stars = new Vector3[count];
            _starPhase = new float[count];
            // The fixed seed gives the same sky on each rebuild, so stars don't jump when the
            // count changes; a smaller count keeps the first ones.
            var rng = new Random(4242);
            for (int i = 0; i < count; i++)
            {
                // Height runs from 0.06 to 1, and the root favours the upper sky: a draw of 0.25
                // gives 0.53.
                float y = 0.06f + 0.94f * MathF.Sqrt((float)rng.NextDouble());
                float a = (float)rng.NextDouble() * MathF.Tau;
                float r = MathF.Sqrt(1 - y * y);
                _stars[i] = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
                _starPhase[i] = (float)rng.NextDouble() * 100f;
            }
        }

        var camPos = view.Position;
        for (int i = 0; i < count; i++)
        {
            var d = _stars[i];
            float ph = _starPhase[i];
            // Ranges from 0.1 to 1; the phase also varies the speed, so stars don't pulse
            // together.
            float twinkle = 0.55f + 0.45f * MathF.Sin(clock * (1.5f + (ph % 3f)) + ph);
            // Stars fade in from nothing at height 0.06 to full at about 0.23.
            float fade = Math.Clamp((d.Y - 0.06f) * 6f, 0, 1);
            float size = radius * (0.0018f + 0.0016f * ((ph * 7f) % 1f)) * (0.7f + 0.3f * twinkle);
            uint a = (uint)(255 * twinkle * fade);
            billboards.Facing(view, camPos + d * radius, size, 255u | 250u << 8 | 235u << 16 | a << 24, 0);
        }

        billboards.Flush();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.UnloadMesh(_dome);
        // Also unloads the custom shader attached to the material, so _shader must not be unloaded
        // separately.
        Raylib.UnloadMaterial(_material);
    }
}
