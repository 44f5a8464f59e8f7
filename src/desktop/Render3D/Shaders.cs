/*
 * Supplies shader text as two vertex and fragment pairs, LitVertex with LitFragment and SkyVertex
 * with SkyFragment. The halves of a pair are joined by name, through fragColor in one and skyDir
 * in the other, so rename both ends together. SkyPass finds the sky uniforms by string; a name
 * that no longer matches gives location -1 and its value is silently ignored. Names such as
 * vertexPosition, mvp and colDiffuse are the ones raylib binds by default.
 */
namespace TapDerby.Desktop.Render3D;

/// <summary>GLSL 330 sources: the lit scene shader (one sun, hemisphere ambient, fog, vertex colours) and the sky dome.</summary>
internal static class Shaders
{
    // Every face of the low-poly models has one normal, so lighting per vertex equals lighting per pixel; doing it in
    // the vertex shader leaves the software rasteriser a one-line fragment shader.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float ambient;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 fragColor;
        void main()
        {
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -normalize(sunDir)), 0.0);
            // Hemisphere ambient: sky light from above, warm bounce from the ground below.
            vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) * ambient;
            vec3 lit = vertexColor.rgb * colDiffuse.rgb * (amb + sunColor * diffuse * 0.6);
            // Soft shoulder: bright ambient settings compress instead of clipping to white.
            vec3 over = max(lit - 0.8, 0.0);
            lit = min(lit, 0.8) + 0.2 * (1.0 - exp(-over * 5.0));
            float fd = fogDensity * length(viewPos - worldPos);
            float fog = clamp(1.0 - exp(-fd * fd * 1.2), 0.0, 1.0);
            fragColor = vec4(mix(lit, fogColor, fog), vertexColor.a * colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog and light arrive already mixed into fragColor and are only interpolated here, so a large
    /// triangle takes its fog from its corners alone.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// The raw position serves as a view direction because the dome is centred on its own origin
    /// and SkyPass only scales it evenly and moves it. Writing w into z makes the depth after
    /// division exactly 1.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 skyDir;
        void main()
        {
            skyDir = vertexPosition;
            // Pinned to the far plane: the dome only fills what the world left uncovered.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    /// <summary>
    /// Interpolation shortens skyDir between vertices, hence the normalize. Above the horizon the
    /// 0.55 power quickens the blend: h = 0.25 is already about 47% zenith. Below it, the ground
    /// colour is full from h = -0.25. The sun is a tight disc plus two wider glows, cut off just
    /// under the horizon by the step.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 skyDir;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(skyDir);
            float h = d.y;
            vec3 col = h >= 0.0 ? mix(horizon, zenith, pow(clamp(h, 0.0, 1.0), 0.55)) : mix(horizon, ground, pow(clamp(-h * 4.0, 0.0, 1.0), 0.5));
            vec3 toSun = -normalize(sunDir);
            float s = max(dot(d, toSun), 0.0);
            col += sunColor * (pow(s, 900.0) * 1.2 + pow(s, 40.0) * 0.18 + pow(s, 6.0) * 0.06) * step(-0.02, h);
            finalColor = vec4(col, 1.0);
        }
        """;
}
