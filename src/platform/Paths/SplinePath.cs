/*
 * Turns control points into a table of short straight chords once, in the constructor, and answers
 * distance queries from it. The constructor evaluates the curve at even parameter steps into
 * _samples and stores the running chord length up to each one in _distance, so the two arrays
 * share their indexes. Sample finds the chord that holds a distance and interpolates along it.
 * LookRotation uses none of this state; it turns a direction, such as Sample's tangent, into an
 * orientation.
 */
using System.Numerics;

namespace TapDerby.Platform;

/// <summary>
/// A smooth curve through a list of points (a Catmull-Rom spline), measured by arc length so that a follower can move
/// a fixed distance per second. Built once; sampling allocates nothing.
/// </summary>
public sealed class SplinePath
{
    private const int SamplesPerSegment = 24;
    private readonly Vector3[] _samples;
    private readonly float[] _distance;

    public SplinePath(IReadOnlyList<Vector3> points, bool closed)
    {
        if (points.Count < 2)
        {
            throw new ArgumentException("A path needs at least two points.", nameof(points));
        }

        Closed = closed;
        int n = points.Count;
        int segments = closed ? n : n - 1;
        // Each segment stores its start but not its end, so one extra slot holds the final point:
        // four open points give 3 * 24 + 1 = 73 samples.
        _samples = new Vector3[segments * SamplesPerSegment + 1];
        _distance = new float[_samples.Length];
        int k = 0;
        for (int s = 0; s < segments; s++)
        {
            var p0 = Point(points, s - 1, closed);
            var p1 = Point(points, s, closed);
            var p2 = Point(points, s + 1, closed);
            var p3 = Point(points, s + 2, closed);
            for (int i = 0; i < SamplesPerSegment; i++)
            {
                _samples[k++] = CatmullRom(p0, p1, p2, p3, i / (float)SamplesPerSegment);
            }
        }

        _samples[k] = closed ? points[0] : points[n - 1];
        for (int i = 1; i < _samples.Length; i++)
        {
            _distance[i] = _distance[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        }

        Length = _distance[^1];
    }

    public bool Closed { get; }

    /// <summary>Length of one pass along the path.</summary>
    public float Length { get; }

    private static Vector3 Point(IReadOnlyList<Vector3> p, int i, bool closed)
    {
        int n = p.Count;
        if (closed)
        {
            // The remainder keeps the sign of i, so adding n lifts negatives into range: with n =
            // 4, -1 becomes 3.
            return p[((i % n) + n) % n];
        }

        if (i < 0)
        {
            // Mirrors the second point through the first, which makes the curve leave the first
            // point heading straight for the second.
            return p[0] * 2 - p[1];
        }

        if (i >= n)
        {
            return p[n - 1] * 2 - p[n - 2];
        }

        return p[i];
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        // Yields p1 at t = 0 and p2 at t = 1, so neighbouring segments meet at the control points.
        return 0.5f * ((2 * p1) + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    /// <summary>Position and direction of travel at distance <paramref name="d"/> from the start (0..Length).</summary>
    public void Sample(float d, out Vector3 position, out Vector3 tangent)
    {
        d = Math.Clamp(d, 0, Length);
        int lo = 0, hi = _distance.Length - 1;
        // Keeps _distance[lo] <= d and ends with lo and hi adjacent; d = Length ends on the last
        // chord.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distance[mid] <= d)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        float span = _distance[hi] - _distance[lo];
        // Coincident samples give a span near zero, which must not be divided by.
        float f = span > 1e-6f ? (d - _distance[lo]) / span : 0;
        position = Vector3.Lerp(_samples[lo], _samples[hi], f);
        tangent = _samples[hi] - _samples[lo];
        if (tangent.LengthSquared() < 1e-10f)
        {
            tangent = Vector3.UnitZ;
        }
        else
        {
            tangent = Vector3.Normalize(tangent);
        }
    }

    /// <summary>A rotation that looks along <paramref name="forward"/> (+Z) with world up as up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-10f)
        {
            return Quaternion.Identity;
        }

        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        // The cross product vanishes when forward is parallel to up, so the X axis replaces up.
        if (x.LengthSquared() < 1e-10f)
        {
            x = Vector3.Cross(Vector3.UnitX, z);
        }

        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so the rows are the rotated axes and +Z maps to
        // forward.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
