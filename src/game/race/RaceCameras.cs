using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// A camera that follows the runner tagged "Player" from a place in the runner's own frame, easing into that place and
/// after the runner's heading so the view stays calm in the bends. It freezes with the race when the time scale is 0.
/// </summary>
/// <remarks>
/// <para>The camera's place is kept in the runner's frame rather than in the world: eased in the world, a camera trails
/// further behind the faster the runner goes, and the animal shrinks to a speck at full speed. Kept in the runner's
/// frame it stays at the framed distance at every speed, and only the heading is eased.</para>
/// <para>The chase view also frames the race (with <see cref="Standings"/> and <see cref="Manager"/> wired): while the
/// player leads with a rival close behind it swings round the inside of the track to a rear glance, ahead of the
/// player and looking back across it at the chaser; once the race is decided it eases round to the front of the player
/// behind the result. Both swings go round the inside, over the open track, never through the runner or the rail.</para>
/// <para>Wherever the framing puts it, the camera keeps clear of the solid things next to the track: it climbs over the
/// starting box, and near the finish arch it stays between the posts and under the banner (or outside the outer post),
/// with smooth shoulders so the path never steps.</para>
/// </remarks>
public sealed class FollowCamera : Component
{
    /// <summary>Offset from the runner in its frame: x to the runner's outside (towards the outer rail), y up, z ahead.</summary>
    public Vector3 Offset = new(0, 3.2f, -7f);

    /// <summary>Point looked at, in the runner's frame.</summary>
    public Vector3 LookOffset = new(0, 1f, 4f);

    /// <summary>How quickly the camera eases into its place in the runner's frame (per second).</summary>
    public float Stiffness = 5f;

    /// <summary>How quickly the camera's heading turns after the runner's (per second).</summary>
    public float TurnStiffness = 4f;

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

    /// <summary>The kept-clear object's size in its own frame: half its width (x), its top at its front (y), half its depth (z).</summary>
    public Vector3 KeepClearSize;

    /// <summary>
    /// The kept-clear object's top at its back (-z), when lower than at its front (the box's roof behind the opened
    /// front gate): the floor falls smoothly to it from the middle to the back, so a camera passing between the box's
    /// back and the finish arch can stay under the arch's banner. NaN for a flat top.
    /// </summary>
    public float KeepClearBackTop = float.NaN;

    /// <summary>How far the camera stays from the kept-clear object's sides and top.</summary>
    public float Clearance = 1.3f;

    /// <summary>Over what distance beyond the clearance the height floor (and the arch's walls) fall back.</summary>
    public float ClearanceRamp = 4f;

    /// <summary>The finish arch (optional): two posts across the track, in its local x, and a banner between them.</summary>
    public SceneObject? Arch;

    /// <summary>The arch's measures in its own frame: from its middle to each post's centre, half a post's foot, the banner's underside and top.</summary>
    public float ArchPostSpan, ArchPostHalf, ArchBeamBottom, ArchBeamTop;

    /// <summary>How far the camera stays from the arch's posts, and under (or over) its banner.</summary>
    public float ArchClearance = 2f;

    public float ArchBannerClearance = 1.5f;

    /// <summary>The live standings (optional): with them the chase view glances back at a close chaser while the player leads.</summary>
    public RaceStandings? Standings;

    /// <summary>The rear glance's place in the runner's frame (ahead and inside), and its field of view.</summary>
    public Vector3 GlanceOffset = new(-4f, 3.8f, 8.5f);

    public float GlanceFov = 64f;

    /// <summary>Where between the player (0) and the chaser (1) the glance looks.</summary>
    public float GlanceBetween = 0.45f;

    /// <summary>How much higher than the ends of a swing its middle passes, over the rivals on the inside lanes.</summary>
    public float SwingLift = 1.6f;

    /// <summary>
    /// The glance comes in when the player leads and the nearest rival is less than <see cref="GlanceNear"/> units
    /// behind, and goes when the gap grows past <see cref="GlanceFar"/> or the player loses the lead by more than
    /// <see cref="GlanceLostBy"/>: the gaps between keep whichever framing is on, so a rival hovering at one distance
    /// does not make the view flicker.
    /// </summary>
    public float GlanceNear = 9f, GlanceFar = 14f, GlanceLostBy = 0.6f;

    /// <summary>Seconds the swing to and from the glance takes, and the least time either framing is held.</summary>
    public float GlanceSeconds = 2.2f, GlanceHold = 2.5f;

    /// <summary>The race manager (optional): with it the chase view eases round to <see cref="FinishOffset"/> once the race is decided.</summary>
    public gameManager? Manager;

    /// <summary>The result's framing in the runner's frame (ahead and inside), the point it looks at, and the swing's time in race seconds.</summary>
    public Vector3 FinishOffset = new(-3.2f, 1.8f, 6.5f);

    public Vector3 FinishLook = new(0, 0.9f, 0);

    public float FinishSeconds = 1.2f;

