using System.Numerics;

namespace TapDerby.Game.Data;

/// <summary>
/// The race track's shape: two straights parallel to X joined by two half-circle bends, lanes numbered from the inside.
/// Runners go anticlockwise seen from above; the finish line crosses the straight at z &lt; 0 at x = 0.
/// </summary>
/// <remarks>The renderer builds the track mesh from the same numbers, so painted lanes and paths always agree.</remarks>
public static class Stadium
{
    public static float Straight => Catalogue.StraightLength;

    /// <summary>The stadium's track model, from the same numbers as the runners' paths.</summary>
    public static TrackModel Track { get; } = new(Catalogue.StraightLength, Catalogue.InnerRadius, Catalogue.LaneCount, Catalogue.LaneWidth);

    /// <summary>Radius of a lane's centre line.</summary>
    public static float LaneRadius(int lane) => Catalogue.InnerRadius + (lane + 0.5f) * Catalogue.LaneWidth;

    /// <summary>Length of one lap along a lane's centre line.</summary>
    public static float LapLength(int lane) => 2 * Straight + 2 * MathF.PI * LaneRadius(lane);

    /// <summary>Outer edge radius of the track.</summary>
    public static float OuterRadius => Catalogue.InnerRadius + Catalogue.LaneCount * Catalogue.LaneWidth;

    /// <summary>
    /// The point at distance <paramref name="s"/> along a lane, measured from the finish line (x = 0 on the near straight),
    /// running towards +X first.
    /// </summary>
    public static Vector3 PointOnLane(int lane, float s) => PointAtRadius(LaneRadius(lane), s);

    public static Vector3 PointAtRadius(float r, float s)
    {
        float half = Straight / 2;
        float lap = 2 * Straight + 2 * MathF.PI * r;
        s = ((s % lap) + lap) % lap;
        float bend = MathF.PI * r;

        // Near straight, from the line to its end (+X), at z = -r.
        if (s < half)
        {
            return new Vector3(s, 0, -r);
        }

        s -= half;
        if (s < bend)
        {
            float a = -MathF.PI / 2 + s / r;
            return new Vector3(half + r * MathF.Cos(a), 0, r * MathF.Sin(a));
        }

        s -= bend;
        if (s < Straight)
        {
            return new Vector3(half - s, 0, r);
        }

        s -= Straight;
        if (s < bend)
        {
            float a = MathF.PI / 2 + s / r;
            return new Vector3(-half + r * MathF.Cos(a), 0, r * MathF.Sin(a));
        }

        s -= bend;
        return new Vector3(-half + s, 0, -r);
    }

    /// <summary>Points every <paramref name="step"/> units along a lane for one lap, starting at distance <paramref name="start"/>.</summary>
    public static Vector3[] LanePoints(int lane, float start, float step = 4f)
    {
        float lap = LapLength(lane);
        int n = Math.Max(8, (int)MathF.Round(lap / step));
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            pts[i] = PointOnLane(lane, start + lap * i / n);
        }

        return pts;
    }
}
