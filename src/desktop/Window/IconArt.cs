namespace TapDerby.Desktop.Window;

/// <summary>
/// The game's icon, drawn in code at any size: a gold horseshoe with two nail heads on a red rounded tile with a darker
/// rim. The shapes are laid out on a 64-unit grid and each pixel is the average of 4x4 samples, so every size has
/// smooth edges. The window uses it at 64 pixels; tools/IconMaker writes the package icons from it.
/// </summary>
internal static class IconArt
{
    private const int Samples = 4;

    private static readonly (byte R, byte G, byte B) Red = (220, 56, 66), Dark = (150, 30, 40), Gold = (255, 199, 51);

    /// <summary>The icon as <paramref name="size"/> x <paramref name="size"/> RGBA pixels, rows top-down, not premultiplied.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        float unit = 64f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / Samples) * unit, v = (y + (sy + 0.5f) / Samples) * unit;
                        if (ColourAt(u, v) is { } c)
                        {
                            r += c.R;
                            g += c.G;
                            b += c.B;
                            a++;
                        }
                    }
                }

                int i = (y * size + x) * 4;
                if (a > 0)
                {
                    pixels[i] = (byte)MathF.Round(r / a);
                    pixels[i + 1] = (byte)MathF.Round(g / a);
                    pixels[i + 2] = (byte)MathF.Round(b / a);
                    pixels[i + 3] = (byte)MathF.Round(255f * a / (Samples * Samples));
                }
            }
        }

        return pixels;
    }

    /// <summary>The colour at a point of the 64-unit grid, or null where the icon is transparent.</summary>
    private static (byte R, byte G, byte B)? ColourAt(float u, float v)
    {
        // Nail heads, over the horseshoe.
        if (Within(u, v, 16.5f, 27.5f, 2) || Within(u, v, 47.5f, 27.5f, 2))
        {
            return Dark;
        }

        // The horseshoe: a thick ring open at the bottom, and its two heels.
        float dx = u - 32, dy = v - 30.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if ((d >= 12 && d <= 21 && !(dy > 6.5f && MathF.Abs(dx) < 13)) || Inside(u, v, 9, 36, 10, 12) || Inside(u, v, 45, 36, 10, 12))
        {
            return Gold;
        }

        // The red face, a little above the dark rim, so the rim shows as a lip along the bottom.
        if (Rounded(u, v, 3, 2, 58, 56, 11))
        {
            return Red;
        }

        return Rounded(u, v, 2, 2, 60, 60, 12) ? Dark : null;
    }

    private static bool Within(float u, float v, float cx, float cy, float radius) =>
        (u - cx) * (u - cx) + (v - cy) * (v - cy) <= radius * radius;

    private static bool Inside(float u, float v, float x, float y, float w, float h) => u >= x && u < x + w && v >= y && v < y + h;

    /// <summary>Inside the rectangle with corners rounded by <paramref name="radius"/>.</summary>
    private static bool Rounded(float u, float v, float x, float y, float w, float h, float radius)
    {
        if (!Inside(u, v, x, y, w, h))
        {
            return false;
        }

        float cx = Math.Clamp(u, x + radius, x + w - radius), cy = Math.Clamp(v, y + radius, y + h - radius);
        return Within(u, v, cx, cy, radius);
    }
}
