using System.Numerics;
using Raylib_cs;
using TapDerby.Platform;

namespace TapDerby.Desktop.Rendering;

/// <summary>The sky: a dome shaded from the scene's sky colours with a sun glow and disc, and twinkling stars on a night sky.</summary>
internal sealed class SkyPass : IDisposable
{
    private readonly Shader _shader;
    private readonly Material _material;
    /// <summary>The dome from each ring up to <see cref="LowestCut"/>: [k] leaves out the bands below ring k.</summary>
    private readonly Mesh[] _domes = new Mesh[LowestCut + 1];
    private readonly int _locZenith;
    private readonly int _locHorizon;
    private readonly int _locGround;
    private readonly int _locFog;
    private readonly int _locSun;
    private readonly int _locSunColor;
    private Vector3[] _stars = Array.Empty<Vector3>();
    private float[] _starPhase = Array.Empty<float>();
    private bool _disposed;

    /// <summary>The dome's shader.</summary>
    public Shader Shader => _shader;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _locZenith = Raylib.GetShaderLocation(_shader, "zenith");
        _locHorizon = Raylib.GetShaderLocation(_shader, "horizon");
        _locGround = Raylib.GetShaderLocation(_shader, "ground");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
        _locSun = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        for (int k = 0; k < _domes.Length; k++)
        {
            _domes[k] = GpuMesh.Upload(BuildDome(k));
        }
    }

    /// <summary>
    /// Elevations (degrees) of the dome's rings. The gradient is steepest at the horizon, so the rings crowd there and the
    /// colours worked out per vertex stay within a step or two of the exact curve in between.
    /// </summary>
    internal static readonly float[] RingElevations =
    {
        -90, -40, -22, -14.5f, -11, -8, -5.5f, -3.5f, -2, -1, -0.5f, -0.25f, -0.1f, -0.05f, 0,
        0.05f, 0.1f, 0.25f, 0.5f, 1, 2, 3.5f, 5.5f, 8, 11, 15, 20, 27, 36, 48, 62, 76, 90,
    };

    internal const int DomeSegments = 48;

    /// <summary>The highest ring the dome may start from (a quarter of a degree below the horizon).</summary>
    internal const int LowestCut = 11;

    /// <summary>
    /// The ring the dome starts from when the ground hides every direction below <paramref name="hiddenBelow"/> degrees
    /// (see <see cref="SkyCover"/>): the highest one at or below it, so every band left out lies behind the ground.
    /// </summary>
    internal static int FirstRing(float hiddenBelow)
    {
        int k = 0;
        while (k < LowestCut && RingElevations[k + 1] <= hiddenBelow - 0.01f)
        {
            k++;
        }

        return k;
    }

    /// <summary>A unit sphere seen from inside, in rings of <see cref="RingElevations"/>, from ring <paramref name="firstRing"/> up.</summary>
    internal static MeshData BuildDome(int firstRing = 0)
    {
        var mesh = new MeshData();
        uint white = MeshData.Pack(Vector3.One);
        for (int r = firstRing; r < RingElevations.Length; r++)
        {
            float e = RingElevations[r] * MathF.PI / 180f;
            float y = MathF.Sin(e);
            float rr = MathF.Cos(e);
            for (int k = 0; k <= DomeSegments; k++)
            {
                float a = MathF.Tau * k / DomeSegments;
                var p = new Vector3(rr * MathF.Cos(a), y, rr * MathF.Sin(a));
                mesh.AddVertex(p, -p, white);
            }
        }

        int row = DomeSegments + 1;
        for (int r = 0; r + 1 < RingElevations.Length - firstRing; r++)
        {
            for (int k = 0; k < DomeSegments; k++)
            {
                int a = r * row + k, b = a + 1, c = a + row, d = c + 1;
                mesh.AddTriangle(a, c, b);
                mesh.AddTriangle(b, c, d);
            }
        }

        return mesh;
    }

    /// <summary>
    /// The sun's disc: a fan around its direction, added onto the sky, fading as the power 900 of the cosine of the angle
    /// from its centre (the soft disc the dome's vertices are too far apart to show).
    /// </summary>
    private static void DrawSun(Vector3 toSun, Vector3 sunColor, float radius, Vector3 camPos, DimFold? fold)
    {
        if (toSun.Y < -0.02f || !Finite.Of(sunColor))
        {
            return;
        }

        var side = Vector3.Normalize(Vector3.Cross(toSun, MathF.Abs(toSun.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY));
        var up = Vector3.Cross(side, toSun);
        var c = Vector3.Clamp(sunColor * 1.2f, Vector3.Zero, Vector3.One) * 255f;
        byte cr = (byte)c.X, cg = (byte)c.Y, cb = (byte)c.Z;
        Span<float> rings = stackalloc float[] { 0f, 0.015f, 0.03f, 0.045f, 0.06f, 0.08f, 0.1f };
        const int Segments = 20;
        Rlgl.DrawRenderBatchActive();
        fold?.Additive(true);
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Triangles);
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            float t0 = rings[r], t1 = rings[r + 1];
            byte a0 = (byte)(255 * MathF.Pow(MathF.Cos(t0), 900)), a1 = (byte)(255 * MathF.Pow(MathF.Cos(t1), 900));
            for (int s = 0; s < Segments; s++)
            {
                float u0 = MathF.Tau * s / Segments, u1 = MathF.Tau * (s + 1) / Segments;
                var p00 = SunPoint(toSun, side, up, t0, u0, radius, camPos);
                var p01 = SunPoint(toSun, side, up, t0, u1, radius, camPos);
                var p10 = SunPoint(toSun, side, up, t1, u0, radius, camPos);
                var p11 = SunPoint(toSun, side, up, t1, u1, radius, camPos);
                Vertex(p00, cr, cg, cb, a0);
                Vertex(p10, cr, cg, cb, a1);
                Vertex(p11, cr, cg, cb, a1);
                Vertex(p00, cr, cg, cb, a0);
                Vertex(p11, cr, cg, cb, a1);
                Vertex(p01, cr, cg, cb, a0);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        fold?.Additive(false);
    }

    private static Vector3 SunPoint(Vector3 toSun, Vector3 side, Vector3 up, float angle, float around, float radius, Vector3 camPos) =>
        camPos + radius * (toSun * MathF.Cos(angle) + MathF.Sin(angle) * (side * MathF.Cos(around) + up * MathF.Sin(around)));

    private static void Vertex(Vector3 p, byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Draws the dome around the camera. It goes in after the opaque world, at the far plane, so a software rasteriser
    /// shades only the pixels nothing else covered; it is opaque, so blending may be off. Below
    /// <paramref name="hiddenBelow"/> degrees the ground hides it (see <see cref="SkyCover"/>), and the bands there are
    /// left out. <see cref="DrawLights"/> follows.
    /// </summary>
    public void DrawDome(RenderSettings rs, Vector3 zenith, Vector3 horizon, Vector3 ground, ViewCamera view, float hiddenBelow, MeshDrawer drawer)
    {
        var sunDir = SceneLighting.SafeSun(rs.SunDirection);
        Raylib.SetShaderValue(_shader, _locZenith, zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locHorizon, horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locGround, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFog, Finite.Of(rs.FogColor) ? rs.FogColor : horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSun, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSunColor, rs.SunColor, ShaderUniformDataType.Vec3);
        float radius = DomeRadius(view);
        var world = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(view.Position));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var dome = _domes[FirstRing(hiddenBelow)];
        Raylib.DrawMesh(dome, _material, world);
        drawer.Drawn(dome, _material, Color.White, world, sky: true);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The radius the dome and the lights on it are drawn at around the eye.</summary>
    private static float DomeRadius(ViewCamera view) => Math.Clamp(view.Far * 0.5f, 1f, 400f);

    /// <summary>The sun's disc and the stars over the dome, added onto it (blending on).</summary>
    public void DrawLights(SkyMaterial? sky, RenderSettings rs, ViewCamera view, float clock, BillboardBatch billboards, DimFold? fold = null)
    {
        var sunDir = SceneLighting.SafeSun(rs.SunDirection);
        float radius = DomeRadius(view);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawSun(-sunDir, rs.SunColor, radius * 0.95f, view.Position, fold);

        int stars = sky?.Stars ?? 0;
        if (stars > 0)
        {
            DrawStars(Math.Min(stars, 3000), radius * 0.9f, view, clock, billboards);
        }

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
            var rng = new Random(4242);
            for (int i = 0; i < count; i++)
            {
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
            float twinkle = 0.55f + 0.45f * MathF.Sin(clock * (1.5f + (ph % 3f)) + ph);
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
        foreach (var dome in _domes)
        {
            Raylib.UnloadMesh(dome);
        }

        Raylib.UnloadMaterial(_material);
    }
}
