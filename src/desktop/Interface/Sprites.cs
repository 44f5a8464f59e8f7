/*
 * Draws the interface's named sprites from flat shapes and short texts, so no image files are
 * involved. Draw looks the name up in a table, sends the wide logo to its own method, and draws
 * the rest on a 100-unit grid scaled to the largest square that fits the box. Shapes go through
 * Paint or straight to raylib, and later shapes cover earlier ones, so the order of calls within a
 * sprite matters. Laid-out texts are kept between frames and laid out again when the size they are
 * needed at changes. Clock has to be advanced by the caller for the spinner to turn.
 */
using System.Numerics;
using Raylib_cs;
using TapDerby.Game.Data;
using TapDerby.Platform;

namespace TapDerby.Desktop.Interface;

/// <summary>
/// Every sprite the scenes name, drawn in code from shapes: place medals "place1".."place8", the icons, the spinner and
/// the logo. An unknown name draws a tinted rounded box, so a typo shows as a plain tile rather than nothing.
/// </summary>
internal sealed class Sprites
{
    private enum Kind
    {
        /// <summary>
        /// The value a failed lookup leaves behind, as the enum's default; no name maps to it.
        /// </summary>
        Unknown,
        /// <summary>
        /// One kind serves eight names; Draw reads the place from the digit in the name.
        /// </summary>
        Place,
        Logo,
        Sound,
        Music,
        Pause,
        Camera,
        Back,
        Next,
        Prev,
        Lock,
        Cash,
        Star,
        Trophy,
        Controller,
        Tap,
        Rotate,
        Move,
        Play,
        Settings,
        Video,
        Spinner,
    }

    /// <summary>
    /// Names match exactly, case included. A new sprite needs a kind, an entry here and a case in
    /// Draw: with an entry but no case it would count as known and yet draw nothing, since the
    /// switch has no default.
    /// </summary>
    private static readonly Dictionary<string, Kind> Names = new(StringComparer.Ordinal)
    {
        [Assets.Logo] = Kind.Logo,
        [Assets.IconSound] = Kind.Sound,
        [Assets.IconMusic] = Kind.Music,
        [Assets.IconPause] = Kind.Pause,
        [Assets.IconCamera] = Kind.Camera,
        [Assets.IconBack] = Kind.Back,
        [Assets.IconNext] = Kind.Next,
        [Assets.IconPrev] = Kind.Prev,
        [Assets.IconLock] = Kind.Lock,
        [Assets.IconCash] = Kind.Cash,
        [Assets.IconStar] = Kind.Star,
        [Assets.IconTrophy] = Kind.Trophy,
        [Assets.IconController] = Kind.Controller,
        [Assets.IconTap] = Kind.Tap,
        [Assets.IconRotate] = Kind.Rotate,
        [Assets.IconMove] = Kind.Move,
        [Assets.IconPlay] = Kind.Play,
        [Assets.IconSettings] = Kind.Settings,
        [Assets.IconVideo] = Kind.Video,
        [Assets.Spinner] = Kind.Spinner,
        [Assets.Place(1)] = Kind.Place,
        [Assets.Place(2)] = Kind.Place,
        [Assets.Place(3)] = Kind.Place,
        [Assets.Place(4)] = Kind.Place,
        [Assets.Place(5)] = Kind.Place,
        [Assets.Place(6)] = Kind.Place,
        [Assets.Place(7)] = Kind.Place,
        [Assets.Place(8)] = Kind.Place,
    };

    /// <summary>
    /// Indexed from zero, so "1st" is at 0; the index is the same one that picks the block in
    /// _placeText.
    /// </summary>
    private static readonly string[] PlaceTexts = { "1st", "2nd", "3rd", "4th", "5th", "6th", "7th", "8th" };
    /// <summary>
    /// Base colours, multiplied by the tint when drawn, so a white tint shows them as they are.
    /// </summary>
    private static readonly Vector4 GoldC = new(1.00f, 0.78f, 0.20f, 1), SilverC = new(0.80f, 0.83f, 0.88f, 1), BronzeC = new(0.82f, 0.52f, 0.28f, 1);
    private static readonly Vector4 BadgeC = new(0.25f, 0.52f, 0.92f, 1);

