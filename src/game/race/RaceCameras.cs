using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// A camera that follows the runner tagged "Player" with an offset in the runner's own frame, easing after it so the
/// view stays calm at speed. It freezes with the race when the time scale is 0.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>Offset from the runner in its frame: x to its right (the outside of the track), y up, z ahead.</summary>
    public Vector3 Offset = new(0, 3.2f, -7f);

    /// <summary>Point looked at, in the runner's frame.</summary>
    public Vector3 LookOffset = new(0, 1f, 4f);

    /// <summary>How quickly the camera catches up (per second).</summary>
    public float Stiffness = 5f;

    /// <summary>
    /// Where the camera comes from the first time it is shown (optional): it then glides in from there instead of
    /// jumping, so the chase view does not open inside the starting box while the runner is still in its stall.
    /// </summary>
    public SceneObject? GlideInFrom;

    /// <summary>
    /// A solid object the camera must never fly through while it is shown (optional): the starting box with its
    /// gates. Near it the camera's height has a floor that rises smoothly to just over the object's top, so a glide
    /// that would cross it climbs over it instead.
    /// </summary>
    public SceneObject? KeepClearOf;

    /// <summary>The kept-clear object's size in its own frame: half its width (x), its top (y), half its depth (z).</summary>
    public Vector3 KeepClearSize;

    /// <summary>How far the camera stays from the kept-clear object's sides and top.</summary>
    public float Clearance = 1.6f;

    /// <summary>Over what distance beyond the clearance the height floor falls back to the ground.</summary>
    public float ClearanceRamp = 4f;

    private SceneObject? _target;
    private bool _shownBefore;

    public override void OnEnable()
    {
        _target = FindWithTag("Player");
        if (!_shownBefore && GlideInFrom is not null && _target is not null)
        {
            Owner.Position = Clear(GlideInFrom.Position);
            Owner.LookAt(Aim());
        }
        else
        {
            Snap();
        }

        _shownBefore = true;
    }

    private void Snap()
    {
        if (_target is null)
        {
            return;
        }

        Owner.Position = Clear(_target.Position + Vector3.Transform(Offset, _target.Rotation));
        Owner.LookAt(Aim());
    }

    /// <summary>The point lifted onto the height floor round the kept-clear object, if it is below it.</summary>
    private Vector3 Clear(Vector3 p)
    {
        var o = KeepClearOf;
        if (o is null || !o.ActiveInHierarchy)
        {
            return p;
        }

        var local = Vector3.Transform(p - o.Position, Quaternion.Inverse(o.Rotation));
        float dx = MathF.Max(0, MathF.Abs(local.X) - KeepClearSize.X - Clearance);
        float dz = MathF.Max(0, MathF.Abs(local.Z) - KeepClearSize.Z - Clearance);
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d >= ClearanceRamp)
        {
            return p;
        }

        // Flat over the object and its clearance, then a smooth shoulder down to the ground: no step in the path.
        float f = 1 - d / ClearanceRamp;
        f = f * f * (3 - 2 * f);
        float floor = o.Position.Y + (KeepClearSize.Y + Clearance) * f;
        if (p.Y < floor)
        {
            p.Y = floor;
        }

        return p;
    }

    private Vector3 Aim() => _target!.Position + Vector3.Transform(LookOffset, _target.Rotation);

    public override void Update()
    {
        if (_target is null || !_target.ActiveInHierarchy)
        {
            _target = FindWithTag("Player");
            Snap();
            return;
        }

        float dt = Time.deltaTime;
        if (dt <= 0)
        {
            return;
        }

        var want = _target.Position + Vector3.Transform(Offset, _target.Rotation);
        float k = 1f - MathF.Exp(-Stiffness * dt);
        Owner.Position = Clear(Vector3.Lerp(Owner.Position, want, k));
        Owner.LookAt(Aim());
    }
}

/// <summary>The intro camera: a flight over the stadium through timed key views, over the 30 s before the countdown.</summary>
public sealed class IntroFlyover : Component
{
    /// <summary>Key views: time in seconds from the first frame, camera position, point looked at.</summary>
    public (float Time, Vector3 Position, Vector3 Target)[] Keys = Array.Empty<(float, Vector3, Vector3)>();

    private double _t;

    public override void OnEnable() => Apply(0);

    public override void Update()
    {
        _t += Time.deltaTime;
        Apply((float)_t);
    }

    private void Apply(float t)
    {
        if (Keys.Length == 0)
        {
            return;
        }

        int i = 0;
        while (i < Keys.Length - 1 && Keys[i + 1].Time <= t)
        {
            i++;
        }

        if (i >= Keys.Length - 1)
        {
            Place(Keys[^1].Position, Keys[^1].Target);
            return;
        }

        var a = Keys[i];
        var b = Keys[i + 1];
        float f = Math.Clamp((t - a.Time) / MathF.Max(0.001f, b.Time - a.Time), 0f, 1f);
        f = f * f * (3 - 2 * f);
        Place(Vector3.Lerp(a.Position, b.Position, f), Vector3.Lerp(a.Target, b.Target, f));
    }

    private void Place(Vector3 position, Vector3 target)
    {
        Owner.Position = position;
        Owner.LookAt(target);
    }
}