    /// <summary>How far into the chase the glance may first come in: the glide from the start view has settled.</summary>
    private const float GlanceAfter = 5f;

    /// <summary>How far a chaser must be behind before the glance first comes in (the lead is the player's).</summary>
    private const float GlanceLeadsBy = 1f;

    private SceneObject? _target;
    private Camera? _camera;
    private float _fov;
    private bool _shownBefore;
    private Vector3 _local;
    private Quaternion _heading = Quaternion.Identity;
    private float _shownFor;
    private bool _glanceOn;
    private float _glanceHeldFor;
    private float _glance;
    private float _finish;
    private Vector3 _rivalAt;
    private SceneObject? _rival;

    /// <summary>How far the rear glance is blended in (0 the plain chase, 1 the glance), eased at both ends.</summary>
    public float GlanceBlend => Smooth(_glance);

    /// <summary>How far the result's framing is blended in.</summary>
    public float FinishBlend => Smooth(_finish);

    public override void OnEnable()
    {
        if (_camera is null)
        {
            _camera = Owner.GetComponent<Camera>();
            _fov = _camera?.fieldOfView ?? 55;
        }

        var target = FindWithTag("Player");
        bool newTarget = !ReferenceEquals(target, _target);
        _target = target;
        if (_target is null)
        {
            return;
        }

        _heading = _target.Rotation;
        if (!_shownBefore && GlideInFrom is not null)
        {
            _local = Vector3.Transform(Clear(GlideInFrom.Position) - _target.Position, Quaternion.Inverse(_heading));
            _shownFor = 0;
        }
        else if (!_shownBefore || newTarget)
        {
            _local = Wanted();
        }

        // Shown again (the camera button, or the outcome showing the chase view once more): the framing goes on from
        // where it stood, only the heading is brought up to date.
        _shownBefore = true;
        Place();
    }

    private void Snap()
    {
        if (_target is null)
        {
            return;
        }

        _heading = _target.Rotation;
        _local = Wanted();
        Place();
    }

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

