using System.Numerics;
using Raylib_cs;
using TapDerby.Platform;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// Arrows floating over the objects that ask for one (<see cref="OverheadMarker"/>), pointing down at them, facing the
/// camera, bobbing gently, and drawn over everything so that no rival, rail or roof hides them in any view.
/// </summary>
/// <remarks>
/// <para>The arrow keeps a least size on the screen: seen from far away (the intro's high views) it grows.</para>
/// <para>A marker with a label carries it on a small dark tag over its arrow (one texture per word, made once). It is
/// the lesser marker: drawn before the plain ones, and moved aside, across the view, from a plain arrow it would overlap
/// on the screen, so the player's own arrow stays whole and the tag reads beside it. Aside, not above: a ghost close
/// behind the player in the chase view would otherwise climb into the standings strip and the lap's split.</para>
/// </remarks>
internal sealed class MarkerPass : IDisposable
{
    private const int Max = 16;

    /// <summary>Smallest height of the arrow, and its height per unit of distance from the eye.</summary>
    public const float MinSize = 0.6f, SizePerDistance = 0.045f;

    /// <summary>How far the arrow bobs up and down, and how fast (radians per second of real time).</summary>
    public const float Bob = 0.12f, BobRate = 3.2f;

    private readonly Vector3[] _top = new Vector3[Max];
    private readonly float[] _gap = new float[Max];
    private readonly Vector4[] _colour = new Vector4[Max];
    private readonly string[] _label = new string[Max];
    private readonly Vector3[] _tip = new Vector3[Max];
    private readonly float[] _size = new float[Max];
    private readonly Dictionary<string, Texture2D> _tags = new();
    private int _count;

    /// <summary>The tag's size in arrow heights, and how far over the arrow's tip its centre is.</summary>
    public const float TagHalfWidth = 0.62f, TagHalfHeight = 0.25f, TagAbove = 1.62f;

    /// <summary>How far apart across the view, in arrow heights, a labelled marker stands beside a plain one it overlaps.</summary>
    public const float Apart = 1.45f;

    /// <summary>The side a labelled marker first takes: the right, as in the chase view the player runs by the inside rail, on the left.</summary>
    private const float FirstSide = 1;

    /// <summary>The side (+1 right, -1 left) each label's marker last stood on beside a plain one.</summary>
    private readonly Dictionary<string, float> _sides = new();

    public void BeginFrame() => _count = 0;

    /// <summary>A marker over a model whose highest point is <paramref name="modelTop"/>.</summary>
    public void Add(OverheadMarker marker, Vector3 modelTop)
    {
        if (_count == Max || !Finite.Of(modelTop))
        {
            return;
        }

        _top[_count] = modelTop;
        _gap[_count] = float.IsFinite(marker.Gap) ? marker.Gap : 0.5f;
        _colour[_count] = Finite.Of(marker.Color) ? marker.Color : Vector4.One;
        _label[_count] = marker.Label ?? "";
        _count++;
    }

    /// <summary>Where the arrow's tip is and how tall the arrow is, seen from <paramref name="eye"/> at real time <paramref name="clock"/>.</summary>
    public static (Vector3 Tip, float Size) Place(Vector3 modelTop, float gap, Vector3 eye, float clock)
    {
        float size = MathF.Max(MinSize, Vector3.Distance(eye, modelTop) * SizePerDistance);
        float bob = Bob * (0.5f + (0.5f * MathF.Sin(clock * BobRate)));
        return (modelTop + new Vector3(0, gap + bob, 0), size);
    }

    /// <summary>
    /// Whether a labelled marker's arrow at <paramref name="tip"/> would overlap a plain one at <paramref name="other"/>
    /// on the screen (both <paramref name="size"/> tall, the view's axes <paramref name="right"/> and <paramref name="up"/>).
    /// </summary>
    public static bool Overlaps(Vector3 tip, Vector3 other, float size, Vector3 right, Vector3 up)
    {
        var d = tip - other;
        return MathF.Abs(Vector3.Dot(d, right)) < size * 1.4f && MathF.Abs(Vector3.Dot(d, up)) < size * (TagAbove + TagHalfHeight);
    }

    /// <summary>
    /// A labelled marker's arrow at <paramref name="tip"/> moved across the view to stand <see cref="Apart"/> from a plain
    /// one at <paramref name="other"/>, on <paramref name="side"/> (+1 right, -1 left), at its own height and depth.
    /// </summary>
    public static Vector3 Beside(Vector3 tip, Vector3 other, float size, Vector3 right, float side) =>
        tip + (right * ((side * Apart * size) - Vector3.Dot(tip - other, right)));

    /// <summary>
    /// The side a labelled marker takes beside a plain one: the one it leans to while they are clear of each other, and
    /// the same while they meet, so an arrow that passes behind the other does not jump from side to side.
    /// </summary>
    public static float SideOf(Vector3 tip, Vector3 other, float size, Vector3 right, bool overlapping, float lastSide)
    {
        float across = Vector3.Dot(tip - other, right);
        return overlapping || MathF.Abs(across) < size * 0.05f ? lastSide : MathF.Sign(across);
    }

