using System.Numerics;

namespace TapDerby.Desktop.Interface;

/// <summary>
/// Rectangle sums for what an opaque panel hides. A software rasteriser pays for every blended pixel, also those a
/// panel drawn later covers, so the dim and the drop shadow under an opaque panel are drawn only around the part of
/// the panel that is surely covered. Rectangles are (x, y, width, height) on the canvas.
/// </summary>
internal static class OpaqueCover
{
    /// <summary>
    /// The largest axis-aligned rectangle, less a margin, that a rounded box of <paramref name="radius"/> surely
    /// covers: a rectangle inset by 0.3 of the radius keeps its corners inside the corner arcs, and the margin keeps
    /// pixel rounding at small window scales from uncovering an edge pixel.
    /// </summary>
    public static Vector4 Inner(Vector4 box, float radius)
    {
        const float Margin = 2;
        float m = Math.Min(box.Z, box.W);
        radius = Math.Clamp(radius, 0, Math.Max(0, m / 2));
        float inset = radius * 0.3f + Margin;
        float w = box.Z - inset * 2, h = box.W - inset * 2;
        return w > 0 && h > 0 ? new Vector4(box.X + inset, box.Y + inset, w, h) : default;
    }

    /// <summary>
    /// Splits <paramref name="outer"/> less <paramref name="hole"/> into at most four rectangles that do not overlap
    /// (a band above and below the hole across the whole width, and one each side of it between them), written into
    /// <paramref name="parts"/>; returns how many. A hole that misses the outer rectangle leaves it whole.
    /// </summary>
    public static int Around(Vector4 outer, Vector4 hole, Span<Vector4> parts)
    {
        float ox0 = outer.X, oy0 = outer.Y, ox1 = outer.X + outer.Z, oy1 = outer.Y + outer.W;
        if (outer.Z <= 0 || outer.W <= 0)
        {
            return 0;
        }

        float hx0 = Math.Max(hole.X, ox0), hy0 = Math.Max(hole.Y, oy0);
        float hx1 = Math.Min(hole.X + hole.Z, ox1), hy1 = Math.Min(hole.Y + hole.W, oy1);
        if (hole.Z <= 0 || hole.W <= 0 || hx0 >= hx1 || hy0 >= hy1)
        {
            parts[0] = outer;
            return 1;
        }

        int n = 0;
        if (hy0 > oy0)
        {
            parts[n++] = new Vector4(ox0, oy0, outer.Z, hy0 - oy0);
        }

        if (hy1 < oy1)
        {
            parts[n++] = new Vector4(ox0, hy1, outer.Z, oy1 - hy1);
        }

        if (hx0 > ox0)
        {
            parts[n++] = new Vector4(ox0, hy0, hx0 - ox0, hy1 - hy0);
        }

        if (hx1 < ox1)
        {
            parts[n++] = new Vector4(hx1, hy0, ox1 - hx1, hy1 - hy0);
        }

        return n;
    }
}
