using System.Globalization;

namespace TapDerby.Desktop.Rendering;

/// <summary>GLSL 330 sources: the lit scene shader (one sun, hemisphere ambient, fog, vertex colours), the crowd painted on
/// the stands, and the sky dome.</summary>
internal static class Shaders
{
    // The sun, hemisphere ambient, tone shoulder and fog, shared by the lit world and the crowd.
    private const string Lighting = """
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float ambient;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float fogDensity;
        // The light reaching a face with world normal n, to multiply its colour by.
        vec3 LightOn(vec3 n)
        {
            float diffuse = max(dot(n, -normalize(sunDir)), 0.0);
            // Hemisphere ambient: sky light from above, warm bounce from the ground below.
            vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) * ambient;
            return amb + sunColor * diffuse * 0.6;
        }
        float FogAt(vec3 worldPos)
        {
            float fd = fogDensity * length(viewPos - worldPos);
            return clamp(1.0 - exp(-fd * fd * 1.2), 0.0, 1.0);
        }
        """;

    // Soft shoulder: bright ambient settings compress instead of clipping to white.
    private const string Shoulder = """
        vec3 Shoulder(vec3 lit)
        {
            vec3 over = max(lit - 0.8, 0.0);
            return min(lit, 0.8) + 0.2 * (1.0 - exp(-over * 5.0));
        }
        """;

    // Every face of the low-poly models has one normal, so lighting per vertex equals lighting per pixel; doing it in
    // the vertex shader leaves the software rasteriser a one-line fragment shader.
    public const string LitVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec4 dimTo;
        out vec4 fragColor;
        {{Lighting}}
        {{Shoulder}}
        void main()
        {
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 lit = Shoulder(vertexColor.rgb * colDiffuse.rgb * LightOn(n));
            // A modal panel's dim, mixed in here rather than blended over the window (see DimFold).
            fragColor = vec4(mix(mix(lit, fogColor, FogAt(worldPos)), dimTo.rgb, dimTo.a), vertexColor.a * colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // The crowd strips: lit like the world per vertex, painted per pixel. u counts seats along the strip, v is metres
    // above the bottom of the torsos.
    public const string CrowdVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        out vec2 seatUv;
        out vec3 light;
        out float fogAmount;
        {{Lighting}}
        void main()
        {
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            light = LightOn(n);
            fogAmount = FogAt(worldPos);
            seatUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One spectator per seat, or an empty seat now and then: a torso in a shirt colour and a head in a skin tone, each
    // seat shifted a little sideways, all chosen by a hash of the seat's number. Pixels outside them are left to the
    // seats and steps behind.
    public static readonly string CrowdFragment = string.Create(CultureInfo.InvariantCulture, $$"""
        #version 330
        in vec2 seatUv;
        in vec3 light;
        in float fogAmount;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec4 dimTo;
        out vec4 finalColor;
        const float SeatWidth = {{PropModels.SeatWidth}};
        const vec3 Shirts[9] = vec3[9](
            vec3(0.9, 0.2, 0.2), vec3(0.2, 0.4, 0.9), vec3(0.95, 0.85, 0.2), vec3(0.95, 0.95, 0.95), vec3(0.2, 0.7, 0.3),
            vec3(0.95, 0.5, 0.1), vec3(0.6, 0.3, 0.75), vec3(0.15, 0.15, 0.18), vec3(0.9, 0.45, 0.65));
        const vec3 Skins[4] = vec3[4](vec3(0.95, 0.78, 0.62), vec3(0.8, 0.6, 0.45), vec3(0.55, 0.38, 0.26), vec3(0.38, 0.26, 0.18));
        {{Shoulder}}
        uint Hash(uint x)
        {
            x ^= x >> 16; x *= 0x7feb352du;
            x ^= x >> 15; x *= 0x846ca68bu;
            x ^= x >> 16;
            return x;
        }
        void main()
        {
            float seat = floor(seatUv.x);
            uint h = Hash(uint(max(seat, 0.0)));
            if ((h & 255u) < 31u) discard; // an empty seat
            float jitter = (float((h >> 8) & 255u) / 255.0 - 0.5) * 0.12;
            float x = abs((seatUv.x - seat - 0.5) * SeatWidth - jitter);
            float v = seatUv.y;
            vec3 base;
            if (v < 0.5)
            {
                if (x > 0.17) discard;
                base = Shirts[(h >> 16) % 9u];
            }
            else
            {
                if (v < 0.52 || x > 0.1) discard;
                base = Skins[(h >> 24) % 4u];
            }

            vec3 lit = Shoulder(base * colDiffuse.rgb * light);
            finalColor = vec4(mix(mix(lit, fogColor, fogAmount), dimTo.rgb, dimTo.a), colDiffuse.a);
        }
        """);

    // The sky's colour is a function of the direction alone, so it is worked out per vertex of a dome whose rings crowd
    // the horizon (where the gradient is steep); the rasteriser then only interpolates. The sun's disc is drawn apart.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec4 dimTo;
        out vec3 skyColor;
        void main()
        {
            vec3 d = normalize(vertexPosition);
            float h = d.y;
            // Just below the horizon lies the far ground, lost in the fog: the fog's colour, which the ground's skirt
            // fades into, so no line shows where the world ends. Only steeper down does the sky's own ground colour
            // come in (views over the edge of a small world).
            vec3 col = h >= 0.0 ? mix(horizon, zenith, pow(clamp(h, 0.0, 1.0), 0.55)) : mix(fogColor, ground, clamp((-h - 0.06105) / 0.31355, 0.0, 1.0));
            float s = max(dot(d, -normalize(sunDir)), 0.0);
            col += sunColor * (pow(s, 40.0) * 0.18 + pow(s, 6.0) * 0.06) * step(-0.02, h);
            skyColor = mix(col, dimTo.rgb, dimTo.a);
            // Pinned to the far plane: the dome only fills what the world left uncovered.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 skyColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(skyColor, 1.0);
        }
        """;
}