        _shownFor += dt;
        _heading = Quaternion.Slerp(_heading, _target.Rotation, 1f - MathF.Exp(-TurnStiffness * dt));
        Frame(dt);
        _local = Vector3.Lerp(_local, Wanted(), 1f - MathF.Exp(-Stiffness * dt));
        Place();
    }

    /// <summary>Moves the blends of the rear glance and of the result's framing on by one frame.</summary>
    private void Frame(float dt)
    {
        bool decided = Manager is not null && (Manager.isMissionCompleted || Manager.gameOver);
        if (decided)
        {
            _finish = MathF.Min(1, _finish + dt / FinishSeconds);
        }

        _glanceHeldFor += dt;
        bool want = _glanceOn;
        if (decided || Standings is null)
        {
            want = false;
        }
        else if (_glanceHeldFor >= GlanceHold)
        {
            float gap = GapBehind();
            want = _glanceOn ? gap > -GlanceLostBy && gap < GlanceFar : gap > GlanceLeadsBy && gap < GlanceNear && _shownFor >= GlanceAfter;
        }

        if (want != _glanceOn)
        {
            _glanceOn = want;
            _glanceHeldFor = 0;
        }

        _glance = Math.Clamp(_glance + (_glanceOn ? dt : -dt) / GlanceSeconds, 0f, 1f);

        // The point the glance looks back at eases after the chaser, so another rival taking its place is a glide.
        var at = _rival is not null ? _rival.Position : _target!.Position;
        _rivalAt = _glance <= 0 && !_glanceOn ? at : Vector3.Lerp(_rivalAt, at, 1f - MathF.Exp(-4f * dt));
    }

    /// <summary>
    /// How far (in units along the player's lane) the player leads the best-placed rival: negative when a rival is
    /// ahead, infinite when there is none. Notes that rival.
    /// </summary>
    private float GapBehind()
    {
        var s = Standings!;
        float mine = s.ProgressOf(_target!);
        if (float.IsNaN(mine))
        {
            _rival = null;
            return float.PositiveInfinity;
        }

        float lapLength = s.LapLengthOf(_target!);

        SceneObject? best = null;
        float bestProgress = float.NegativeInfinity;
        for (int k = 0; k < s.RunnerCount; k++)
        {
            var r = s.RacerAt(k);
            if (ReferenceEquals(r, _target))
            {
                continue;
            }

            float p = s.ProgressOf(r);
            if (p > bestProgress)
            {
                bestProgress = p;
                best = r;
            }
        }

        _rival = best;
        return best is null || lapLength <= 0 ? float.PositiveInfinity : (mine - bestProgress) * lapLength;
    }

    /// <summary>The camera's wanted place in the runner's frame: the chase, swung round the inside towards the glance and the result.</summary>
    private Vector3 Wanted()
    {
        float g = GlanceBlend;
        float f = FinishBlend;
        if (g <= 0 && f <= 0)
        {
            return Offset;
        }

        // Round the runner on a cylinder, by angle, distance and height, so the swing keeps its distance from the
        // animal. Angles are counted from straight ahead towards the inside, so every swing passes the inside.
        Spin(Offset, out float a0, out float r0);
        Spin(GlanceOffset, out float a1, out float r1);
        Spin(FinishOffset, out float a2, out float r2);
        float a = Lerp(Lerp(a0, a1, g), a2, f);
        float r = Lerp(Lerp(r0, r1, g), r2, f);
        float y = Lerp(Lerp(Offset.Y, GlanceOffset.Y, g), FinishOffset.Y, f) + SwingLift * 4 * (Bulge(g) + Bulge(f));
        return new Vector3(-r * MathF.Sin(a), y, r * MathF.Cos(a));
    }

    /// <summary>An offset's angle from straight ahead towards the inside (0 to 2 pi) and its distance, seen from above.</summary>
    private static void Spin(Vector3 offset, out float angle, out float radius)
    {
        angle = MathF.Atan2(-offset.X, offset.Z);
        if (angle < 0)
        {
            angle += 2 * MathF.PI;
        }

        radius = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
    }

    private void Place()
    {
        if (_target is null)
        {
            return;
        }

        var p = Clear(_target.Position + Vector3.Transform(_local, _heading));
        Owner.Position = p;
        float g = GlanceBlend;
        float f = FinishBlend;
        var aim = _target.Position + Vector3.Transform(LookOffset, _heading);
        if (g > 0)
        {
            // Looking back across the player at the chaser: at a point between the two, nearer the player, so both
            // are in the picture with the player the larger.
            var between = Vector3.Lerp(_target.Position, _rivalAt, GlanceBetween) + new Vector3(0, LookOffset.Y, 0);
            aim = Vector3.Lerp(aim, between, g);
        }

        if (f > 0)
        {
            aim = Vector3.Lerp(aim, _target.Position + Vector3.Transform(FinishLook, _heading), f);
        }

        Owner.LookAt(aim);
        if (_camera is not null)
        {
            _camera.fieldOfView = Lerp(_fov, GlanceFov, g * (1 - f));
        }
    }

    /// <summary>
    /// The point moved clear of the solid things the camera keeps away from; the box's floor has the last word, and
    /// behind the box it stays under the height the arch's banner allows.
    /// </summary>
    private Vector3 Clear(Vector3 p) => OverTheBox(ClearOfArch(p));

    /// <summary>The point lifted onto the height floor round the kept-clear object, if it is below it.</summary>
    private Vector3 OverTheBox(Vector3 p)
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
        float top = KeepClearSize.Y;
        if (float.IsFinite(KeepClearBackTop) && KeepClearSize.Z > 0)
        {
            top = Lerp(KeepClearBackTop, top, Smooth(Math.Clamp((local.Z + KeepClearSize.Z) / KeepClearSize.Z, 0f, 1f)));
        }

        float floor = o.Position.Y + (top + Clearance) * Smooth(1 - d / ClearanceRamp);
        if (p.Y < floor)
        {
            p.Y = floor;
        }

        return p;
    }

    /// <summary>
    /// The point kept off the arch: near its plane a camera between the posts is held in from them and under the banner,
    /// one outside the posts is held out from them, each by the clearance, with the same smooth shoulder as the box's.
    /// </summary>
    private Vector3 ClearOfArch(Vector3 p)
    {
        var a = Arch;
        if (a is null || !a.ActiveInHierarchy)
        {
            return p;
        }

        var local = Vector3.Transform(p - a.Position, Quaternion.Inverse(a.Rotation));
        float d = MathF.Max(0, MathF.Abs(local.Z) - ArchPostHalf - ArchClearance);
        if (d >= ClearanceRamp)
        {
            return p;
        }

        float f = Smooth(1 - d / ClearanceRamp);
        float side = MathF.Abs(local.X);
        if (side < ArchPostSpan)
        {
            float inner = ArchPostSpan - ArchPostHalf - ArchClearance;
            side -= MathF.Max(0, side - inner) * f;
            float below = ArchBeamBottom - ArchBannerClearance;
            float above = ArchBeamTop + ArchBannerClearance;
            if (local.Y < (ArchBeamBottom + ArchBeamTop) / 2)
            {
                local.Y -= MathF.Max(0, local.Y - below) * f;
            }
            else
            {
                local.Y += MathF.Max(0, above - local.Y) * f;
            }
        }
        else
        {
            side += MathF.Max(0, ArchPostSpan + ArchPostHalf + ArchClearance - side) * f;
        }

        local.X = MathF.CopySign(side, local.X);
        return a.Position + Vector3.Transform(local, a.Rotation);
    }

    private static float Smooth(float f) => f * f * (3 - 2 * f);

    /// <summary>0 at both ends of a swing, a quarter in its middle.</summary>
    private static float Bulge(float t) => t * (1 - t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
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
