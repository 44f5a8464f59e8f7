using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// The dim of a modal panel drawn by the world's own shaders instead of a box blended over the whole window: every
/// colour the world writes is mixed toward the dim's colour by its amount, which for colours blended over what lies
/// behind (and for opaque ones) gives the same pixels as the box, since blending is linear; colours added on top
/// (the sun's glow) are only scaled. A software rasteriser then writes each pixel once instead of twice.
/// </summary>
/// <remarks>The world's shaders take it as the uniform <c>dimTo</c> (colour, amount); amount 0 leaves them as they are.</remarks>
internal sealed class DimFold : IDisposable
{
    // raylib's own shader for textured, vertex-coloured drawing, with the dim mixed in.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 dimTo;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(c.rgb, dimTo.rgb, dimTo.a), c.a);
        }
        """;

    private readonly List<(uint Id, int Loc)> _locs = new(4);
    private Shader _plain;
    private bool _loaded;

    /// <summary>The dim now folded in: colour and amount (amount 0: none).</summary>
    public Vector4 To { get; private set; }

    public bool On => To.W > 0;

    /// <summary>raylib's plain shader with the dim in it, for what the world draws with raylib's default shader (valid while <see cref="On"/>).</summary>
    public Shader Plain => _plain;

    /// <summary>Sets the frame's dim (amount 0: none) on each of <paramref name="shaders"/>; false when the plain shader could not be built.</summary>
    public bool Begin(Vector4 to, ReadOnlySpan<Shader> shaders)
    {
        if (to.W > 0 && !_loaded)
        {
            _loaded = true;
            _plain = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        }

        if (to.W > 0 && _plain.Id == 0)
        {
            to = default;
        }

        To = to;
        foreach (var s in shaders)
        {
            Set(s, to);
        }

        return On;
    }

    /// <summary>For colours added on top from now on (true) or blended over again (false); flush raylib's batch first.</summary>
    public void Additive(bool additive)
    {
        if (On)
        {
            Set(_plain, additive ? new Vector4(0, 0, 0, To.W) : To);
        }
    }

    private void Set(Shader s, Vector4 to)
    {
        if (s.Id == 0)
        {
            return;
        }

        int loc = -2;
        foreach (var (id, l) in _locs)
        {
            if (id == s.Id)
            {
                loc = l;
            }
        }

        if (loc == -2)
        {
            loc = Raylib.GetShaderLocation(s, "dimTo");
            _locs.Add((s.Id, loc));
        }

        if (loc >= 0)
        {
            Raylib.SetShaderValue(s, loc, to, ShaderUniformDataType.Vec4);
        }
    }

    public void Dispose()
    {
        if (_plain.Id != 0)
        {
            Raylib.UnloadShader(_plain);
            _plain = default;
        }
    }
}
