using System.Numerics;
using Raylib_cs;
using TapDerby.Platform;

namespace TapDerby.Desktop.Rendering;

/// <summary>The materials the world's pieces are drawn with: the plain lit one, and the crowd's when its shader built.</summary>
internal readonly record struct LitMaterials(Material World, Material Crowd, bool CrowdPainted);

/// <summary>
/// The lit materials the world is drawn with (the plain lit one and the painted crowd) and the frame's light on them:
/// the scene's sun, a hemisphere ambient taken from its sky, and fog.
/// </summary>
internal sealed unsafe class SceneLighting : IDisposable
{
    private readonly LitProgram _lit;
    private readonly LitProgram _crowd;
    private Material _material;
    private Material _crowdMaterial;
    private bool _disposed;

    public SceneLighting()
    {
        _lit = new LitProgram(Shaders.LitVertex, Shaders.LitFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit.Shader;
        _crowd = new LitProgram(Shaders.CrowdVertex, Shaders.CrowdFragment);
        _crowdMaterial = Raylib.LoadMaterialDefault();
        _crowdMaterial.Shader = _crowd.Shader;
    }

    /// <summary>The lit, vertex-coloured material of every model.</summary>
    public Material World => _material;

    /// <summary>The material that paints spectators on the stands' strips.</summary>
    public Material Crowd => _crowdMaterial;

    /// <summary>False when the crowd shader did not build: its strips would be white slabs, so the stands are shown empty.</summary>
    public bool CrowdPainted => _crowd.Built;

    /// <summary>The materials of the world's pieces.</summary>
    public LitMaterials Materials => new(_material, _crowdMaterial, _crowd.Built);

    public void Apply(RenderSettings rs, Vector3 zenith, Vector3 horizon, Vector3 ground, Vector3 viewPos)
    {
        // Ambient 1 is the neutral level; a bright setting (up to 3) lifts the shade but never washes the colours out.
        float intensity = float.IsFinite(rs.ambientIntensity) ? rs.ambientIntensity : 1f;
        float ambient = Math.Clamp(0.22f + 0.12f * intensity, 0.12f, 0.62f);
        var skyAmbient = Vector3.Lerp(new Vector3(1f), Vector3.Lerp(zenith, horizon, 0.5f), 0.35f) * 2.0f;
        var groundAmbient = Vector3.Lerp(new Vector3(0.8f, 0.74f, 0.66f), ground, 0.35f) * 1.5f;
        float fog = float.IsFinite(rs.FogDensity) ? Math.Clamp(rs.FogDensity, 0f, 1f) : 0f;
        var sun = SafeSun(rs.SunDirection);
        _lit.Set(viewPos, sun, rs.SunColor, ambient, skyAmbient, groundAmbient, rs.FogColor, fog);
        _crowd.Set(viewPos, sun, rs.SunColor, ambient, skyAmbient, groundAmbient, rs.FogColor, fog);
    }

    /// <summary>The scene's sun direction, or a default afternoon sun when it is not a usable direction.</summary>
    public static Vector3 SafeSun(Vector3 d) => Finite.Of(d) && d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.UnloadMaterial(_material); // also unloads the lit shader
        Raylib.UnloadMaterial(_crowdMaterial);
    }

    /// <summary>A lit shader (world or crowd) and where its lighting uniforms live.</summary>
    private sealed class LitProgram
    {
        private readonly int _viewPos = -1;
        private readonly int _sunDir = -1;
        private readonly int _sunColor = -1;
        private readonly int _ambient = -1;
        private readonly int _skyAmbient = -1;
        private readonly int _groundAmbient = -1;
        private readonly int _fogColor = -1;
        private readonly int _fogDensity = -1;

        public LitProgram(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            // A shader the driver could not build comes back as raylib's plain one (or none): its locations are not
            // ours to change, and with every location left at -1 the uniforms below are skipped.
            Built = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault() && Shader.Locs != null;
            if (!Built)
            {
                return;
            }

            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            Shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(Shader, "viewPos");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
            _groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        }

        public Shader Shader { get; }

        /// <summary>False when the driver could not build the shader and raylib's plain one stands in.</summary>
        public bool Built { get; }

        public void Set(Vector3 viewPos, Vector3 sunDir, Vector3 sunColor, float ambient, Vector3 skyAmbient, Vector3 groundAmbient, Vector3 fogColor, float fogDensity)
        {
            Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, _skyAmbient, skyAmbient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _groundAmbient, groundAmbient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
        }
    }
}
