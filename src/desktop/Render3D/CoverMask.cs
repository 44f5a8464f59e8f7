using Raylib_cs;

namespace TapDerby.Desktop.Render3D;

/// <summary>
/// Marks a window rectangle that something drawn after the world surely hides (an opaque modal panel) as nearest in
/// the depth buffer, before the world is drawn: every world pixel there then fails the depth test and the software
/// rasteriser neither shades nor blends it. Colour writes are off, so the rectangle keeps its clear colour.
/// </summary>
internal sealed class CoverMask : IDisposable
{
    // Positions come in already in clip space; z = -1 is the near plane, the nearest depth there is.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, -1.0, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(0.0); }
        """;

    private Shader _shader;
    private bool _loaded;

    /// <summary>Marks window pixels (x, y, width, height) of a width x height target; call inside the 3D mode, after the clear.</summary>
    public void Mark(int x, int y, int width, int height, int targetWidth, int targetHeight)
    {
        if (width <= 0 || height <= 0 || targetWidth <= 0 || targetHeight <= 0)
        {
            return;
        }

        if (!_loaded)
        {
            _loaded = true;
            _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        }

        if (_shader.Id == 0)
        {
            return;
        }

        // Pixel edges to clip space (window rows run down, clip space up): the quad covers exactly those pixels' centres.
        float x0 = 2f * x / targetWidth - 1, x1 = 2f * (x + width) / targetWidth - 1;
        float y0 = 1 - 2f * y / targetHeight, y1 = 1 - 2f * (y + height) / targetHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Raylib.BeginShaderMode(_shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Raylib.EndShaderMode(); // draws the batch with the shader
        Rlgl.ColorMask(true, true, true, true);
    }

    public void Dispose()
    {
        if (_shader.Id != 0)
        {
            Raylib.UnloadShader(_shader);
            _shader = default;
        }
    }
}
