using System.Numerics;
using Raylib_cs;
using TapDerby.Desktop.Rendering;
using TapDerby.Platform;
using Image = TapDerby.Platform.Image;

namespace TapDerby.Desktop.Interface;

/// <summary>Where the 1280x720 canvas sits in the window: its scale and offset in pixels, and the part of the canvas plane the window shows.</summary>
internal readonly record struct CanvasLayout(float Scale, float OffsetX, float OffsetY, int PixelWidth, int PixelHeight)
{
    public static CanvasLayout For(int width, int height)
    {
        float s = Math.Min(width / Widget.CanvasWidth, height / Widget.CanvasHeight);
        if (s <= 0)
        {
            s = 1;
        }

        return new CanvasLayout(s, (width - Widget.CanvasWidth * s) / 2, (height - Widget.CanvasHeight * s) / 2, width, height);
    }

    /// <summary>Window pixel to canvas point.</summary>
    public Vector2 ToCanvas(Vector2 pixel) => new((pixel.X - OffsetX) / Scale, (pixel.Y - OffsetY) / Scale);

    /// <summary>The whole window in canvas units (wider or taller than the canvas when the window's shape differs).</summary>
    public Vector4 Viewport => new(-OffsetX / Scale, -OffsetY / Scale, PixelWidth / Scale, PixelHeight / Scale);

    /// <summary>The window pixels a canvas rectangle touches, cut to the window.</summary>
    public (int X, int Y, int Width, int Height) ToPixelsOutward(Vector4 r)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(OffsetX + r.X * Scale)), y0 = Math.Max(0, (int)MathF.Floor(OffsetY + r.Y * Scale));
        int x1 = Math.Min(PixelWidth, (int)MathF.Ceiling(OffsetX + (r.X + r.Z) * Scale));
        int y1 = Math.Min(PixelHeight, (int)MathF.Ceiling(OffsetY + (r.Y + r.W) * Scale));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>A canvas rectangle in window pixels, each edge rounded on its own: rectangles that share an edge on the canvas share it in pixels.</summary>
    public (int X, int Y, int Width, int Height) ToPixels(Vector4 r)
    {
        int x0 = (int)MathF.Round(OffsetX + r.X * Scale), y0 = (int)MathF.Round(OffsetY + r.Y * Scale);
        int x1 = (int)MathF.Round(OffsetX + (r.X + r.Z) * Scale), y1 = (int)MathF.Round(OffsetY + (r.Y + r.W) * Scale);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>What the pointer is doing to the UI this frame, for hover and pressed looks.</summary>
internal readonly record struct PointerLook(Widget? Hovered, Widget? Pressed);

/// <summary>
/// Draws the widgets of a scene on the canvas, in scene order, only those shown: panels, labels, images, sliders,
/// toggles and buttons, in one mobile-game look. Holds no game rules; text is laid out once per change.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private static readonly Vector4 PrimaryFace = new(0.27f, 0.76f, 0.33f, 1);
    private static readonly Vector4 SecondaryFace = new(0.20f, 0.55f, 0.93f, 1);
    private static readonly Vector4 DangerFace = new(0.91f, 0.30f, 0.25f, 1);
    private static readonly Vector4 IconFace = new(0.12f, 0.15f, 0.24f, 0.82f);
    private static readonly Vector4 TitleRibbon = new(1.00f, 0.76f, 0.22f, 1);
    private static readonly Vector4 OffTrack = new(0.33f, 0.36f, 0.44f, 1);
    private static readonly Vector4 OnTrack = new(0.27f, 0.76f, 0.33f, 1);

    private readonly UiFonts _fonts;
    private readonly Sprites _sprites;
    private readonly Dictionary<Widget, WidgetLook> _looks = new(ReferenceEqualityComparer.Instance);
    private readonly PanelLayer _layer = new();
    private readonly PanelLayer _screen = new();
    private Scene? _scene;
    private Panel? _folded;
    private int _frame;

    /// <summary>The colour and amount of the dim behind a modal panel.</summary>
    public static readonly Vector4 Dim = new(0.02f, 0.03f, 0.06f, 0.58f);

    public UiPainter(UiFonts fonts)
    {
        _fonts = fonts;
        _sprites = new Sprites(fonts);
    }

    public UiFonts Fonts => _fonts;

    /// <summary>Frees what the painter made on the GL context (the panel picture and the shapes' shader).</summary>
    public void Dispose()
    {
        _layer.Dispose();
        _screen.Dispose();
        Paint.Unload();
    }

    public Sprites Sprites => _sprites;

    /// <summary>Per-widget drawing state: laid-out texts and the animated knob of a toggle.</summary>
    private sealed class WidgetLook
    {
        public readonly TextBlock Text = new();
        public readonly TextBlock Title = new();
        public float Knob = -1;
    }

    /// <summary>
    /// The shown modal panel whose dim the world can draw itself (see <see cref="Rendering.DimFold"/>), or null: the
    /// first panel that dims, when nothing of the interface is drawn before it (that would have to be dimmed too).
    /// </summary>
    public static Panel? FoldableDim(IReadOnlyList<Component> comps)
    {
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || !w.isActiveAndEnabled)
            {
                continue;
            }

            if (w is Panel { Modal: true, DimBehind: true } p)
            {
                return p;
            }

            // A grouping panel with no body and no title draws nothing; anything else would be left undimmed.
            if (w is not Panel { Title.Length: 0 } g || g.Background.W > 0.005f)
            {
                return null;
            }
        }

        return null;
    }

    /// <summary>
    /// Draws every shown widget of <paramref name="scene"/> and then of the host's <paramref name="overlay"/>, which lies
    /// above every scene; call inside a 2D mode that maps the canvas to the window. The dim of <paramref name="folded"/>
    /// (from <see cref="FoldableDim"/>) is left out: the world was drawn dimmed.
    /// </summary>
    public void Draw(Scene? scene, Scene overlay, CanvasLayout layout, PointerLook pointer, float realDelta, double clock, Panel? folded = null, Widget? focused = null)
    {
        if (scene is not null && !ReferenceEquals(scene, _scene))
        {
            // A new scene: the old widgets are gone, so are their looks.
            _looks.Clear();
            _layer.Owner = null;
            _layer.Look.Invalidate(); // holds no widget of a scene that is gone
            _screen.Look.Invalidate();
            _scene = scene;
            Prepare(scene);
            int widgets = scene.Components.Count(c => c is Widget);
            _screen.Look.Reserve(widgets);

            // A modal panel's picture too: a result panel first shown as a race ends adds nothing to its frame's garbage.
            _layer.Look.Reserve(widgets);
            Prepare(overlay);
        }

        _sprites.Clock = clock;
        _frame++;
        if (scene is not null)
        {
            _folded = folded;
            if (!TryDrawScreen(scene.Components, layout, pointer))
            {
                DrawAll(scene.Components, layout, pointer, realDelta);
            }

            if (focused is { isActiveAndEnabled: true })
            {
                DrawFocusRing(focused, clock, layout.Scale);
            }
        }

        _folded = null;
        DrawAll(overlay.Components, layout, pointer, realDelta);
    }

    private void DrawAll(IReadOnlyList<Component> comps, CanvasLayout layout, PointerLook pointer, float realDelta)
    {
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || !w.isActiveAndEnabled)
            {
                continue;
            }

            if (w is Panel p && TryDrawLayer(comps, i, p, layout, pointer, out int end))
            {
                i = end - 1;
                continue;
            }

            DrawWidget(w, layout, pointer, realDelta, dim: true);
            FramePacer.Tick();
        }
    }

    /// <summary>
    /// The keys' focus ring, over everything of the scene's interface (the overlay's cards still cover it): a gold band between two dark ones a little outside the
    /// control, so it reads on the pale sky, on snow, on a gold button and on a dark panel alike; it breathes slowly so
    /// the eye finds it.
    /// </summary>
    private static void DrawFocusRing(Widget w, double clock, float scale)
    {
        var r = w.Rect;
        float shift = w.Pin == EdgePin.None ? 0 : w.PinShift;
        float radius = w is Button { Style: ButtonStyle.Icon } ? Math.Min(r.Z, r.W) / 2 : Math.Min(18, r.W * 0.32f);
        float glow = 0.8f + (0.2f * MathF.Sin((float)(clock * 5)));

        // Tight on the control's own edge, so it covers little of the lines beside it, and never thinner than a few pixels
        // of the window, however small the window draws the canvas.
        const float Gap = -1;
        float band = Math.Max(5, 3.5f / scale), edge = Math.Max(2, 1.5f / scale);
        float x = r.X - Gap - band, y = r.Y + shift - Gap - band, ww = r.Z + ((Gap + band) * 2), hh = r.W + ((Gap + band) * 2);
        Paint.BoxOutline(x - edge, y - edge, ww + (edge * 2), hh + (edge * 2), radius + Gap + band + edge, band + (edge * 2), Paint.Rgba(0.02f, 0.03f, 0.06f, 0.9f));
        Paint.BoxOutline(x, y, ww, hh, radius + Gap + band, band, Paint.Rgba(1f, (0.74f * glow) + 0.2f, 0.2f * glow, 1f));
    }

    /// <summary>
    /// Draws the scene's whole interface from a picture of it made once, while nothing in it changes and no modal panel
    /// is up (a modal panel has a picture of its own, over a live dim): the main menu's bars, cards and buttons are
    /// many boxes and glyph quads a software rasteriser would otherwise fill every frame, while the picture costs about
    /// the area it covers. Returns false when the interface is drawn as usual.
    /// </summary>
    private bool TryDrawScreen(IReadOnlyList<Component> comps, CanvasLayout layout, PointerLook pointer)
    {
        if (!RasterTricks.Uses(RasterTrick.Pictures) || ModalShown(comps))
        {
            _screen.Look.Invalidate();
            return false;
        }

        var step = _screen.Look.Next(comps, 0, comps.Count, layout, pointer, out _);
        if (step == LayerStep.Live)
        {
            return false;
        }

        if (step == LayerStep.Render)
        {
            var local = _screen.Begin(0, 0, layout.PixelWidth, layout.PixelHeight, layout);
            for (int i = 0, k = 0; i < comps.Count; i++)
            {
                if (comps[i] is Widget w && !_screen.Look.Floats(k++) && w.isActiveAndEnabled)
                {
                    DrawWidget(w, local, pointer, 0, dim: true);
                }
            }

            PanelLayer.End(layout);
            _screen.FindCovered();
        }

        _screen.ShowCovered(layout);
        for (int i = 0, k = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget w && _screen.Look.Floats(k++) && w.isActiveAndEnabled)
            {
                DrawWidget(w, layout, pointer, 0, dim: true);
                FramePacer.Tick();
            }
        }

        return true;
    }

    /// <summary>Whether a modal panel shows: the interface is then not drawn from one picture of the whole window.</summary>
    internal static bool ModalShown(IReadOnlyList<Component> comps)
    {
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Panel { Modal: true, isActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private void DrawWidget(Widget w, CanvasLayout layout, PointerLook pointer, float realDelta, bool dim)
    {
        // A pinned widget is drawn moved to its window edge; the click test moves it the same way.
        float shift = w.Pin == EdgePin.None ? 0 : w.PinShift;
        if (shift != 0)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(0, shift, 0);
        }

        switch (w)
        {
            case Panel p:
                DrawPanel(p, layout, shift, dim);
                break;
            case Label l:
                DrawLabel(l, layout);
                break;
            case Image img:
                DrawImage(img, layout);
                break;
            case StillImage still:
                DrawStill(still);
                break;
            case Slider s:
                DrawSlider(s, layout);
                break;
            case Toggle t:
                DrawToggle(t, layout, pointer, realDelta);
                break;
            case Button b:
                DrawButton(b, layout, pointer);
                break;
        }

        if (shift != 0)
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// Draws a shown modal panel and its widgets from a picture of them made once, while nothing in them changes:
    /// a result or pause panel is a few dozen boxes and glyph quads a software rasteriser would otherwise fill every
    /// frame. The dim behind stays live (it shows the moving world). Returns false when the group is drawn as usual.
    /// </summary>
    private bool TryDrawLayer(IReadOnlyList<Component> comps, int start, Panel p, CanvasLayout layout, PointerLook pointer, out int end)
    {
        end = start + 1;
        if (!RasterTricks.Uses(RasterTrick.Pictures))
        {
            // Switched off (the benchmark measures both ways): the picture is forgotten, made afresh when back on.
            if (_layer.Owner is not null)
            {
                _layer.Owner = null;
                _layer.Look.Invalidate();
            }

            return false;
        }

        if (!p.Modal || p.Pin != EdgePin.None || CoversCanvas(p.Rect) || Paint.ToColor(p.Background).A != 255)
        {
            return false;
        }

        if (!ReferenceEquals(_layer.Owner, p))
        {
            // One picture at a time: it goes to the first such panel, and to another once that one stops showing.
            if (_layer.Owner is not null && _layer.LastFrame >= _frame - 1)
            {
                return false;
            }

            _layer.Owner = p;
            _layer.Look.Invalidate();
        }

        _layer.LastFrame = _frame;
        int groupEnd = GroupLook.End(comps, start);
        var step = _layer.Look.Next(comps, start, groupEnd, layout, pointer, out _);
        if (step == LayerStep.Live)
        {
            return false;
        }

        if (step == LayerStep.Render)
        {
            var area = GroupBounds(comps, start, groupEnd, p);
            var (px, py, pw, ph) = layout.ToPixelsOutward(area);
            if (pw <= 0 || ph <= 0)
            {
                _layer.Look.Invalidate();
                return false;
            }

            var local = _layer.Begin(px, py, pw, ph, layout);
            DrawPanel(p, local, 0, dim: false);
            for (int i = start + 1, k = 1; i < groupEnd; i++)
            {
                if (comps[i] is Widget w && !_layer.Look.Floats(k++) && w.isActiveAndEnabled)
                {
                    DrawWidget(w, local, pointer, 0, dim: true);
                }
            }

            PanelLayer.End(layout);
        }

        var hole = RasterTricks.Uses(RasterTrick.OpaqueCover) ? OpaqueCover.Inner(p.Rect, p.CornerRadius) : default;
        DrawDim(p, layout, 0, hole);
        _layer.Show(layout, hole);

        // Labels that keep changing (a score counting up), and what is drawn after them near them, are left out of the
        // picture and drawn over it, in their order.
        for (int i = start + 1, k = 1; i < groupEnd; i++)
        {
            if (comps[i] is Widget w && _layer.Look.Floats(k++) && w.isActiveAndEnabled)
            {
                DrawWidget(w, layout, pointer, 0, dim: true);
            }
        }

        end = groupEnd;
        return true;
    }

    /// <summary>Everything the group draws, in canvas units: the widgets, the panel's shadow below and its title ribbon above, with room for text shadows.</summary>
    private static Vector4 GroupBounds(IReadOnlyList<Component> comps, int start, int end, Panel p)
    {
        const float Margin = 12;
        var r = p.Rect;
        float ribbon = RibbonHeight(TitleSize(r)) * RibbonRise;
        float x0 = r.X, y0 = r.Y - ribbon, x1 = r.X + r.Z + 2, y1 = r.Y + r.W + 8;
        for (int i = start + 1; i < end; i++)
        {
            if (comps[i] is Widget { isActiveAndEnabled: true } w)
            {
                float shift = w.Pin == EdgePin.None ? 0 : w.PinShift;
                x0 = Math.Min(x0, w.Rect.X);
                y0 = Math.Min(y0, w.Rect.Y + shift);
                x1 = Math.Max(x1, w.Rect.X + w.Rect.Z);
                y1 = Math.Max(y1, w.Rect.Y + w.Rect.W + shift);
            }
        }

        return new Vector4(x0 - Margin, y0 - Margin, x1 - x0 + Margin * 2, y1 - y0 + Margin * 2);
    }

    /// <summary>
    /// Makes the looks of every widget of a new scene, shown or not, and lays out the labels, so a panel that appears
    /// mid-race (the result, the pause menu) costs no garbage.
    /// </summary>
    private void Prepare(Scene scene)
    {
        var comps = scene.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Label l)
            {
                var look = Look(l);
                look.Text.Layout(_fonts, l.Chars, l.FontSize, l.Rect.Z, l.Rect.W, l.Wrap);
                look.Text.Source = l;
                look.Text.SourceVersion = l.Version;
            }
            else if (comps[i] is Widget w)
            {
                Look(w);
            }
        }
    }

    private WidgetLook Look(Widget w)
    {
        if (!_looks.TryGetValue(w, out var look))
        {
            look = new WidgetLook();
            _looks[w] = look;
        }

        return look;
    }

    private static bool CoversCanvas(Vector4 r) => r.X <= 0 && r.Y <= 0 && r.X + r.Z >= Widget.CanvasWidth && r.Y + r.W >= Widget.CanvasHeight;

    private void DrawPanel(Panel p, CanvasLayout layout, float shift, bool dim)
    {
        var r = p.Rect;
        bool framed = p.Background.W > 0.005f && !CoversCanvas(r);
        var body = Paint.ToColor(p.Background);
        float rad = p.CornerRadius;

        // An opaque panel hides what lies under it: the dim and its own shadow are not blended under its inner part.
        var hole = framed && body.A == 255 && RasterTricks.Uses(RasterTrick.OpaqueCover) ? OpaqueCover.Inner(r, rad) : default;
        Span<Vector4> parts = stackalloc Vector4[4];
        if (dim)
        {
            DrawDim(p, layout, shift, hole);
        }

        if (p.Background.W > 0.005f)
        {
            if (!framed)
            {
                // A full-screen backdrop reaches the window's edges, whatever its shape.
                var v = layout.Viewport;
                Paint.Box(v.X, v.Y, v.Z, v.W, 0, body);
            }
            else
            {
                var shadow = Paint.Rgba(0, 0, 0, 0.30f * p.Background.W);
                var cast = new Vector4(r.X + 2, r.Y + 8, r.Z, r.W);
                if (hole.Z > 0)
                {
                    // Only the bands of the shadow beside the hole can show; each is drawn clipped to its band.
                    int n = OpaqueCover.Around(cast, hole, parts);
                    for (int i = 0; i < n; i++)
                    {
                        BeginBandClip(layout, parts[i], shift);
                        Paint.Box(cast.X, cast.Y, cast.Z, cast.W, rad, shadow);
                        Raylib.EndScissorMode();
                    }
                }
                else
                {
                    Paint.Box(cast.X, cast.Y, cast.Z, cast.W, rad, shadow);
                }

                Paint.Box(r.X, r.Y, r.Z, r.W, rad, body);
                Paint.BoxOutline(r.X, r.Y, r.Z, r.W, rad, 2, Paint.Rgba(1, 1, 1, 0.10f * p.Background.W));
            }
        }

        if (p.Title.Length > 0)
        {
            var look = Look(p);
            float size = TitleSize(r);
            if (look.Title.IsStale(p.Title, 0, size, r.Z - 80, size * 1.4f))
            {
                look.Title.Layout(_fonts, p.Title, size, r.Z - 80, size * 1.4f, false);
                look.Title.Source = p.Title;
                look.Title.SourceVersion = 0;
            }

            float tw = Math.Min(r.Z - 40, look.Title.Width + 70);
            float th = RibbonHeight(look.Title.Size);
            float tx = r.X + (r.Z - tw) / 2;
            float ty = r.Y - th * RibbonRise;
            Paint.RaisedBox(tx, ty, tw, th, th * 0.32f, TitleRibbon, 6, false);
            Paint.Text(_fonts, layout.Scale, look.Title, tx, ty, tw, th - 6, TextAlign.Center, Paint.Rgba(0.30f, 0.17f, 0.04f), false);
        }
    }

    // A panel's title sits on a ribbon over its top edge, sized by the panel's height.
    private const float RibbonRise = 0.35f; // the share of the ribbon above the panel

    private static float TitleSize(Vector4 panel) => Math.Clamp(panel.W * 0.06f, 26, 40);

    private static float RibbonHeight(float titleSize) => titleSize * 1.7f;

    /// <summary>A modal panel's dim over the whole window, left out under <paramref name="hole"/>.</summary>
    private void DrawDim(Panel p, CanvasLayout layout, float shift, Vector4 hole)
    {
        if (!p.Modal || !p.DimBehind || ReferenceEquals(p, _folded))
        {
            return;
        }

        Span<Vector4> parts = stackalloc Vector4[4];
        var dim = Paint.ToColor(Dim);
        int n = OpaqueCover.Around(layout.Viewport - new Vector4(0, shift, 0, 0), hole, parts);
        for (int i = 0; i < n; i++)
        {
            Paint.Box(parts[i].X, parts[i].Y, parts[i].Z, parts[i].W, 0, dim);
        }
    }

    private void DrawLabel(Label l, CanvasLayout layout)
    {
        var r = l.Rect;
        var look = Look(l);
        if (look.Text.IsStale(l, l.Version, l.FontSize, r.Z, r.W))
        {
            look.Text.Layout(_fonts, l.Chars, l.FontSize, r.Z, r.W, l.Wrap);
            look.Text.Source = l;
            look.Text.SourceVersion = l.Version;
        }

        if (l.Backing.W > 0 && look.Text.LineCount > 0)
        {
            DrawBacking(l, look.Text);
        }

        Paint.Text(_fonts, layout.Scale, look.Text, r.X, r.Y, r.Z, r.W, l.Align, Paint.ToColor(l.Color), l.Outline);
    }

    /// <summary>The label's plate: the text's own extent, padded, placed as the text is aligned in its box.</summary>
    private static void DrawBacking(Label l, TextBlock text)
    {
        var r = l.Rect;
        float padX = text.Size * 0.55f, padY = text.Size * 0.18f;
        float w = text.Width + padX * 2;
        float h = text.Height + padY * 2;
        float x = l.Align switch
        {
            TextAlign.Left => r.X - padX,
            TextAlign.Right => r.X + r.Z - text.Width - padX,
            _ => r.X + (r.Z - text.Width) / 2 - padX,
        };
        float y = r.Y + (r.W - text.Height) / 2 - padY;
        Paint.Box(x, y, w, h, Math.Min(h / 2, 14), Paint.ToColor(l.Backing));
    }

    private void DrawImage(Image img, CanvasLayout layout)
    {
        var r = img.Rect;
        bool plain = img.sprite.Length == 0;
        if (plain && img.fillMethod == FillMethod.None && CoversCanvas(r))
        {
            var v = layout.Viewport;
            Paint.Box(v.X, v.Y, v.Z, v.W, 0, Paint.ToColor(img.color));
            return;
        }

        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
                if (img.fillAmount <= 0)
                {
                    return;
                }

                BeginClip(layout, r.X, r.Y, r.Z * img.fillAmount, r.W);
                DrawSpriteOrBox(img, layout);
                Raylib.EndScissorMode();
                break;
            case FillMethod.Radial360:
                DrawRadial(img, layout);
                break;
            default:
                DrawSpriteOrBox(img, layout);
                break;
        }
    }

    /// <summary>The renderer whose camera stills <see cref="StillImage"/> widgets show (null: none, placeholders only).</summary>
    public SceneRenderer? Stills { get; set; }

    private void DrawStill(StillImage still)
    {
        var r = still.Rect;
        if (still.Source is { } camera && Stills is { } renderer && renderer.TryGetStill(camera, out var texture))
        {
            // Cropped to the rectangle's shape from the middle of the picture; GL keeps it bottom up.
            float aspect = r.Z / MathF.Max(1, r.W);
            float w = texture.Width, h = texture.Height;
            float cropW = MathF.Min(w, h * aspect), cropH = MathF.Min(h, w / aspect);
            var source = new Rectangle((w - cropW) / 2, (h - cropH) / 2, cropW, -cropH);
            Paint.Textured();
            Raylib.DrawTexturePro(texture, source, new Rectangle(r.X, r.Y, r.Z, r.W), Vector2.Zero, 0, Color.White);
            return;
        }

        Paint.Box(r.X, r.Y, r.Z, r.W, still.CornerRadius, Paint.ToColor(still.Placeholder));
    }

    private void DrawSpriteOrBox(Image img, CanvasLayout layout)
    {
        var r = img.Rect;
        if (img.sprite.Length == 0)
        {
            Paint.Box(r.X, r.Y, r.Z, r.W, img.CornerRadius, Paint.ToColor(img.color));
        }
        else
        {
            _sprites.Draw(img.sprite, r.X, r.Y, r.Z, r.W, img.color, layout.Scale, img.CornerRadius);
        }
    }

    private void DrawRadial(Image img, CanvasLayout layout)
    {
        // A clockwise pie from twelve o'clock: the shown share in the image's colour over a faint full disc.
        var r = img.Rect;
        var centre = new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
        float radius = Math.Min(r.Z, r.W) / 2;
        var col = Paint.ToColor(img.color);
        if (img.sprite.Length > 0)
        {
            _sprites.Draw(img.sprite, r.X, r.Y, r.Z, r.W, img.color * new Vector4(1, 1, 1, 0.3f), layout.Scale, img.CornerRadius);
            Raylib.DrawRing(centre, radius * 0.86f, radius, -90, -90 + 360 * img.fillAmount, 48, col);
            return;
        }

        Raylib.DrawCircleV(centre, radius, Paint.WithAlpha(col, 0.18f));
        if (img.fillAmount > 0)
        {
            Raylib.DrawCircleSector(centre, radius, -90, -90 + 360 * img.fillAmount, 48, col);
        }
    }

    private static void DrawSlider(Slider s, CanvasLayout layout)
    {
        var r = s.Rect;
        float rad = r.W / 2;
        Paint.Box(r.X, r.Y + 2, r.Z, r.W, rad, Paint.Rgba(0, 0, 0, 0.25f));
        Paint.Box(r.X, r.Y, r.Z, r.W, rad, Paint.Rgba(0.05f, 0.07f, 0.12f, 0.75f));
        float f = Math.Clamp(s.Normalized, 0, 1);
        if (f > 0)
        {
            float inset = Math.Min(3, r.W * 0.15f);
            BeginClip(layout, r.X, r.Y, r.Z * f, r.W);
            Paint.Box(r.X + inset, r.Y + inset, r.Z - inset * 2, r.W - inset * 2, rad - inset, Paint.ToColor(s.FillColor));
            Paint.Box(r.X + inset + 2, r.Y + inset + 1, r.Z - inset * 2 - 4, (r.W - inset * 2) * 0.45f, rad - inset, Paint.Rgba(1, 1, 1, 0.28f));
            Raylib.EndScissorMode();
        }

        Paint.BoxOutline(r.X, r.Y, r.Z, r.W, rad, 1.5f, Paint.Rgba(1, 1, 1, 0.18f));
    }

    private void DrawToggle(Toggle t, CanvasLayout layout, PointerLook pointer, float dt)
    {
        var r = t.Rect;
        var look = Look(t);
        float th = Math.Min(r.W, 46);
        float tw = th * 1.85f;
        bool hasCaption = t.Caption.Length > 0;
        float tx = hasCaption ? r.X + r.Z - tw : r.X + (r.Z - tw) / 2;
        float ty = r.Y + (r.W - th) / 2;
        float alpha = t.interactable ? 1f : 0.45f;

        float target = t.isOn ? 1 : 0;
        look.Knob = look.Knob < 0 ? target : MoveTowards(look.Knob, target, dt * 8);

        if (hasCaption)
        {
            if (look.Text.IsStale(t.Caption, 0, 30, r.Z - tw - 16, r.W))
            {
                look.Text.Layout(_fonts, t.Caption, 30, r.Z - tw - 16, r.W, true);
                look.Text.Source = t.Caption;
                look.Text.SourceVersion = 0;
            }

            Paint.Text(_fonts, layout.Scale, look.Text, r.X, r.Y, r.Z - tw - 16, r.W, TextAlign.Left, Paint.Rgba(1, 1, 1, alpha), true);
        }

        var track = Vector4.Lerp(OffTrack, OnTrack, look.Knob);
        if (ReferenceEquals(pointer.Hovered, t) && t.interactable)
        {
            track = Paint.Lighten(track, 0.12f);
        }

        Paint.Box(tx, ty + 2, tw, th, th / 2, Paint.Rgba(0, 0, 0, 0.25f * alpha));
        Paint.Box(tx, ty, tw, th, th / 2, Paint.ToColor(track, alpha));
        Paint.Box(tx + 3, ty + 2, tw - 6, th * 0.42f, th / 3, Paint.Rgba(1, 1, 1, 0.12f * alpha));
        float kr = th / 2 - 4;
        float kx = tx + th / 2 + (tw - th) * look.Knob;
        float press = ReferenceEquals(pointer.Pressed, t) ? 0.9f : 1f;
        Raylib.DrawCircleV(new Vector2(kx, ty + th / 2 + 2), kr * press, Paint.Rgba(0, 0, 0, 0.25f * alpha));
        Raylib.DrawCircleV(new Vector2(kx, ty + th / 2), kr * press, Paint.Rgba(1, 1, 1, alpha));
    }

    private void DrawButton(Button b, CanvasLayout layout, PointerLook pointer)
    {
        var r = b.Rect;
        var look = Look(b);
        bool usable = b.interactable;
        bool hover = usable && ReferenceEquals(pointer.Hovered, b);
        bool pressed = usable && hover && ReferenceEquals(pointer.Pressed, b);
        bool hasIcon = b.Icon.Length > 0;
        bool hasCaption = b.Caption.Length > 0;
        var textColor = usable ? Paint.Rgba(1, 1, 1) : Paint.Rgba(0.86f, 0.87f, 0.9f, 0.85f);

        float lip = Math.Clamp(r.W * 0.09f, 3, 7);
        float faceDrop = pressed ? lip * 0.7f : 0;
        float faceH = r.W - lip;
        switch (b.Style)
        {
            case ButtonStyle.Flat:
            {
                if (hover)
                {
                    Paint.Box(r.X, r.Y, r.Z, r.W, Math.Min(14, r.W / 2), Paint.Rgba(1, 1, 1, pressed ? 0.18f : 0.10f));
                }

                lip = 0;
                faceDrop = pressed ? 1 : 0;
                faceH = r.W;
                break;
            }

            case ButtonStyle.Icon:
            {
                var face = usable ? IconFace : Paint.Grey(IconFace);
                if (hover)
                {
                    face = Paint.Lighten(face, 0.12f);
                }

                float rad = Math.Min(r.Z, r.W) / 2;
                Paint.RaisedBox(r.X, r.Y, r.Z, r.W, rad, face, lip, pressed);
                Paint.BoxOutline(r.X, r.Y + faceDrop, r.Z, faceH, rad, 2, Paint.Rgba(1, 1, 1, 0.22f));
                break;
            }

            default:
            {
                var face = b.Face.W > 0 ? b.Face : b.Style switch
                {
                    ButtonStyle.Secondary => SecondaryFace,
                    ButtonStyle.Danger => DangerFace,
                    _ => PrimaryFace,
                };
                if (!usable)
                {
                    face = Paint.Grey(face);
                }
                else if (pressed)
                {
                    face = Paint.Shade(face, 0.93f);
                }
                else if (hover)
                {
                    face = Paint.Lighten(face, 0.14f);
                }

                Paint.RaisedBox(r.X, r.Y, r.Z, r.W, Math.Min(18, r.W * 0.32f), face, lip, pressed);
                break;
            }
        }

        float fy = r.Y + faceDrop;
        float iconSize = hasCaption ? faceH * 0.58f : Math.Min(r.Z, faceH) * 0.56f;
        float textLeft = r.X + 10, textWidth = r.Z - 20;
        if (hasIcon)
        {
            var tint = usable ? new Vector4(1, 1, 1, 1) : new Vector4(0.85f, 0.86f, 0.9f, 0.8f);
            if (hasCaption)
            {
                float ix = r.X + Math.Max(12, faceH * 0.25f);
                _sprites.Draw(b.Icon, ix, fy + (faceH - iconSize) / 2, iconSize, iconSize, tint, layout.Scale);
                textLeft = ix + iconSize + 6;
                textWidth = r.X + r.Z - 10 - textLeft;
            }
            else
            {
                _sprites.Draw(b.Icon, r.X + (r.Z - iconSize) / 2, fy + (faceH - iconSize) / 2, iconSize, iconSize, tint, layout.Scale);
            }
        }

        if (hasCaption)
        {
            if (look.Text.IsStale(b.Caption, 0, b.FontSize, textWidth, faceH))
            {
                look.Text.Layout(_fonts, b.Caption, b.FontSize, textWidth, faceH, true);
                look.Text.Source = b.Caption;
                look.Text.SourceVersion = 0;
            }

            Paint.Text(_fonts, layout.Scale, look.Text, textLeft, fy, textWidth, faceH, TextAlign.Center, textColor, true);
        }
    }

    private static void BeginClip(CanvasLayout layout, float x, float y, float w, float h)
    {
        int px = (int)MathF.Floor(layout.OffsetX + x * layout.Scale);
        int py = (int)MathF.Floor(layout.OffsetY + y * layout.Scale);
        int pw = (int)MathF.Ceiling(w * layout.Scale);
        int ph = (int)MathF.Ceiling(h * layout.Scale) + 2;
        Raylib.BeginScissorMode(px, py, Math.Max(0, pw), Math.Max(0, ph));
    }

    /// <summary>Clips to a canvas rectangle (moved down by <paramref name="shift"/>) with its edges rounded to pixels, so bands that touch on the canvas touch in pixels, never overlapping.</summary>
    private static void BeginBandClip(CanvasLayout layout, Vector4 rect, float shift)
    {
        var (x, y, w, h) = layout.ToPixels(rect + new Vector4(0, shift, 0, 0));
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static float MoveTowards(float value, float target, float step) =>
        value < target ? Math.Min(target, value + step) : Math.Max(target, value - step);
}
