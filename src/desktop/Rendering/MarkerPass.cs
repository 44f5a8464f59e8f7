using System.Numerics;
using Raylib_cs;
using TapDerby.Platform;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// Arrows floating over the objects that ask for one (<see cref="OverheadMarker"/>), pointing down at them, facing the
/// camera, bobbing gently, and drawn over everything so that no rival, rail or roof hides them in any view.
/// </summary>
/// <remarks>The arrow keeps a least size on the screen: seen from far away (the intro's high views) it grows.</remarks>
internal sealed class MarkerPass
{
    private const int Max = 16;

    /// <summary>Smallest height of the arrow, and its height per unit of distance from the eye.</summary>
    public const float MinSize = 0.6f, SizePerDistance = 0.045f;

    /// <summary>How far the arrow bobs up and down, and how fast (radians per second of real time).</summary>
    public const float Bob = 0.12f, BobRate = 3.2f;

    private readonly Vector3[] _top = new Vector3[Max];
    private readonly float[] _gap = new float[Max];
    private readonly Vector4[] _colour = new Vector4[Max];
    private int _count;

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
        _count++;
    }

    /// <summary>Where the arrow's tip is and how tall the arrow is, seen from <paramref name="eye"/> at real time <paramref name="clock"/>.</summary>
    public static (Vector3 Tip, float Size) Place(Vector3 modelTop, float gap, Vector3 eye, float clock)
    {
        float size = MathF.Max(MinSize, Vector3.Distance(eye, modelTop) * SizePerDistance);
        float bob = Bob * (0.5f + (0.5f * MathF.Sin(clock * BobRate)));
        return (modelTop + new Vector3(0, gap + bob, 0), size);
    }

    public void Draw(ViewCamera view, float clock)
    {
        if (_count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < _count; i++)
        {
            var (tip, size) = Place(_top[i], _gap[i], view.Position, clock);
            var right = view.Right * size;
            var up = view.Up * size;
            var c = _colour[i];

            // A dark rim first, then the arrow in its colour, lighter towards the top.
            var rim = new Color((byte)18, (byte)22, (byte)32, (byte)235);
            Arrow(tip - (up * 0.16f), right, up, 0.66f, 0.78f, 0.29f, 1.29f, rim, rim);
            var light = Bytes(Vector4.Lerp(c, Vector4.One, 0.35f), c.W);
            var deep = Bytes(c * new Vector4(0.88f, 0.88f, 0.88f, 1f), c.W);
            Arrow(tip, right, up, 0.5f, 0.55f, 0.19f, 1.03f, light, deep);
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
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
