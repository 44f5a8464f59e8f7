using System.Numerics;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// Which models cover what lies behind them completely, so they can be drawn with colour blending off: a software
/// rasteriser then writes their pixels instead of reading, mixing and writing back every one of them.
/// </summary>
/// <remarks>A model is drawn among the opaque world only when every vertex colour is fully opaque and its tint is too;
/// anything else (a see-through tint, a translucent piece) goes to the blended group drawn after the opaque world and
/// the sky, so what shows through it is already there.</remarks>
internal static class Opacity
{
    /// <summary>True when every colour (packed as <see cref="MeshData.Pack(Vector4)"/>) has full alpha.</summary>
    public static bool AllOpaque(IReadOnlyList<uint> colours)
    {
        for (int i = 0; i < colours.Count; i++)
        {
            if (colours[i] >> 24 != 255)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// True when a model whose vertex colours are all opaque (<paramref name="opaqueColours"/>) and drawn in
    /// <paramref name="tint"/> hides everything behind it. The tint's alpha reaches the shader as a byte, so only a
    /// tint whose alpha rounds to 255 is opaque; a tint that is not a number counts as see-through.
    /// </summary>
    public static bool Covers(bool opaqueColours, Vector4 tint) => opaqueColours && tint.W >= 1f;
}
