using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Interface;

/// <summary>Drawing helpers on the reference canvas: colours, rounded boxes with a lip and gloss, triangles, text blocks.</summary>
internal static class Paint
{
    public static Color ToColor(Vector4 c, float alpha = 1f) => new(
        (byte)(Math.Clamp(c.X, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.Y, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.Z, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.W * alpha, 0, 1) * 255 + 0.5f));

    public static Color Rgba(float r, float g, float b, float a = 1f) => ToColor(new Vector4(r, g, b, a));

    public static Vector4 Shade(Vector4 c, float factor) => new(c.X * factor, c.Y * factor, c.Z * factor, c.W);

    public static Vector4 Lighten(Vector4 c, float amount) =>
        new(c.X + (1 - c.X) * amount, c.Y + (1 - c.Y) * amount, c.Z + (1 - c.Z) * amount, c.W);

    public static Vector4 Grey(Vector4 c)
    {
        float l = c.X * 0.3f + c.Y * 0.59f + c.Z * 0.11f;
        l = 0.35f + l * 0.35f;
        return new Vector4(l, l, l * 1.04f, c.W);
    }

    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0, 1)));

    private static Shader _flat;
    private static bool _flatLoaded;
    private static bool _flatOn;

    /// <summary>
    /// Shapes are drawn with a shader that takes the vertex colour alone. Raylib's default shader samples its white
    /// texel for every pixel of a shape, and a software rasteriser pays for that sample on every pixel of the modal
    /// dim, the panels and the button faces.
    /// </summary>
    private static void Untextured()
    {
        if (_flatOn)
        {
            return;
        }

        if (!_flatLoaded)
        {
            _flatLoaded = true;
            _flat = Raylib.LoadShaderFromMemory(FlatVertex, FlatFragment);
        }

        Raylib.BeginShaderMode(_flat);
        _flatOn = true;
    }

    /// <summary>Frees the shapes' shader (needs the GL context); it is built again if shapes are drawn after.</summary>
    public static void Unload()
    {
        Textured();
        if (_flatLoaded)
        {
            Raylib.UnloadShader(_flat);
            _flat = default;
            _flatLoaded = false;
        }
    }

    /// <summary>Back to raylib's default shader, for text and for whatever is drawn after the interface.</summary>
    public static void Textured()
    {
        if (_flatOn)
        {
            Raylib.EndShaderMode();
            _flatOn = false;
        }
    }

    private const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The colour worked out per vertex, as the lit world's: its fragment shader does just that.
    private const string FlatFragment = Rendering.Shaders.LitFragment;

    /// <summary>A box with rounded corners of radius <paramref name="radius"/> canvas pixels.</summary>
    public static void Box(float x, float y, float w, float h, float radius, Color color)
    {
        if (w <= 0 || h <= 0 || color.A == 0)
        {
            return;
        }

        Untextured();
        float m = Math.Min(w, h);
        radius = Math.Clamp(radius, 0, m / 2);
        var rect = new Rectangle(x, y, w, h);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }

        Raylib.DrawRectangleRounded(rect, radius * 2 / m, radius > 14 ? 10 : 6, color);
    }

    public static void BoxOutline(float x, float y, float w, float h, float radius, float thickness, Color color)
    {
        if (w <= 0 || h <= 0 || color.A == 0)
        {
            return;
        }

        Untextured();
        float m = Math.Min(w, h);
        radius = Math.Clamp(radius, 0, m / 2);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(x, y, w, h), radius * 2 / m, radius > 14 ? 10 : 6, thickness, color);
    }

    /// <summary>A candy-style box: a darker lip under the face, a soft shadow and a gloss on the upper half.</summary>
    public static void RaisedBox(float x, float y, float w, float h, float radius, Vector4 face, float lip, bool pressed, float alpha = 1f)
    {
        float drop = pressed ? lip * 0.7f : 0;
        Box(x, y + 3 + lip, w, h - lip, radius, Rgba(0, 0, 0, 0.22f * alpha * face.W));
        Box(x, y + lip, w, h - lip, radius, ToColor(Shade(face, 0.68f), alpha));
        float fy = y + drop;
        float fh = h - lip;
        Box(x, fy, w, fh, radius, ToColor(face, alpha));
        Box(x + 4, fy + 3, w - 8, fh * 0.46f, Math.Max(2, radius - 3), Rgba(1, 1, 1, 0.20f * alpha * face.W));
    }

    /// <summary>A filled triangle, whatever the order of its corners (raylib culls one winding).</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Untextured();
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
        {
            Raylib.DrawTriangle(a, c, b, color);
        }
        else
        {
            Raylib.DrawTriangle(a, b, c, color);
        }
    }

    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    public static void Line(float x1, float y1, float x2, float y2, float thickness, Color color)
    {
        Untextured();
        Raylib.DrawLineEx(new Vector2(x1, y1), new Vector2(x2, y2), thickness, color);
    }

    /// <summary>Draws a laid-out text block in a box: vertically centred, each line aligned on its own.</summary>
    public static unsafe void Text(UiFonts fonts, float canvasScale, TextBlock block, float x, float y, float w, float h, Platform.TextAlign align, Color color, bool outline)
    {
        Textured();
        float size = block.Size;
        var font = fonts.Pick(size * canvasScale);
        float spacing = UiFonts.Spacing(size);
        float top = y + (h - block.Height) / 2 + (block.LineHeight - size) / 2;
        float o = Math.Max(1.2f, size * 0.055f);
        var dark = new Color((byte)12, (byte)14, (byte)24, (byte)(color.A * 0.62f));
        fixed (byte* bytes = block.Bytes)
        {
            for (int line = 0; line < block.LineCount; line++)
            {
                float lw = block.LineWidth(line);
                float lx = align switch
                {
                    Platform.TextAlign.Left => x,
                    Platform.TextAlign.Right => x + w - lw,
                    _ => x + (w - lw) / 2,
                };
                float ly = top + line * block.LineHeight;
                var p = (sbyte*)(bytes + block.LineStart(line));
                if (outline)
                {
                    // A drop shadow under and a halo beside: two passes read as clearly over the 3D scene as a full
                    // outline, at a third of the fill a software rasteriser pays for text.
                    Raylib.DrawTextEx(font, p, new Vector2(lx + o * 0.5f, ly + o * 1.6f), size, spacing, dark);
                    Raylib.DrawTextEx(font, p, new Vector2(lx - o * 0.7f, ly + o * 0.4f), size, spacing, dark);
                }

                Raylib.DrawTextEx(font, p, new Vector2(lx, ly), size, spacing, color);
            }
        }
    }
}