    public void Draw(ViewCamera view, float clock)
    {
        if (_count == 0)
        {
            return;
        }

        for (int i = 0; i < _count; i++)
        {
            (_tip[i], _size[i]) = Place(_top[i], _gap[i], view.Position, clock);
        }

        for (int i = 0; i < _count; i++)
        {
            if (_label[i].Length == 0)
            {
                continue;
            }

            if (!_sides.TryGetValue(_label[i], out float side))
            {
                side = FirstSide;
            }

            for (int j = 0; j < _count; j++)
            {
                if (_label[j].Length > 0)
                {
                    continue;
                }

                float size = MathF.Max(_size[i], _size[j]);
                bool overlapping = Overlaps(_tip[i], _tip[j], size, view.Right, view.Up);
                side = SideOf(_tip[i], _tip[j], size, view.Right, overlapping, side);
                if (overlapping)
                {
                    _tip[i] = Beside(_tip[i], _tip[j], size, view.Right, side);
                }
            }

            _sides[_label[i]] = side;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        // The labelled ones first, so a plain arrow is drawn over them.
        for (int pass = 0; pass < 2; pass++)
        {
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < _count; i++)
            {
                if ((_label[i].Length > 0) == (pass == 0))
                {
                    DrawArrow(i, view);
                }
            }

            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            for (int i = 0; pass == 0 && i < _count; i++)
            {
                if (_label[i].Length > 0)
                {
                    DrawTag(i, view);
                }
            }
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private void DrawArrow(int i, ViewCamera view)
    {
        var tip = _tip[i];
        var right = view.Right * _size[i];
        var up = view.Up * _size[i];
        var c = _colour[i];

        // A dark rim first, then the arrow in its colour, lighter towards the top.
        var rim = new Color((byte)18, (byte)22, (byte)32, (byte)235);
        Arrow(tip - (up * 0.16f), right, up, 0.66f, 0.78f, 0.29f, 1.29f, rim, rim);
        var light = Bytes(Vector4.Lerp(c, Vector4.One, 0.35f), c.W);
        var deep = Bytes(c * new Vector4(0.88f, 0.88f, 0.88f, 1f), c.W);
        Arrow(tip, right, up, 0.5f, 0.55f, 0.19f, 1.03f, light, deep);
    }

    /// <summary>The marker's word on its tag, over the arrow, facing the camera.</summary>
    private void DrawTag(int i, ViewCamera view)
    {
        var tex = TagFor(_label[i]);
        var centre = _tip[i] + (view.Up * (_size[i] * TagAbove));
        var right = view.Right * (_size[i] * TagHalfWidth);
        var up = view.Up * (_size[i] * TagHalfHeight);
        var c = Bytes(Vector4.Lerp(_colour[i], Vector4.One, 0.5f), 1f);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        Corner(centre - right - up, 0, 1);
        Corner(centre + right - up, 1, 1);
        Corner(centre + right + up, 1, 0);
        Corner(centre - right + up, 0, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Makes a label's tag and its place ahead of its first frame shown, so a marker appearing mid-race costs nothing.</summary>
    public void Prepare(string label)
    {
        TagFor(label);
        _sides.TryAdd(label, FirstSide);
    }

    /// <summary>A word's tag: white letters on a dark slate with a light rim (tinted by the marker's colour when drawn).</summary>
    private Texture2D TagFor(string word)
    {
        if (_tags.TryGetValue(word, out var tex))
        {
            return tex;
        }

        const int W = 160, H = 64;
        var image = Raylib.GenImageColor(W, H, new Color(235, 240, 250, 255));
        Raylib.ImageDrawRectangle(ref image, 4, 4, W - 8, H - 8, new Color(20, 26, 40, 255));
        int size = 44;
        while (size > 12 && Raylib.MeasureText(word, size) > W - 20)
        {
            size -= 2;
        }

        int w = Raylib.MeasureText(word, size);
        Raylib.ImageDrawText(ref image, word, (W - w) / 2, (H - size) / 2 + 2, size, new Color(255, 255, 255, 255));
        tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _tags[word] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _tags.Values)
        {
            Raylib.UnloadTexture(t);
        }

        _tags.Clear();
    }

    /// <summary>
    /// An arrow pointing down at <paramref name="tip"/>: a head <paramref name="halfWidth"/> wide each side and
    /// <paramref name="headHeight"/> tall, under a shaft <paramref name="shaftHalf"/> wide each side up to
    /// <paramref name="shaftTop"/> (all in arrow heights along <paramref name="right"/> and <paramref name="up"/>).
    /// </summary>
    private static void Arrow(Vector3 tip, Vector3 right, Vector3 up, float halfWidth, float headHeight, float shaftHalf, float shaftTop, Color top, Color bottom)
    {
        var headL = tip + (up * headHeight) - (right * halfWidth);
        var headR = tip + (up * headHeight) + (right * halfWidth);
        Triangle(tip, bottom, headR, top, headL, top);

        var a = tip + (up * (headHeight - 0.02f)) - (right * shaftHalf);
        var b = tip + (up * (headHeight - 0.02f)) + (right * shaftHalf);
        var cc = tip + (up * shaftTop) + (right * shaftHalf);
        var d = tip + (up * shaftTop) - (right * shaftHalf);
        Triangle(a, top, b, top, cc, top);
        Triangle(a, top, cc, top, d, top);
    }

    private static void Triangle(Vector3 a, Color ca, Vector3 b, Color cb, Vector3 c, Color cc)
    {
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Color Bytes(Vector4 c, float alpha) =>
        new((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)(Math.Clamp(alpha, 0, 1) * 255));
}
