using Raylib_cs;

namespace TapDerby.Desktop.Window;

/// <summary>The window icon, drawn in code: a gold horseshoe on a red rounded tile.</summary>
internal static class WindowIcon
{
    public static void Apply()
    {
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        var red = new Color(220, 56, 66, 255);
        var dark = new Color(150, 30, 40, 255);
        var gold = new Color(255, 199, 51, 255);
        Raylib.ImageDrawCircle(ref img, 14, 14, 12, dark);
        Raylib.ImageDrawCircle(ref img, 49, 14, 12, dark);
        Raylib.ImageDrawCircle(ref img, 14, 49, 12, dark);
        Raylib.ImageDrawCircle(ref img, 49, 49, 12, dark);
        Raylib.ImageDrawRectangle(ref img, 2, 14, 60, 36, dark);
        Raylib.ImageDrawRectangle(ref img, 14, 2, 36, 60, dark);
        Raylib.ImageDrawCircle(ref img, 14, 13, 11, red);
        Raylib.ImageDrawCircle(ref img, 49, 13, 11, red);
        Raylib.ImageDrawCircle(ref img, 14, 46, 11, red);
        Raylib.ImageDrawCircle(ref img, 49, 46, 11, red);
        Raylib.ImageDrawRectangle(ref img, 3, 13, 58, 34, red);
        Raylib.ImageDrawRectangle(ref img, 14, 2, 36, 56, red);

        // Horseshoe: a thick ring open at the bottom, with two nail-head dots.
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - 31.5f, dy = y - 30f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d >= 12 && d <= 21 && !(dy > 6 && MathF.Abs(dx) < 13))
                {
                    Raylib.ImageDrawPixel(ref img, x, y, gold);
                }
            }
        }

        Raylib.ImageDrawRectangle(ref img, 9, 36, 10, 12, gold);
        Raylib.ImageDrawRectangle(ref img, 45, 36, 10, 12, gold);
        Raylib.ImageDrawCircle(ref img, 16, 27, 2, dark);
        Raylib.ImageDrawCircle(ref img, 47, 27, 2, dark);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}
