using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// The words on billboards: one small texture per distinct text, drawn on both faces of the board's panel.
/// </summary>
/// <remarks>A text is rendered once and kept; a board whose words change gets the new texture, the old one stays cached
/// for the board that may show it again. The cache is emptied when it grows past a few dozen texts.</remarks>
internal sealed class BoardText : IDisposable
{
    private const int Width = 512;
    private const int Height = 128;
    private const int MaxTextures = 48;

    // The printable panel of the "billboard" model, in its own space (see PropModels.Billboard).
    private const float Left = -2.35f;
    private const float Right = 2.35f;
    private const float Bottom = 2.6f;
    private const float Top = 4.15f;
    private const float Face = 0.136f;

    private readonly Dictionary<string, Texture2D> _textures = new();
    private readonly (string Text, Matrix4x4 World)[] _queue = new (string, Matrix4x4)[128];
    private int _queued;

    /// <summary>Asks for the words to be drawn on a board placed at <paramref name="world"/> this frame.</summary>
    public void Queue(string text, Matrix4x4 world)
    {
        if (_queued < _queue.Length && text.Length > 0)
        {
            _queue[_queued++] = (text, world);
        }
    }

    /// <summary>Draws the queued words (inside 3D mode, after the opaque world) and empties the queue.</summary>
    public void Draw(float light)
    {
        byte shade = (byte)Math.Clamp((int)(255 * light), 60, 255);
        for (int i = 0; i < _queued; i++)
        {
            var (text, world) = _queue[i];
            var tex = TextureFor(text);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(shade, shade, shade, 255);
            for (int side = -1; side <= 1; side += 2)
            {
                // Seen from either side the words read left to right.
                float z = side * Face;
                float l = side > 0 ? Left : Right;
                float r = side > 0 ? Right : Left;
                Corner(world, l, Bottom, z, 0, 1);
                Corner(world, r, Bottom, z, 1, 1);
                Corner(world, r, Top, z, 1, 0);
                Corner(world, l, Top, z, 0, 0);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        _queued = 0;
    }

    /// <summary>Renders the words ahead of time, so a board coming into view costs nothing.</summary>
    public void Prepare(string text)
    {
        if (text.Length > 0)
        {
            TextureFor(text);
        }
    }

    private static void Corner(Matrix4x4 world, float x, float y, float z, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, z), world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private Texture2D TextureFor(string text)
    {
        if (_textures.TryGetValue(text, out var tex))
        {
            return tex;
        }

        if (_textures.Count >= MaxTextures)
        {
            Clear();
        }

        var image = Raylib.GenImageColor(Width, Height, new Color(247, 242, 230, 255));
        int size = 96;
        while (size > 16 && Raylib.MeasureText(text, size) > Width - 40)
        {
            size -= 4;
        }

        int w = Raylib.MeasureText(text, size);
        Raylib.ImageDrawText(ref image, text, (Width - w) / 2 + 3, (Height - size) / 2 + 3, size, new Color(200, 190, 170, 255));
        Raylib.ImageDrawText(ref image, text, (Width - w) / 2, (Height - size) / 2, size, new Color(25, 55, 120, 255));
        tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[text] = tex;
        return tex;
    }

    private void Clear()
    {
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        _textures.Clear();
    }

    public void Dispose() => Clear();
}
