using System.Text;
using Raylib_cs;

namespace TapDerby.Desktop.Interface;

/// <summary>
/// The UI typeface at a few raster sizes: the bold TTF the game ships (<see cref="FontFile"/>; raylib's own font when it
/// is missing or damaged), each size bilinear, so text stays crisp whether the canvas is shown small or full screen, and
/// looks the same on every system.
/// </summary>
/// <remarks>Layout uses the advances of the largest size scaled down, so a text wraps the same at every window size.</remarks>
internal sealed class UiFonts : IDisposable
{
    private static readonly int[] RasterSizes = { 28, 56, 112 };

    private readonly Font[] _fonts;
    private readonly bool _owned;
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _baseSize;
    private readonly float _fallbackAdvance;

    private UiFonts(Font[] fonts, bool owned, string description)
    {
        _fonts = fonts;
        _owned = owned;
        Description = description;
        var big = fonts[^1];
        _baseSize = big.BaseSize;
        unsafe
        {
            for (int i = 0; i < big.GlyphCount; i++)
            {
                var g = big.Glyphs[i];
                _advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : big.Recs[i].Width + g.OffsetX;
            }
        }

        _fallbackAdvance = _advance.TryGetValue('?', out var q) ? q : _baseSize * 0.6f;
    }

    /// <summary>raylib's own font, for when the game's cannot be had in time.</summary>
    public static UiFonts BuiltIn() => new(new[] { Raylib.GetFontDefault() }, false, "built-in");

    /// <summary>Which typeface is in use, for the log.</summary>
    public string Description { get; }

    /// <summary>
    /// Starts finding the typeface and rasterising its sizes on a worker thread: only the textures need the window, so
    /// this runs while the window opens. <see cref="Pending.Finish"/> uploads them once it exists.
    /// </summary>
    public static Pending Rasterise() => new(Task.Run(() => RasteriseAll(FontFile.ShippedPath)));

    /// <summary>Rasters made off the window's thread, waiting for their upload.</summary>
    internal sealed class Pending
    {
        private readonly Task<Rasters> _work;

        internal Pending(Task<Rasters> work) => _work = work;

        /// <summary>The rasterising, to wait on before <see cref="Finish"/> with a bound of one's own.</summary>
        public Task Work => _work;

        /// <summary>Uploads the rasters as fonts (the built-in font when none was made); call after the window exists.</summary>
        public UiFonts Finish(Action<string> log)
        {
            var r = _work.GetAwaiter().GetResult();
            if (r.Problem is { } problem)
            {
                log(problem);
                return BuiltIn();
            }

            var fonts = new Font[r.Sizes.Length];
            bool ok = true;
            for (int i = 0; i < fonts.Length; i++)
            {
                fonts[i] = r.Sizes[i].Upload();
                ok &= Raylib.IsFontValid(fonts[i]) && fonts[i].Texture.Id != Raylib.GetFontDefault().Texture.Id;
                Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
            }

            if (!ok)
            {
                foreach (var f in fonts)
                {
                    Raylib.UnloadFont(f);
                }

                log($"The font {r.Description} could not be loaded; using the built-in font.");
                return BuiltIn();
            }

            return new UiFonts(fonts, true, r.Description);
        }
    }

    internal sealed record Rasters(Raster[] Sizes, string Description, string? Problem);

    /// <summary>
    /// One size's glyphs and atlas in CPU memory, as raylib's own font loader makes them (stb_truetype, no GL), kept
    /// apart from the texture upload, which must happen on the window's thread.
    /// </summary>
    internal sealed unsafe class Raster
    {
        private readonly int _size;
        private readonly int _count;
        private readonly GlyphInfo* _glyphs;
        private readonly Rectangle* _recs;
        private Image _atlas;

        private Raster(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
        {
            _size = size;
            _count = count;
            _glyphs = glyphs;
            _recs = recs;
            _atlas = atlas;
        }

        /// <summary>Rasterises <paramref name="codepoints"/> at <paramref name="size"/> pixels; null when the font data gives no glyphs.</summary>
        public static Raster? Make(byte[] file, int size, int[] codepoints)
        {
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
            {
                glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            }

            if (glyphs == null)
            {
                return null;
            }

            const int Padding = 4; // raylib's own padding for TrueType glyphs
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            // As raylib's loader does: each glyph's image becomes its piece of the atlas (used only by image drawing).
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }

            return new Raster(size, codepoints.Length, glyphs, recs, atlas);
        }