    private readonly UiFonts _fonts;
    /// <summary>
    /// One block per place, so that badges of different places shown together do not push out each
    /// other's layout.
    /// </summary>
    private readonly TextBlock[] _placeText = new TextBlock[8];

    public Sprites(UiFonts fonts)
    {
        _fonts = fonts;
        for (int i = 0; i < 8; i++)
        {
            // Left without a layout here, because the size is not known until the sprite is first
            // drawn; PlaceText does it then.
            _placeText[i] = new TextBlock();
        }
    }

    /// <summary>The time in seconds, for animated sprites (the spinner).</summary>
    public double Clock { get; set; }

    /// <summary>Whether the sprite's look moves with <see cref="Clock"/> (so a picture of it does not stay true).</summary>
    public static bool IsAnimated(string name) => Names.TryGetValue(name, out var kind) && kind == Kind.Spinner;

    /// <summary>Whether the name is one of the drawn sprites.</summary>
    public static bool IsKnown(string name) => Names.ContainsKey(name);

    /// <summary>Draws <paramref name="name"/> fitted into the box, tinted by <paramref name="tint"/>.</summary>
    public void Draw(string name, float x, float y, float w, float h, Vector4 tint, float canvasScale, float cornerRadius = 12)
    {
        if (!Names.TryGetValue(name, out var kind))
        {
            // The tile fills the whole box rather than a square in it, and is the one case that
            // uses cornerRadius.
            Paint.Box(x, y, w, h, cornerRadius, Paint.ToColor(tint));
            return;
        }

        // The logo is 2.6 times as wide as it is high, so it leaves before the square fitting
        // below.
        if (kind == Kind.Logo)
        {
            DrawLogo(x, y, w, h, tint, canvasScale);
            return;
        }

        // Icons are square: fit the largest square into the box.
        float s = Math.Min(w, h);
        // The square is centred in the box. In a box of 200 by 80, s is 80 and u is 0.8, so an
        // offset of 40 grid units becomes 32 canvas units from the centre.
        float cx = x + w / 2, cy = y + h / 2;
        float u = s / 100f; // icons are designed on a 100x100 grid centred on (cx, cy)
        var c = Paint.ToColor(tint);
        switch (kind)
        {
            case Kind.Place:
                // The sixth character is the digit: "place3" gives '3' - '1' = 2, the bronze
                // medal. This relies on the names being "place" and one digit.
                DrawPlace(name[5] - '1', cx, cy, u, tint, canvasScale);
                break;
            case Kind.Sound:
                Paint.Box(cx - 36 * u, cy - 14 * u, 18 * u, 28 * u, 3 * u, c);
                Paint.Quad(P(cx, cy, u, -22, -14), P(cx, cy, u, 2, -34), P(cx, cy, u, 2, 34), P(cx, cy, u, -22, 14), c);
                // Raylib measures ring angles in degrees from the right, growing clockwise on a
                // canvas whose y runs down, so -50 to 50 opens the sound waves to the right.
                Raylib.DrawRing(P(cx, cy, u, 6, 0), 14 * u, 21 * u, -50, 50, 12, c);
                Raylib.DrawRing(P(cx, cy, u, 6, 0), 28 * u, 35 * u, -50, 50, 16, c);
                break;
            case Kind.Music:
                // DrawEllipse takes whole numbers for its centre, so the note heads snap to canvas
                // units while the stems and beam do not.
                Raylib.DrawEllipse((int)(cx - 24 * u), (int)(cy + 26 * u), 13 * u, 10 * u, c);
                Raylib.DrawEllipse((int)(cx + 22 * u), (int)(cy + 18 * u), 13 * u, 10 * u, c);
                Paint.Box(cx - 15 * u, cy - 30 * u, 7 * u, 58 * u, 0, c);
                Paint.Box(cx + 31 * u, cy - 38 * u, 7 * u, 58 * u, 0, c);
                // The beam's ends lie on the outer edges of the two stems, at -15 and 38, and it
                // rises to the right with the taller one.
                Paint.Quad(P(cx, cy, u, -15, -30), P(cx, cy, u, 38, -42), P(cx, cy, u, 38, -28), P(cx, cy, u, -15, -16), c);
                break;
            case Kind.Pause:
                Paint.Box(cx - 26 * u, cy - 34 * u, 18 * u, 68 * u, 5 * u, c);
                Paint.Box(cx + 8 * u, cy - 34 * u, 18 * u, 68 * u, 5 * u, c);
                break;
            case Kind.Camera:
                Paint.Box(cx - 40 * u, cy - 22 * u, 80 * u, 54 * u, 9 * u, c);
                Paint.Box(cx - 16 * u, cy - 34 * u, 32 * u, 16 * u, 4 * u, c);
                // The lens is a fixed dark colour that takes just its opacity from the tint, so it
                // fades with the icon but is not recoloured. The dark details of the other icons
                // do the same.
                Raylib.DrawCircleV(P(cx, cy, u, 0, 5), 18 * u, Paint.Rgba(0.1f, 0.12f, 0.18f, 0.85f * tint.W));
                Raylib.DrawCircleV(P(cx, cy, u, 0, 5), 11 * u, c);
                break;
            case Kind.Back:
                Paint.Triangle(P(cx, cy, u, -40, 0), P(cx, cy, u, -6, -32), P(cx, cy, u, -6, 32), c);
                Paint.Box(cx - 10 * u, cy - 11 * u, 50 * u, 22 * u, 5 * u, c);
                break;
            case Kind.Next:
                Chevron(cx, cy, u, 1, c);
                break;
            case Kind.Prev:
                Chevron(cx, cy, u, -1, c);
                break;
            case Kind.Lock:
                // From 180 to 360 is the upper half of the ring, the shackle's bow. The two boxes
                // below it are as wide as the ring is thick (15 to 25) and run down into the body,
                // closing the gap between them.
                Raylib.DrawRing(P(cx, cy, u, 0, -8), 15 * u, 25 * u, 180, 360, 16, c);
                Paint.Box(cx - 25 * u, cy - 10 * u, 10 * u, 12 * u, 0, c);
                Paint.Box(cx + 15 * u, cy - 10 * u, 10 * u, 12 * u, 0, c);
                Paint.Box(cx - 34 * u, cy - 2 * u, 68 * u, 48 * u, 9 * u, c);
                Raylib.DrawCircleV(P(cx, cy, u, 0, 16), 7 * u, Paint.Rgba(0.1f, 0.12f, 0.18f, 0.8f * tint.W));
                Paint.Box(cx - 3 * u, cy + 16 * u, 6 * u, 16 * u, 2 * u, Paint.Rgba(0.1f, 0.12f, 0.18f, 0.8f * tint.W));
                break;
            case Kind.Cash:
                DrawCoin(cx, cy, u, tint, canvasScale);
                break;
            case Kind.Star:
                // A star reaches its full radius upwards but only about 0.81 of it downwards.
                // Moving it 3 units down makes it span about -43 to 40, which looks centred.
                Star(cx, cy + 3 * u, 46 * u, 20 * u, c);
                break;
            case Kind.Trophy:
                // The handles are half rings: 90 to 270 is the left half, -90 to 90 the right.
                Raylib.DrawRing(P(cx, cy, u, -26, -18), 8 * u, 15 * u, 90, 270, 12, c);
                Raylib.DrawRing(P(cx, cy, u, 26, -18), 8 * u, 15 * u, -90, 90, 12, c);
                Paint.Box(cx - 28 * u, cy - 40 * u, 56 * u, 24 * u, 0, c);
                // The lower half disc starts one unit above the bottom edge of the box over it, so
                // the cup shows no seam.
                Raylib.DrawCircleSector(P(cx, cy, u, 0, -17), 28 * u, 0, 180, 18, c);
                Paint.Box(cx - 6 * u, cy + 8 * u, 12 * u, 20 * u, 0, c);
                Paint.Box(cx - 22 * u, cy + 26 * u, 44 * u, 14 * u, 4 * u, c);
                // WithAlpha multiplies, so the star's opacity is 0.55 times that of the tint.
                Star(cx, cy - 18 * u, 12 * u, 5 * u, Paint.WithAlpha(Paint.Rgba(1, 1, 1, 0.55f), tint.W));
                break;
            case Kind.Controller:
                Paint.Box(cx - 44 * u, cy - 22 * u, 88 * u, 46 * u, 22 * u, c);
                var hole = Paint.Rgba(0.1f, 0.12f, 0.18f, 0.85f * tint.W);
                Paint.Box(cx - 32 * u, cy - 4 * u, 22 * u, 7 * u, 2 * u, hole);
                // Both bars of the cross are centred on (-21, -0.5), which is where the half unit
                // in the offset comes from.
                Paint.Box(cx - 24.5f * u, cy - 11 * u, 7 * u, 21 * u, 2 * u, hole);
                Raylib.DrawCircleV(P(cx, cy, u, 24, -6), 5 * u, hole);
                Raylib.DrawCircleV(P(cx, cy, u, 33, 3), 5 * u, hole);
                Raylib.DrawCircleV(P(cx, cy, u, 15, 3), 5 * u, hole);
                Raylib.DrawCircleV(P(cx, cy, u, 24, 11), 5 * u, hole);
                break;
            case Kind.Tap:
                Raylib.DrawRing(P(cx, cy, u, 0, -10), 24 * u, 29 * u, 0, 360, 28, Paint.WithAlpha(c, 0.45f));
                Raylib.DrawRing(P(cx, cy, u, 0, -10), 36 * u, 40 * u, 0, 360, 32, Paint.WithAlpha(c, 0.25f));
                Paint.Box(cx - 8 * u, cy - 14 * u, 16 * u, 44 * u, 8 * u, c);
                Paint.Box(cx - 18 * u, cy + 14 * u, 36 * u, 30 * u, 12 * u, c);
                Raylib.DrawCircleV(P(cx, cy, u, 0, -10), 7 * u, c);
                break;
            case Kind.Rotate:
                // The arc covers 290 degrees and leaves its gap at the upper right; the arrowhead
                // sits over the end at -40 degrees.
                Raylib.DrawRing(new Vector2(cx, cy), 24 * u, 34 * u, -40, 250, 28, c);
                Paint.Triangle(P(cx, cy, u, 14, -40), P(cx, cy, u, 44, -20), P(cx, cy, u, 14, -4), c);
                break;
            case Kind.Move:
                Paint.Box(cx - 5 * u, cy - 32 * u, 10 * u, 64 * u, 0, c);
                Paint.Box(cx - 32 * u, cy - 5 * u, 64 * u, 10 * u, 0, c);
                // The arrowheads start at 28 while the bars run to 32, so they overlap and leave
                // no gap.
                Paint.Triangle(P(cx, cy, u, 0, -46), P(cx, cy, u, -14, -28), P(cx, cy, u, 14, -28), c);
                Paint.Triangle(P(cx, cy, u, 0, 46), P(cx, cy, u, -14, 28), P(cx, cy, u, 14, 28), c);
                Paint.Triangle(P(cx, cy, u, -46, 0), P(cx, cy, u, -28, -14), P(cx, cy, u, -28, 14), c);
                Paint.Triangle(P(cx, cy, u, 46, 0), P(cx, cy, u, 28, -14), P(cx, cy, u, 28, 14), c);
                break;
            case Kind.Play:
                Paint.Triangle(P(cx, cy, u, -24, -36), P(cx, cy, u, -24, 36), P(cx, cy, u, 38, 0), c);
                break;
            case Kind.Settings:
                for (int i = 0; i < 4; i++)
                {
                    // A bar through the centre makes two opposite teeth: four bars, eight teeth.
                    float a = i * MathF.PI / 4 + MathF.PI / 8;
                    // Half a bar: 42 units long and 9 to each side. The disc of radius 30 drawn
                    // afterwards hides the crossing and leaves teeth of 12 units.
                    var along = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 42 * u;
                    var across = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 9 * u;
                    var centre = new Vector2(cx, cy);
                    Paint.Quad(centre - along - across, centre + along - across, centre + along + across, centre - along + across, c);
                }

                Raylib.DrawCircleV(new Vector2(cx, cy), 30 * u, c);
                Raylib.DrawCircleV(new Vector2(cx, cy), 12 * u, Paint.Rgba(0.1f, 0.12f, 0.18f, 0.85f * tint.W));
                break;
            case Kind.Video:
                Paint.Box(cx - 42 * u, cy - 26 * u, 58 * u, 52 * u, 9 * u, c);
                Paint.Triangle(P(cx, cy, u, 20, 0), P(cx, cy, u, 44, -22), P(cx, cy, u, 44, 22), c);
                Paint.Triangle(P(cx, cy, u, -20, -13), P(cx, cy, u, -20, 13), P(cx, cy, u, 2, 0), Paint.Rgba(0.1f, 0.12f, 0.18f, 0.8f * tint.W));
                break;
            case Kind.Spinner:
                // 300 degrees a second is one turn in 1.2 seconds. The remainder is taken in
                // double before the cast, so the movement stays smooth when the clock has grown
                // large.
                float turn = (float)(Clock * 300 % 360);
                Raylib.DrawRing(new Vector2(cx, cy), 28 * u, 40 * u, 0, 360, 36, Paint.WithAlpha(c, 0.2f));
                Raylib.DrawRing(new Vector2(cx, cy), 28 * u, 40 * u, turn, turn + 110, 20, c);
                break;
        }
    }

