using System.Numerics;

namespace TapDerby.Platform;

/// <summary>
/// Trigger detection of a scene. Each frame every body is swept from where it was last frame to where it is now, and
/// every active trigger it touched that it did not touch last frame reports an entry.
/// </summary>
/// <remarks>
/// Sweeping means no body can cross a thin finish line unseen, however fast it runs or however long the frame.
/// Entries of one frame are delivered in the order they happened along the frame's movement, so two runners crossing
/// a line in the same frame arrive in their true order. A trigger that is hidden forgets what it touched, so one shown
/// while a body overlaps it reports that body on the next frame.
/// </remarks>
public sealed class TriggerWorld
{
    private readonly Scene _scene;
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _bodies = new();
    private HashSet<long> _touching = new();
    private HashSet<long> _touchingNext = new();

    // This frame's entries, in the order found, then sorted by the moment along the movement. A plain array and an
    // insertion sort (a frame has a handful of entries at most): the library's list and sort of a value type are
    // compiled on first use, which a race's first frames in a fresh process would wait for.
    private Entry[] _entries = new Entry[8];
    private int _entryCount;

    private struct Entry
    {
        public float T;
        public Collider Trigger;
        public Collider Body;
    }

    private int _nextId = 1;

    // Per frame, for each trigger: shown or not, where it is and the radius of a ball around it, so that a body far
    // from it is passed over before the exact swept test.
    private bool[] _triggerOn = Array.Empty<bool>();
    private Vector3[] _triggerCenter = Array.Empty<Vector3>();
    private float[] _triggerReach = Array.Empty<float>();

    // Every point the exact test can accept lies within the two volumes' balls added together; the margin keeps
    // rounding from turning away a touch the exact test would report.
    private const float ReachMargin = 1e-3f;
    private static readonly float Sqrt3 = MathF.Sqrt(3f);

    internal TriggerWorld(Scene scene)
    {
        _scene = scene;
    }

    internal void Rebuild(List<Component> components)
    {
        _triggers.Clear();
        _bodies.Clear();
        foreach (var c in components)
        {
            if (c is Collider col)
            {
                if (col.Id == 0)
                {
                    col.Id = _nextId++;
                }

                (col.IsTrigger ? _triggers : _bodies).Add(col);
            }
        }

        if (_triggerOn.Length < _triggers.Count)
        {
            _triggerOn = new bool[_triggers.Count];
            _triggerCenter = new Vector3[_triggers.Count];
            _triggerReach = new float[_triggers.Count];
        }
    }

    /// <summary>The radius of a ball around the trigger's centre that holds its whole volume.</summary>
    private static float TriggerReach(Collider trigger) =>
        trigger is SphereCollider s ? s.WorldRadius : ((BoxCollider)trigger).WorldHalfExtents.Length();

    /// <summary>
    /// How far past a trigger's own ball the swept test can reach for this body: a body's extents measured along any
    /// frame's axes are each at most its own radius, so together at most the square root of 3 times it.
    /// </summary>
    private static float BodyReach(Collider body) =>
        Sqrt3 * (body is SphereCollider s ? s.WorldRadius : ((BoxCollider)body).WorldHalfExtents.Length());

    /// <summary>Runs detection for this frame and delivers the entries.</summary>
    internal void Step(long frame)
    {
        _entryCount = 0;
        _touchingNext.Clear();
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            bool on = trigger.isActiveAndEnabled;
            _triggerOn[t] = on;
            if (on)
            {
                _triggerCenter[t] = trigger.WorldCenter;
                _triggerReach[t] = TriggerReach(trigger);
            }
        }

        for (int b = 0; b < _bodies.Count; b++)
        {
            var body = _bodies[b];
            if (!body.isActiveAndEnabled)
            {
                continue;
            }

            var now = body.WorldCenter;
            var from = body.LastSeenFrame == frame - 1 ? body.PreviousCenter : now;
            var move = now - from;
            float move2 = move.LengthSquared();
            float bodyReach = -1;
            for (int t = 0; t < _triggers.Count; t++)
            {
                var trigger = _triggers[t];
                if (!_triggerOn[t] || !trigger.ReactsTo(body.Layer) || trigger.Owner == body.Owner)
                {
                    continue;
                }

                if (bodyReach < 0)
                {
                    bodyReach = BodyReach(body);
                }

                // Nearest point of the movement to the trigger's centre, against the two balls together.
                var rel = from - _triggerCenter[t];
                float k = move2 < 1e-12f ? 0f : Math.Clamp(-Vector3.Dot(rel, move) / move2, 0f, 1f);
                float reach = ((_triggerReach[t] + bodyReach) * (1 + ReachMargin)) + ReachMargin;
                if ((rel + (move * k)).LengthSquared() > reach * reach)
                {
                    continue;
                }

                if (Sweep(trigger, body, from, now, out float at))
                {
                    long key = ((long)trigger.Id << 32) | (uint)body.Id;
                    _touchingNext.Add(key);
                    if (!_touching.Contains(key))
                    {
                        AddEntry(at, trigger, body);
                    }
                }
            }

            body.PreviousCenter = now;
            body.LastSeenFrame = frame;
        }

