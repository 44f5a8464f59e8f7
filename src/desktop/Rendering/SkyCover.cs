using System.Numerics;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// How far down the sky can be seen past the ground: from an eye above a flat square of ground, every direction steep
/// enough downwards meets the square before anything else of the view's depth range ends, so the part of the sky dome
/// below that elevation lies wholly behind ground pixels and need not be drawn at all.
/// </summary>
/// <remarks>A software rasteriser pays for every pixel of the dome it tests against the depth buffer, hidden or not; the
/// dome's lower half, always behind the ground in a race, was about a sixteenth of the frame.</remarks>
internal static class SkyCover
{
    /// <summary>Returned when the ground hides no part of the sky for certain.</summary>
    public const float Nothing = -90f;

    /// <summary>
    /// The elevation (degrees, negative) below which every direction from <paramref name="eye"/> meets the square
    /// <paramref name="square"/> of a ground model placed by <paramref name="world"/>, at a view depth between
    /// <paramref name="near"/> and <paramref name="far"/> for any direction of the view (<paramref name="cornerCos"/> is the
    /// cosine of the angle between the view's axis and its corners); <see cref="Nothing"/> when it cannot be sure (the
    /// eye is outside the square or below its top, or the ground is tilted).
    /// </summary>
    public static float Below(Vector3 eye, Matrix4x4 world, GroundSquare square, float near, float far, float cornerCos)
    {
        // The square must stay level: its own X and Z stay horizontal and its up stays up.
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        float sx = ax.Length(), sy = ay.Y, sz = az.Length();
        const float Level = 1e-4f;
        if (!(sx > 0 && sy > 0 && sz > 0) || MathF.Abs(ax.Y) > Level * sx || MathF.Abs(az.Y) > Level * sz
            || MathF.Abs(ay.X) > Level * sy || MathF.Abs(ay.Z) > Level * sy || MathF.Abs(Vector3.Dot(ax, az)) > Level * sx * sz
            || !(square.Half > 0) || !Matrix4x4.Invert(world, out var toLocal))
        {
            return Nothing;
        }

        var local = Vector3.Transform(eye, toLocal);
        float height = (local.Y - square.Top) * sy;
        float reach = MathF.Min((square.Half - MathF.Abs(local.X)) * sx, (square.Half - MathF.Abs(local.Z)) * sz);
        float farDepth = far * 0.99f;

        // The nearest ground point is straight down, at least `height` away; seen at the edge of the view its depth is
        // cornerCos of that, which must stay past the near plane or the ground there would be clipped away.
        if (!(reach > 0) || !(height * cornerCos > near * 1.01f) || !(farDepth > height) || !Finite.Of(local))
        {
            return Nothing;
        }

        // Points beyond the far plane are clipped, so only ground within it counts.
        reach = MathF.Min(reach, MathF.Sqrt((farDepth * farDepth) - (height * height)));
        return -MathF.Atan2(height, reach) * 180f / MathF.PI;
    }
}
