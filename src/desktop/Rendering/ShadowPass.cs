/*
 * Gathers the frame's animal shadows, then draws them together as flat translucent ellipses. The
 * renderer calls Clear, Add per accepted animal, then Draw once blending is on. The parallel
 * arrays share an index, and Draw keeps the entries, so Clear must start each frame.
 */
using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Rendering;

/// <summary>Soft blob shadows under the animals: a dark translucent ellipse each, long along the animal's heading.</summary>
internal sealed class ShadowPass
{
    private const int Segments = 12;
    private readonly Vector3[] _at = new Vector3[512];
    private readonly float[] _size = new float[512];
    private readonly Vector2[] _dir = new Vector2[512];
    private int _count;

    public void Clear() => _count = 0;

    /// <summary>A shadow at <paramref name="at"/> of length <paramref name="size"/>, heading along <paramref name="forward"/>.</summary>
    public void Add(Vector3 at, float size, Vector3 forward)
    {
        // When all 512 slots are taken, further shadows are dropped until the next Clear.
        if (_count == _at.Length)
        {
            return;
        }

        _at[_count] = at;
        _size[_count] = size;
        var flat = new Vector2(forward.X, forward.Z);
        // A nearly vertical forward has no ground heading, and normalising zero gives NaN, so +Z
        // stands in.
        _dir[_count] = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.UnitY;
        _count++;
    }

    public void Draw()
    {
        if (_count == 0)
        {
            return;
        }

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(20, 25, 15, 70);
        for (int i = 0; i < _count; i++)
        {
            // Lifted slightly so the ellipse does not flicker against ground at the same height.
            var at = _at[i] + new Vector3(0, 0.035f, 0);
            // Size acts as a half-length: 1 gives an ellipse 2 long and 0.9 wide.
            float side = _size[i] * 0.45f;
            float along = _size[i];
            var f = _dir[i];
            for (int s = 0; s < Segments; s++)
            {
                float a0 = MathF.Tau * s / Segments;
                float a1 = MathF.Tau * (s + 1) / Segments;
                float u0 = MathF.Cos(a0) * along, v0 = MathF.Sin(a0) * side;
                float u1 = MathF.Cos(a1) * along, v1 = MathF.Sin(a1) * side;
                Rlgl.Vertex3f(at.X, at.Y, at.Z);
                Rlgl.Vertex3f(at.X + f.X * u1 + f.Y * v1, at.Y, at.Z + f.Y * u1 - f.X * v1);
                Rlgl.Vertex3f(at.X + f.X * u0 + f.Y * v0, at.Y, at.Z + f.Y * u0 - f.X * v0);
            }
        }

        Rlgl.End();
        // Vertices are only queued until this flush, which must precede restoring culling and
        // depth writes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
