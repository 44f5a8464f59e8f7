using System.Numerics;
using Raylib_cs;
using TapDerby.Platform;

namespace TapDerby.Desktop.Interface;

/// <summary>
/// A picture of a modal panel and its widgets, in a render texture laid 1:1 over the window's pixels, shown in place
/// of drawing them while <see cref="GroupLook"/> says they look the same.
/// </summary>
/// <remarks>
/// The texture holds premultiplied colour: drawn into with colour blended as usual and coverage added up
/// separately, then shown with the premultiplied blend, which gives the same pixels as drawing the widgets straight
/// onto the window. The part the opaque panel covers is copied with blending off.
/// </remarks>
internal sealed class PanelLayer : IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>The side, in window pixels, of the squares <see cref="FindCovered"/> sorts the picture into.</summary>
    private const int Tile = 32;

    private RenderTexture2D _target;
    private int _x, _y, _width, _height;
    private bool[] _covered = [];
    private int _tilesX, _tilesY;

    /// <summary>The panel the picture is of (null: none yet).</summary>
    public Panel? Owner;

    /// <summary>The painter's frame number when the owner last asked for the picture.</summary>
    public int LastFrame = int.MinValue;

    public GroupLook Look { get; } = new();

    /// <summary>Frees the picture's render texture (needs the GL context); a later <see cref="Begin"/> makes a new one.</summary>
    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }

        Owner = null;
        Look.Invalidate();
    }

    /// <summary>Starts drawing into the picture of window pixels (x, y, width, height); returns the layout to draw with.</summary>
    public CanvasLayout Begin(int x, int y, int width, int height, CanvasLayout window)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0)
            {
                Raylib.UnloadRenderTexture(_target);
            }

            _target = Raylib.LoadRenderTexture(width, height);
        }

        (_x, _y, _width, _height) = (x, y, width, height);
        Paint.Textured();
        var local = window with { OffsetX = window.OffsetX - x, OffsetY = window.OffsetY - y, PixelWidth = width, PixelHeight = height };
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginMode2D(Camera(local));
        return local;
    }

    /// <summary>Ends drawing into the picture and puts the window's canvas mapping back.</summary>
    public static void End(CanvasLayout window)
    {
        Paint.Textured();
        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.BeginMode2D(Camera(window));
    }

    /// <summary>Shows the picture where it was drawn; <paramref name="opaque"/> (canvas units, inside the opaque panel) is copied with blending off.</summary>
    public void Show(CanvasLayout window, Vector4 opaque)
    {
        if (_target.Id == 0)
        {
            return;
        }

        Paint.Textured();
        var all = new Vector4(_x, _y, _width, _height);
        var (hx, hy, hw, hh) = window.ToPixels(opaque);
        var hole = Intersect(all, new Vector4(hx, hy, hw, hh));
        Span<Vector4> parts = stackalloc Vector4[4];
        int n = OpaqueCover.Around(all, hole, parts);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = 0; i < n; i++)
        {
            Blit(window, parts[i]);
        }

        Raylib.EndBlendMode();
        if (hole.Z > 0 && hole.W > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Blit(window, hole);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>
    /// Notes which squares of the picture hold anything (call after <see cref="End"/>), so <see cref="ShowCovered"/>
    /// copies only those: a picture of a whole window's interface is mostly empty.
    /// </summary>
    public unsafe void FindCovered()
    {
        _tilesX = (_width + Tile - 1) / Tile;
        _tilesY = (_height + Tile - 1) / Tile;
        if (_covered.Length != _tilesX * _tilesY)
        {
            _covered = new bool[_tilesX * _tilesY];
        }

        var image = Raylib.LoadImageFromTexture(_target.Texture);
        if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            // Unreadable: every square is copied.
            Array.Fill(_covered, true);
            Raylib.UnloadImage(image);
            return;
        }

        Array.Clear(_covered);
        var pixels = (byte*)image.Data;
        for (int row = 0; row < image.Height; row++)
        {
            // Render textures are stored bottom up.
            int ty = (_height - 1 - row) / Tile;
            byte* line = pixels + ((long)row * image.Width * 4);
            for (int x = 0; x < image.Width; x++)
            {
                if (line[(x * 4) + 3] != 0)
                {
                    _covered[(ty * _tilesX) + (x / Tile)] = true;
                }
            }
        }

        Raylib.UnloadImage(image);
    }

    /// <summary>Shows the squares of the picture <see cref="FindCovered"/> found anything in, each row's neighbours in one copy.</summary>
    public void ShowCovered(CanvasLayout window)
    {
        if (_target.Id == 0)
        {
            return;
        }

        Paint.Textured();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int ty = 0; ty < _tilesY; ty++)
        {
            for (int tx = 0; tx < _tilesX; tx++)
            {
                if (!_covered[(ty * _tilesX) + tx])
                {
                    continue;
                }

                int run = tx;
                while (run + 1 < _tilesX && _covered[(ty * _tilesX) + run + 1])
                {
                    run++;
                }

                int x0 = tx * Tile, y0 = ty * Tile;
                int x1 = Math.Min(_width, (run + 1) * Tile), y1 = Math.Min(_height, y0 + Tile);
                Blit(window, new Vector4(_x + x0, _y + y0, x1 - x0, y1 - y0));
                tx = run;
            }
        }

        Raylib.EndBlendMode();
    }

    /// <summary>Copies the picture's window pixels <paramref name="px"/> onto the same window pixels.</summary>
    private void Blit(CanvasLayout window, Vector4 px)
    {
        // Render textures are stored bottom up: the source rectangle is flipped.
        var source = new Rectangle(px.X - _x, _height - (px.Y - _y) - px.W, px.Z, -px.W);
        var dest = new Rectangle((px.X - window.OffsetX) / window.Scale, (px.Y - window.OffsetY) / window.Scale, px.Z / window.Scale, px.W / window.Scale);
        Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0, Color.White);
    }

    private static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Z, b.X + b.Z), y1 = Math.Min(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Camera2D Camera(CanvasLayout layout) => new(new Vector2(layout.OffsetX, layout.OffsetY), Vector2.Zero, 0, layout.Scale);
}