        /// <summary>The font, its atlas uploaded as a texture; the CPU atlas is freed (the glyphs belong to the font now).</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = _size,
                GlyphCount = _count,
                GlyphPadding = 4,
                Texture = Raylib.LoadTextureFromImage(_atlas),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Raylib.UnloadImage(_atlas);
            _atlas = default;
            return font;
        }
    }

    /// <summary>
    /// Reads and checks the font file, then rasterises every size; a file that is missing, unreadable or damaged gives
    /// no rasters and the one line that says so (its bytes never reach raylib).
    /// </summary>
    internal static Rasters RasteriseAll(string path)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return BuiltIn($"The font {path} could not be read ({e.Message}); using the built-in font.");
        }

        if (FontFile.Problem(file) is { } damage)
        {
            return BuiltIn($"The font {path} is damaged ({damage}); using the built-in font.");
        }

        var codepoints = Codepoints();
        var sizes = new Raster?[RasterSizes.Length];
        // The sizes are independent: rasterise them side by side.
        Parallel.For(0, RasterSizes.Length, i => sizes[i] = Raster.Make(file, RasterSizes[i], codepoints));
        if (Array.IndexOf(sizes, null) >= 0)
        {
            return BuiltIn($"The font {path} could not be loaded; using the built-in font.");
        }

        return new Rasters(sizes!, Path.GetFileName(path), null);
    }

    private static Rasters BuiltIn(string problem) => new(Array.Empty<Raster>(), "built-in", problem);

    /// <summary>The raster to draw a text of <paramref name="pixelSize"/> window pixels with.</summary>
    public Font Pick(float pixelSize)
    {
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i].BaseSize >= pixelSize * 0.95f)
            {
                return _fonts[i];
            }
        }

        return _fonts[^1];
    }

    /// <summary>Advance of one character at text size <paramref name="size"/>.</summary>
    public float Advance(int codepoint, float size) =>
        (_advance.TryGetValue(codepoint, out var a) ? a : _fallbackAdvance) * size / _baseSize;

    /// <summary>Spacing between characters at a text size (raylib adds it after every character but the last).</summary>
    public static float Spacing(float size) => size * 0.01f;

    public void Dispose()
    {
        if (_owned)
        {
            foreach (var f in _fonts)
            {
                Raylib.UnloadFont(f);
            }
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        // Arrows (key hints such as "press \u2191"), then the punctuation and symbols a text may use.
        for (int c = 0x2190; c < 0x21A0; c++)
        {
            list.Add(c);
        }

        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2605, 0x2606, 0x25B6, 0x25C0, 0x25CF, 0x266A, 0x266B, 0x2713, 0x2714, 0x2716, 0x2764 });
        return list.ToArray();
    }
}

/// <summary>
/// A text laid out for drawing: wrapped into lines that fit a width, each line held as UTF-8 with a closing zero, redone
/// only when the text, its size or its width changes, so drawing a label costs no garbage.
/// </summary>
internal sealed class TextBlock
{
    private byte[] _bytes = new byte[64];
    private int[] _lineStart = new int[4];
    private float[] _lineWidth = new float[4];

    public object? Source;
    public int SourceVersion = -1;
    public float RequestedSize = -1;
    public float BoxWidth = -1;
    public float BoxHeight = -1;

    /// <summary>The size the text is drawn at (smaller than asked when it had to shrink to fit).</summary>
    public float Size { get; private set; }

    public int LineCount { get; private set; }

    public float LineHeight => Size * 1.18f;

    public float Height => LineCount * LineHeight;

    public float Width { get; private set; }

    public float LineWidth(int line) => _lineWidth[line];

    public int LineStart(int line) => _lineStart[line];

    public byte[] Bytes => _bytes;

    /// <summary>True when the block must be laid out again for this text source, version, size and box.</summary>
    public bool IsStale(object source, int version, float size, float boxWidth, float boxHeight) =>
        !ReferenceEquals(Source, source) || version != SourceVersion || size != RequestedSize || boxWidth != BoxWidth || boxHeight != BoxHeight;

    /// <summary>Lays out <paramref name="text"/> at <paramref name="size"/>, wrapping at spaces and shrinking until it fits the box.</summary>
    public void Layout(UiFonts fonts, ReadOnlySpan<char> text, float size, float boxWidth, float boxHeight, bool wrap)
    {
        RequestedSize = size;
        BoxWidth = boxWidth;
        BoxHeight = boxHeight;
        float s = size;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            Wrap(fonts, text, s, wrap ? boxWidth : float.MaxValue);
            bool fits = (Width <= boxWidth * 1.02f || boxWidth <= 0) && (Height <= boxHeight * 1.25f || boxHeight <= 0 || LineCount == 1);
            if (fits || s <= 11)
            {
                break;
            }

            s = Math.Max(11, s * 0.87f);
        }
    }

    private void Wrap(UiFonts fonts, ReadOnlySpan<char> text, float size, float maxWidth)
    {
        Size = size;
        LineCount = 0;
        Width = 0;
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + text.Length + 2;
        if (_bytes.Length < needed)
        {
            _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        }

        int write = 0;
        int lineBegin = 0;
        float spacing = UiFonts.Spacing(size);
        while (lineBegin <= text.Length)
        {
            // Take characters until the width is exceeded, then break at the last space seen.
            float width = 0;
            int lastSpace = -1;
            float widthAtSpace = 0;
            int i = lineBegin;
            int end = text.Length;
            bool hardBreak = false;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n')
                {
                    end = i;
                    hardBreak = true;
                    break;
                }

                int cp = c;
                int len = 1;
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(c, text[i + 1]);
                    len = 2;
                }

                float w = fonts.Advance(cp, size) + (i > lineBegin ? spacing : 0);
                if (c == ' ')
                {
                    lastSpace = i;
                    widthAtSpace = width;
                }

                if (width + w > maxWidth && i > lineBegin)
                {
                    if (lastSpace > lineBegin)
                    {
                        end = lastSpace;
                        width = widthAtSpace;
                        hardBreak = true; // skip the space
                    }
                    else
                    {
                        end = i;
                    }

                    break;
                }

                width += w;
                i += len;
            }

            if (i >= text.Length && !hardBreak)
            {
                end = text.Length;
            }

            AddLine(text[lineBegin..end], width, ref write);
            if (end >= text.Length)
            {
                break;
            }

            lineBegin = hardBreak ? end + 1 : end;
            if (lineBegin >= text.Length && text[^1] != '\n')
            {
                break;
            }
        }
    }

    private void AddLine(ReadOnlySpan<char> line, float width, ref int write)
    {
        if (LineCount == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, LineCount * 2);
            Array.Resize(ref _lineWidth, LineCount * 2);
        }

        _lineStart[LineCount] = write;
        _lineWidth[LineCount] = width;
        LineCount++;
        Width = Math.Max(Width, width);
        write += Encoding.UTF8.GetBytes(line, _bytes.AsSpan(write));
        _bytes[write++] = 0;
    }
}