    /// <summary>
    /// Turns an offset on the icon grid into a canvas point; positive dy is down.
    /// </summary>
    private static Vector2 P(float cx, float cy, float u, float dx, float dy) => new(cx + dx * u, cy + dy * u);

    /// <summary>
    /// A dir of 1 points right and -1 mirrors it to the left. Mirroring reverses the corner order,
    /// which Paint.Triangle allows for.
    /// </summary>
    private static void Chevron(float cx, float cy, float u, float dir, Color c)
    {
        // A thick arrowhead made of two slanted bars.
        var tip = P(cx, cy, u, 22 * dir, 0);
        Paint.Quad(P(cx, cy, u, -18 * dir, -40), P(cx, cy, u, 0, -40), tip, P(cx, cy, u, 4 * dir, 0), c);
        Paint.Quad(P(cx, cy, u, 4 * dir, 0), tip, P(cx, cy, u, 0, 40), P(cx, cy, u, -18 * dir, 40), c);
    }

    /// <summary>
    /// Ten points 36 degrees apart, alternating between the two radii and starting with an outer
    /// one straight up. They are filled as triangles round the centre, and the modulo joins the
    /// last point to the first.
    /// </summary>
    private static void Star(float cx, float cy, float outer, float inner, Color c)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }

        var centre = new Vector2(cx, cy);
        for (int i = 0; i < 10; i++)
        {
            Paint.Triangle(centre, pts[i], pts[(i + 1) % 10], c);
        }
    }

    private void DrawPlace(int index, float cx, float cy, float u, Vector4 tint, float canvasScale)
    {
        // Keeps the index within the eight texts and blocks, whatever digit the name held.
        index = Math.Clamp(index, 0, 7);
        if (index < 3)
        {
            // A medal on two ribbon tails.
            var metal = index == 0 ? GoldC : index == 1 ? SilverC : BronzeC;
            // The metal takes the tint's colour and opacity; the ribbons and the text take its
            // opacity alone.
            metal *= tint;
            var ribbonA = Paint.ToColor(new Vector4(0.86f, 0.22f, 0.26f, tint.W));
            var ribbonB = Paint.ToColor(new Vector4(0.20f, 0.40f, 0.85f, tint.W));
            Paint.Quad(P(cx, cy, u, -30, -48), P(cx, cy, u, -12, -48), P(cx, cy, u, 8, 0), P(cx, cy, u, -10, 0), ribbonA);
            Paint.Quad(P(cx, cy, u, 12, -48), P(cx, cy, u, 30, -48), P(cx, cy, u, 10, 0), P(cx, cy, u, -8, 0), ribbonB);
            Raylib.DrawCircleV(P(cx, cy, u, 0, 12), 38 * u, Paint.ToColor(Paint.Shade(metal, 0.7f)));
            Raylib.DrawCircleV(P(cx, cy, u, 0, 12), 33 * u, Paint.ToColor(metal));
            Raylib.DrawRing(P(cx, cy, u, 0, 12), 26 * u, 28 * u, 0, 360, 32, Paint.ToColor(Paint.Lighten(metal, 0.4f)));
            // The text box is centred at 12 units below the middle, the same point as the medal's
            // discs.
            Paint.Text(_fonts, canvasScale, PlaceText(index, 26 * u), cx - 30 * u, cy - 18 * u, 60 * u, 60 * u, TextAlign.Center, Paint.ToColor(new Vector4(0.25f, 0.16f, 0.05f, tint.W)), false);
        }
        else
        {
            // A shield-shaped badge for the other places.
            var col = BadgeC * tint;
            // The darker box is wider and sits lower than the face, so it shows 4 units at each
            // side and 6 below.
            Paint.Box(cx - 38 * u, cy - 38 * u, 76 * u, 70 * u, 18 * u, Paint.ToColor(Paint.Shade(col, 0.7f)));
            Paint.Box(cx - 34 * u, cy - 40 * u, 68 * u, 66 * u, 16 * u, Paint.ToColor(col));
            Paint.Triangle(P(cx, cy, u, -34, 20), P(cx, cy, u, 34, 20), P(cx, cy, u, 0, 46), Paint.ToColor(col));
            Paint.Text(_fonts, canvasScale, PlaceText(index, 28 * u), cx - 34 * u, cy - 36 * u, 68 * u, 60 * u, TextAlign.Center, Paint.ToColor(new Vector4(1, 1, 1, tint.W)), true);
        }
    }

    /// <summary>
    /// Lays the text out again when the size differs from the last one asked for. The same place
    /// drawn at two sizes in one frame therefore costs a layout each time.
    /// </summary>
    private TextBlock PlaceText(int index, float size)
    {
        var block = _placeText[index];
        if (block.RequestedSize != size)
        {
            block.Layout(_fonts, PlaceTexts[index], size, 0, 0, false);
        }

        return block;
    }

    private void DrawCoin(float cx, float cy, float u, Vector4 tint, float canvasScale)
    {
        var gold = GoldC * tint;
        Raylib.DrawCircleV(new Vector2(cx, cy + 3 * u), 42 * u, Paint.ToColor(Paint.Shade(gold, 0.62f)));
        Raylib.DrawCircleV(new Vector2(cx, cy), 42 * u, Paint.ToColor(Paint.Shade(gold, 0.85f)));
        Raylib.DrawCircleV(new Vector2(cx, cy), 34 * u, Paint.ToColor(gold));
        // The sector from 200 to 290 degrees is the upper left of the face, as a glint.
        Raylib.DrawCircleSector(new Vector2(cx, cy), 34 * u, 200, 290, 10, Paint.Rgba(1, 1, 1, 0.35f * tint.W));
        Paint.Text(_fonts, canvasScale, DollarAt(52 * u), cx - 30 * u, cy - 30 * u, 60 * u, 60 * u, TextAlign.Center, Paint.ToColor(new Vector4(0.55f, 0.36f, 0.05f, tint.W)), false);
    }

    /// <summary>
    /// Shared by all coins, so coins of different sizes in one frame lay it out in turn.
    /// </summary>
    private readonly TextBlock _dollarScaled = new();

    private TextBlock DollarAt(float size)
    {
        if (_dollarScaled.RequestedSize != size)
        {
            _dollarScaled.Layout(_fonts, "$", size, 0, 0, false);
        }

        return _dollarScaled;
    }

    private readonly TextBlock _logoTapScaled = new(), _logoDerbyScaled = new();
    /// <summary>
    /// The logo height the two words were fitted to; -1 matches no real height, so the first draw
    /// lays them out.
    /// </summary>
    private float _logoLaidOutFor = -1;

    private void DrawLogo(float x, float y, float w, float h, Vector4 tint, float canvasScale)
    {
        // The word mark: "Tap" in gold and "Derby" in white on a tilted ribbon, with a horseshoe-like arc above. Every
        // part stays inside the image's box (the arc's top included), and the words are made smaller if they would
        // run past the ribbon's rounded ends.
        float hh = Math.Min(h, w / 2.6f);
        // The mark keeps its proportions and is centred in what is left: a box of 520 by 300 gives
        // a height of 200, a width of 520 and 50 free above and below.
        float ww = hh * 2.6f;
        float lx = x + (w - ww) / 2, ly = y + (h - hh) / 2;
        float ribbonX = lx + ww * 0.04f, ribbonW = ww * 0.92f, ribbonY = ly + hh * 0.36f, ribbonH = hh * 0.5f;
        float gap = hh * 0.12f;
        if (_logoLaidOutFor != hh)
        {
            float fit = hh * 0.5f;
            for (int i = 0; i < 4; i++)
            {
                _logoTapScaled.Layout(_fonts, "Tap", fit, 0, 0, false);
                _logoDerbyScaled.Layout(_fonts, "Derby", fit, 0, 0, false);
                // The room leaves 0.28 of the height free at each end of the ribbon. At a height
                // of 200 that is 478.4 - 112 = 366.4.
                float room = ribbonW - hh * 0.28f * 2;
                float wide = _logoTapScaled.Width + _logoDerbyScaled.Width + fit * 0.24f;
                if (wide <= room)
                {
                    break;
                }

                // Shrinks by the overrun and 1 percent more, then measures again, as the width
                // need not follow the size exactly. With 366.4 of room and words 400 wide, a size
                // of 100 becomes about 90.7.
                fit *= room / wide * 0.99f;
            }

            gap = _logoTapScaled.Size * 0.24f;
            _logoLaidOutFor = hh;
        }
        else
        {
            // The gap is not stored with the layout, so it is worked out from the fitted size
            // again.
            gap = _logoTapScaled.Size * 0.24f;
        }

        var ribbon = new Vector4(0.86f, 0.22f, 0.26f, 1) * tint;
        var cxm = lx + ww / 2;
        // Drawn before the ribbon, which covers both ends of the arc. Its top is at 0.68 - 0.64 =
        // 0.04 of the height.
        Raylib.DrawRing(new Vector2(cxm, ly + hh * 0.68f), hh * 0.54f, hh * 0.64f, 200, 340, 32, Paint.ToColor(GoldC * tint));
        Paint.Box(ribbonX, ribbonY + 6, ribbonW, ribbonH, hh * 0.14f, Paint.ToColor(Paint.Shade(ribbon, 0.6f)));
        Paint.Box(ribbonX, ribbonY, ribbonW, ribbonH, hh * 0.14f, Paint.ToColor(ribbon));
        Paint.Box(lx + ww * 0.06f, ly + hh * 0.38f, ww * 0.88f, hh * 0.18f, hh * 0.08f, Paint.Rgba(1, 1, 1, 0.18f * tint.W));
        float total = _logoTapScaled.Width + _logoDerbyScaled.Width + gap;
        // The two words and the gap are centred as one; each word then gets a box of its own
        // width, so left alignment starts it exactly here.
        float tx = cxm - total / 2;
        Paint.Text(_fonts, canvasScale, _logoTapScaled, tx, ribbonY, _logoTapScaled.Width, ribbonH, TextAlign.Left, Paint.ToColor(GoldC * tint), true);
        Paint.Text(_fonts, canvasScale, _logoDerbyScaled, tx + _logoTapScaled.Width + gap, ribbonY, _logoDerbyScaled.Width, ribbonH, TextAlign.Left, Paint.ToColor(new Vector4(1, 1, 1, tint.W)), true);
        Star(lx + ww * 0.09f, ly + hh * 0.2f, hh * 0.1f, hh * 0.045f, Paint.ToColor(GoldC * tint));
        Star(lx + ww * 0.91f, ly + hh * 0.2f, hh * 0.1f, hh * 0.045f, Paint.ToColor(GoldC * tint));
    }
}
