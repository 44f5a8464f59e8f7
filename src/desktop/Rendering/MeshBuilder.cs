using System.Numerics;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// Builds flat-shaded low-poly geometry from boxes, prisms, cylinders, cones, spheres and quads into one or more
/// <see cref="MeshData"/> pieces, starting a new piece before one would pass the 16-bit vertex limit.
/// </summary>
/// <remarks>
/// Every face gets its own vertices, so each face has one normal: the faceted look of the game. Faces of closed solids are
/// wound counter-clockwise seen from outside (the renderer culls back faces); the builder checks each face against the
/// solid's centre and turns it round when needed, so callers never think about winding.
/// </remarks>
public sealed class MeshBuilder
{
    private readonly List<MeshData> _pieces = new() { new MeshData() };
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalTransform = Matrix4x4.Identity;

    /// <summary>The pieces built so far (at least one, possibly empty).</summary>
    public IReadOnlyList<MeshData> Pieces => _pieces;

    /// <summary>Transform applied to everything added from now on.</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _normalTransform = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        }
    }

    /// <summary>Saves the transform and applies <paramref name="local"/> before it (local space of a sub-part).</summary>
    public void Push(Matrix4x4 local)
    {
        _stack.Push(_transform);
        Transform = local * _transform;
    }

    public void Pop() => Transform = _stack.Pop();

    public static uint C(float r, float g, float b, float a = 1f) => MeshData.Pack(new Vector4(r, g, b, a));

    public static uint C(Vector3 rgb) => MeshData.Pack(rgb);

    /// <summary>Scales a packed colour's RGB (shading variants of one palette colour).</summary>
    public static uint Shade(uint c, float k)
    {
        var v = MeshData.Unpack(c);
        return MeshData.Pack(new Vector4(Math.Clamp(v.X * k, 0, 1), Math.Clamp(v.Y * k, 0, 1), Math.Clamp(v.Z * k, 0, 1), v.W));
    }

    /// <summary>
    /// Starts a new piece (unless the current one is still empty), so the parts of a big model get their own bounds and
    /// the renderer can leave out those outside the view.
    /// </summary>
    public void Split()
    {
        if (_pieces[^1].VertexCount > 0)
        {
            _pieces.Add(new MeshData());
        }
    }

    private MeshData Reserve(int vertices)
    {
        var cur = _pieces[^1];
        if (cur.VertexCount + vertices > MeshData.MaxVertices)
        {
            cur = new MeshData();
            _pieces.Add(cur);
        }

        return cur;
    }

    private Vector3 P(Vector3 p) => Vector3.Transform(p, _transform);

    private Vector3 N(Vector3 n)
    {
        var t = Vector3.TransformNormal(n, _normalTransform);
        float len = t.Length();
        return len > 1e-8f ? t / len : Vector3.UnitY;
    }

    /// <summary>A flat polygon face (3 or 4 corners, in local space) facing away from <paramref name="inside"/>.</summary>
    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool quad, uint color, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f && quad)
        {
            n = Vector3.Cross(c - a, d - a);
        }

        if (n.LengthSquared() < 1e-14f)
        {
            return; // degenerate face (a cone's tip side), nothing to draw
        }

        var centre = quad ? (a + b + c + d) / 4 : (a + b + c) / 3;
        if (Vector3.Dot(n, centre - inside) < 0)
        {
            if (quad)
            {
                (b, d) = (d, b);
            }
            else
            {
                (b, c) = (c, b);
            }

            n = -n;
        }

        RawFace(a, b, c, d, quad, Vector3.Normalize(n), color);
    }

    private void RawFace(Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool quad, Vector3 n, uint color) =>
        RawFace(a, b, c, d, quad, n, color, default, default, default, default);

    private void RawFace(Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool quad, Vector3 n, uint color, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
    {
        var m = Reserve(quad ? 4 : 3);
        var wn = N(n);
        int i0 = m.AddVertex(P(a), wn, color, ta);
        int i1 = m.AddVertex(P(b), wn, color, tb);
        int i2 = m.AddVertex(P(c), wn, color, tc);
        m.AddTriangle(i0, i1, i2);
        if (quad)
        {
            int i3 = m.AddVertex(P(d), wn, color, td);
            m.AddTriangle(i0, i2, i3);
        }
    }

    /// <summary>The front normal of a quad wound as given; false when the quad is degenerate.</summary>
    private static bool QuadNormal(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out Vector3 n)
    {
        n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f)
        {
            n = Vector3.Cross(c - a, d - a);
        }

        if (n.LengthSquared() < 1e-14f)
        {
            return false;
        }

        n = Vector3.Normalize(n);
        return true;
    }

    /// <summary>A single triangle wound as given (front side counter-clockwise); both sides when asked.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, uint color, bool doubleSided = false)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f)
        {
            return;
        }

        n = Vector3.Normalize(n);
        RawFace(a, b, c, default, false, n, color);
        if (doubleSided)
        {
            RawFace(a, c, b, default, false, -n, color);
        }
    }

    /// <summary>A quad wound as given (a, b, c, d counter-clockwise seen from its front); both sides when asked.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint color, bool doubleSided = false)
    {
        if (!QuadNormal(a, b, c, d, out var n))
        {
            return;
        }

        RawFace(a, b, c, d, true, n, color);
        if (doubleSided)
        {
            RawFace(a, d, c, b, true, -n, color);
        }
    }

    /// <summary>
    /// A quad wound as given (a, b, c, d counter-clockwise seen from its front) carrying texture coordinates, for
    /// surfaces a shader paints in detail (the crowd).
    /// </summary>
    public void MappedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, uint color)
    {
        if (QuadNormal(a, b, c, d, out var n))
        {
            RawFace(a, b, c, d, true, n, color, ta, tb, tc, td);
        }
    }

    /// <summary>An upward-facing quad on a horizontal plane (ground, paint), wound so its front faces +Y.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.Y < 0)
        {
            Quad(a, d, c, b, color);
        }
        else
        {
            Quad(a, b, c, d, color);
        }
    }

    /// <summary>
    /// A run of upward-facing quads on a horizontal plane, quad k between edges k and k + 1 (each wound like
    /// <see cref="FlatQuad"/>). Neighbouring quads share the vertices of their common edge: one normal and one colour,
    /// so the band looks the same as separate quads with half the vertices.
    /// </summary>
    public void FlatBand(ReadOnlySpan<(Vector3 Left, Vector3 Right)> edges, uint color)
    {
        if (edges.Length < 2)
        {
            return;
        }

        var m = Reserve(edges.Length * 2);
        var up = N(Vector3.UnitY);
        int first = m.VertexCount;
        foreach (var (left, right) in edges)
        {
            m.AddVertex(P(left), up, color);
            m.AddVertex(P(right), up, color);
        }

        for (int k = 0; k + 1 < edges.Length; k++)
        {
            int a = first + (2 * k), b = a + 1, c = a + 3, d = a + 2;
            if (Vector3.Cross(edges[k].Right - edges[k].Left, edges[k + 1].Right - edges[k].Left).Y < 0)
            {
                m.AddTriangle(a, d, c);
                m.AddTriangle(a, c, b);
            }
            else
            {
                m.AddTriangle(a, b, c);
                m.AddTriangle(a, c, d);
            }
        }
    }

    /// <summary>Face flags for <see cref="Block"/>: leave out faces nobody can see (inside a body, against the ground).</summary>
    public const int NegX = 1, PosX = 2, NegY = 4, PosY = 8, NegZ = 16, PosZ = 32, AllFaces = 63;

    /// <summary>A six-faced solid from eight corners, indexed by bits x (1), y (2), z (4); <paramref name="faces"/> picks the faces drawn.</summary>
    public void Block(ReadOnlySpan<Vector3> c, uint color, uint? top = null, uint? bottom = null, int faces = AllFaces)
    {
        var centre = Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            centre += c[i];
        }

        centre /= 8;
        uint side1 = color;
        uint side2 = Shade(color, 0.97f);
        if ((faces & NegX) != 0)
        {
            Face(c[0], c[2], c[6], c[4], true, side2, centre);
        }

        if ((faces & PosX) != 0)
        {
            Face(c[1], c[3], c[7], c[5], true, side2, centre);
        }

        if ((faces & NegY) != 0)
        {
            Face(c[0], c[1], c[5], c[4], true, bottom ?? color, centre);
        }

        if ((faces & PosY) != 0)
        {
            Face(c[2], c[3], c[7], c[6], true, top ?? color, centre);
        }

        if ((faces & NegZ) != 0)
        {
            Face(c[0], c[1], c[3], c[2], true, side1, centre);
        }

        if ((faces & PosZ) != 0)
        {
            Face(c[4], c[5], c[7], c[6], true, side1, centre);
        }
    }

    /// <summary>An axis-aligned box (in the current transform).</summary>
    public void Box(Vector3 centre, Vector3 size, uint color, uint? top = null, int faces = AllFaces)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        var h = size / 2;
        for (int i = 0; i < 8; i++)
        {
            c[i] = centre + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        }

        Block(c, color, top, faces: faces);
    }

    /// <summary>A box given by two opposite corners.</summary>
    public void BoxMinMax(Vector3 min, Vector3 max, uint color, uint? top = null, int faces = AllFaces) => Box((min + max) / 2, max - min, color, top, faces);

    /// <summary>
    /// A four-sided solid from <paramref name="from"/> to <paramref name="to"/> whose rectangular section changes from
    /// <paramref name="sizeFrom"/> to <paramref name="sizeTo"/> (width, height): limbs, necks, tapered bodies.
    /// </summary>
    /// <remarks>In <paramref name="faces"/>, <see cref="NegZ"/> is the cap at <paramref name="from"/> and <see cref="PosZ"/> the one at <paramref name="to"/>.</remarks>
    public void Prism(Vector3 from, Vector3 to, Vector2 sizeFrom, Vector2 sizeTo, uint color, uint? top = null, int faces = AllFaces)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        axis = Vector3.Normalize(axis);
        // Width lies across X where possible; height is what stays perpendicular to both.
        var reference = MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
        var height = Vector3.Normalize(Vector3.Cross(axis, reference));
        var width = Vector3.Normalize(Vector3.Cross(height, axis));
        if (height.Y < 0 || (MathF.Abs(height.Y) < 1e-4f && height.Z < 0))
        {
            height = -height;
        }

        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            bool far = (i & 4) != 0;
            var s = far ? sizeTo : sizeFrom;
            var o = far ? to : from;
            c[i] = o + width * ((i & 1) != 0 ? s.X / 2 : -s.X / 2) + height * ((i & 2) != 0 ? s.Y / 2 : -s.Y / 2);
        }

        Block(c, color, top, faces: faces);
    }

    /// <summary>
    /// Joins two rings of the same number of points (a slice of a rounded body) with quads facing away from
    /// <paramref name="inside"/>; faces whose centre lies below <paramref name="bellyBelowY"/> take <paramref name="belly"/>.
    /// </summary>
    public void Loft(ReadOnlySpan<Vector3> ringA, ReadOnlySpan<Vector3> ringB, uint color, Vector3 inside, uint? belly = null, float bellyBelowY = float.MinValue)
    {
        int n = Math.Min(ringA.Length, ringB.Length);
        for (int k = 0; k < n; k++)
        {
            int j = (k + 1) % n;
            var centre = (ringA[k] + ringA[j] + ringB[k] + ringB[j]) / 4;
            uint col = belly is { } b && centre.Y < bellyBelowY ? b : color;
            Face(ringA[k], ringA[j], ringB[j], ringB[k], true, col, inside);
        }
    }

    /// <summary>Closes a ring with a fan facing away from <paramref name="inside"/>.</summary>
    public void Cap(ReadOnlySpan<Vector3> ring, uint color, Vector3 inside)
    {
        var centre = Vector3.Zero;
        foreach (var p in ring)
        {
            centre += p;
        }

        centre /= ring.Length;
        for (int k = 0; k < ring.Length; k++)
        {
            Face(centre, ring[k], ring[(k + 1) % ring.Length], default, false, color, inside);
        }
    }

    /// <summary>A faceted cylinder or cone (radius 0 at one end) between two points, with end caps.</summary>
    public void Cylinder(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int segments, uint color, uint? capColor = null)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        segments = Math.Clamp(segments, 3, 64);
        var dir = Vector3.Normalize(axis);
        var reference = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(dir, reference));
        var v = Vector3.Cross(dir, u);
        var inside = (from + to) / 2;
        uint cap = capColor ?? color;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments;
            float a1 = MathF.Tau * (i + 1) / segments;
            var r0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var r1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            var p0 = from + r0 * radiusFrom;
            var p1 = from + r1 * radiusFrom;
            var q0 = to + r0 * radiusTo;
            var q1 = to + r1 * radiusTo;
            if (radiusTo <= 1e-5f)
            {
                Face(p0, p1, to, default, false, color, inside);
            }
            else if (radiusFrom <= 1e-5f)
            {
                Face(from, q1, q0, default, false, color, inside);
            }
            else
            {
                Face(p0, p1, q1, q0, true, color, inside);
            }

            if (radiusFrom > 1e-5f)
            {
                Face(from, p1, p0, default, false, cap, to);
            }

            if (radiusTo > 1e-5f)
            {
                Face(to, q0, q1, default, false, cap, from);
            }
        }
    }

    /// <summary>A faceted ellipsoid (a low-poly ball) with the given radii.</summary>
    public void Sphere(Vector3 centre, Vector3 radii, int segments, int rings, uint color, uint? bottomColor = null)
    {
        segments = Math.Clamp(segments, 3, 48);
        rings = Math.Clamp(rings, 2, 32);
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings;
            float t1 = MathF.PI * (r + 1) / rings;
            uint col = bottomColor is { } b && r >= rings / 2 ? b : color;
            for (int s = 0; s < segments; s++)
            {
                float p0 = MathF.Tau * s / segments;
                float p1 = MathF.Tau * (s + 1) / segments;
                var a = centre + radii * Dir(t0, p0);
                var bb = centre + radii * Dir(t0, p1);
                var c = centre + radii * Dir(t1, p1);
                var d = centre + radii * Dir(t1, p0);
                if (r == 0)
                {
                    Face(a, c, d, default, false, col, centre);
                }
                else if (r == rings - 1)
                {
                    Face(a, bb, c, default, false, col, centre);
                }
                else
                {
                    Face(a, bb, c, d, true, col, centre);
                }
            }
        }

        static Vector3 Dir(float theta, float phi) => new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
    }
}