        (_touching, _touchingNext) = (_touchingNext, _touching);
        SortEntries();
        for (int i = 0; i < _entryCount; i++)
        {
            var trigger = _entries[i].Trigger;
            var body = _entries[i].Body;
            if (!trigger.Owner.ActiveInHierarchy || !body.Owner.ActiveInHierarchy)
            {
                continue; // hidden by an earlier entry's handler in this frame
            }

            var comps = trigger.Owner.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c].enabled && comps[c].Started)
                {
                    comps[c].OnTriggerEnter(body);
                }
            }
        }
    }

    private void AddEntry(float at, Collider trigger, Collider body)
    {
        if (_entryCount == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        _entries[_entryCount] = new Entry { T = at, Trigger = trigger, Body = body };
        _entryCount++;
    }

    /// <summary>Sorts the entries by moment, ties in the order they were found (an insertion sort keeps that order).</summary>
    private void SortEntries()
    {
        for (int i = 1; i < _entryCount; i++)
        {
            var e = _entries[i];
            int j = i - 1;
            while (j >= 0 && _entries[j].T > e.T)
            {
                _entries[j + 1] = _entries[j];
                j--;
            }

            _entries[j + 1] = e;
        }
    }

    /// <summary>
    /// Does a body moving from <paramref name="from"/> to <paramref name="to"/> touch the trigger this frame?
    /// <paramref name="at"/> is the fraction of the movement at which it first touches.
    /// </summary>
    internal static bool Sweep(Collider trigger, Collider body, Vector3 from, Vector3 to, out float at)
    {
        var center = trigger.WorldCenter;
        if (trigger is SphereCollider sphere)
        {
            float r = sphere.WorldRadius + (body is SphereCollider bs ? bs.WorldRadius : body.HalfExtentsIn(Quaternion.Identity).Length());
            return SegmentSphere(from - center, to - center, r, out at);
        }

        var box = (BoxCollider)trigger;
        var rot = box.Owner.Rotation;
        var inv = Quaternion.Inverse(rot);
        var a = Vector3.Transform(from - center, inv);
        var b = Vector3.Transform(to - center, inv);
        var half = box.WorldHalfExtents + body.HalfExtentsIn(rot);
        return SegmentBox(a, b, half, out at);
    }

    private static bool SegmentBox(Vector3 a, Vector3 b, Vector3 half, out float at)
    {
        float tMin = 0f, tMax = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float p = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (p < -h || p > h)
                {
                    at = 0;
                    return false;
                }

                continue;
            }

            float t1 = (-h - p) / v;
            float t2 = (h - p) / v;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                at = 0;
                return false;
            }
        }

        at = tMin;
        return true;
    }

    private static bool SegmentSphere(Vector3 a, Vector3 b, float r, out float at)
    {
        var d = b - a;
        float len2 = d.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(-Vector3.Dot(a, d) / len2, 0f, 1f);
        var closest = a + d * t;
        if (closest.LengthSquared() > r * r)
        {
            at = 0;
            return false;
        }

        // First touch: solve |a + d s| = r for the smaller root.
        if (a.LengthSquared() <= r * r || len2 < 1e-12f)
        {
            at = 0;
            return true;
        }

        float bq = Vector3.Dot(a, d);
        float c = a.LengthSquared() - r * r;
        float disc = bq * bq - len2 * c;
        at = disc < 0 ? t : Math.Clamp((-bq - MathF.Sqrt(disc)) / len2, 0f, 1f);
        return true;
    }

    public override string ToString() => $"{_scene.Name}: {_triggers.Count} triggers, {_bodies.Count} bodies";
}
