using System.Numerics;
using Raylib_cs;
using PlatformCamera = TapDerby.Platform.Camera;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// The frame's point of view: the scene's camera made safe to draw with (a missing or broken camera falls back to a view
/// over the stadium), as a raylib camera with its clip planes, plus the frustum the world is culled against.
/// </summary>
internal sealed class ViewCamera
{
    private readonly Vector4[] _planes = new Vector4[6];

    public Camera3D Camera { get; private set; }

    public float Near { get; private set; }

    public float Far { get; private set; }

    public Vector3 Position { get; private set; }

    /// <summary>Cosine of the angle between the view's axis and a corner of the picture (the widest direction it shows).</summary>
    public float CornerCos { get; private set; }

    /// <summary>The view's right and up directions in the world, for camera-facing squares.</summary>
    public Vector3 Right { get; private set; }

    public Vector3 Up { get; private set; }

    /// <summary>The camera of the scene that wins: the highest depth, and among equals the one created last.</summary>
    public static PlatformCamera? Pick(PlatformCamera? current, PlatformCamera candidate) =>
        current is null || candidate.depth > current.depth || (candidate.depth == current.depth && candidate.Owner.Order >= current.Owner.Order)
            ? candidate
            : current;

    public void SetUp(PlatformCamera? camera, int width, int height)
    {
        Vector3 pos;
        Vector3 forward;
        Vector3 up;
        float fov;
        float near;
        float far;
        if (camera is not null)
        {
            var o = camera.Owner;
            var rot = o.Rotation;
            pos = o.Position;
            forward = Vector3.Transform(Vector3.UnitZ, rot);
            up = Vector3.Transform(Vector3.UnitY, rot);
            fov = camera.fieldOfView;
            near = camera.nearClip;
            far = camera.farClip;
        }
        else
        {
            // No camera in the scene: look over the stadium from above the near straight.
            pos = new Vector3(0, 42, -78);
            forward = Vector3.Normalize(new Vector3(0, 0, 4) - pos);
            up = Vector3.UnitY;
            fov = 50;
            near = 0.3f;
            far = 800;
        }

        if (!float.IsFinite(fov) || fov < 5 || fov > 170)
        {
            fov = 55;
        }

        // A window narrower than the 16:9 canvas (a tall, phone-like one) keeps the canvas's width of view and sees more
        // above and below: the interface is scaled to the window's width, so what the scene frames beside a panel (the
        // showroom's animal beside the store's card) stays beside it instead of falling off the window's edge.
        fov = KeepCanvasWidth(fov, width, height);

        if (!float.IsFinite(near) || near <= 0.001f)
        {
            near = 0.1f;
        }

        if (!float.IsFinite(far) || far <= near * 2)
        {
            far = Math.Max(near * 2, 800);
        }

        if (!Finite.Of(pos) || !Finite.Of(forward) || forward.LengthSquared() < 1e-8f)
        {
            pos = new Vector3(0, 42, -78);
            forward = Vector3.Normalize(-pos);
            up = Vector3.UnitY;
        }

        Position = pos;
        Near = near;
        Far = far;
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        if (!Finite.Of(right))
        {
            right = Vector3.UnitX;
        }

        Right = right;
        Up = Vector3.Cross(right, forward);
        Camera = new Camera3D(pos, pos + forward, up, fov, CameraProjection.Perspective);

        float aspect = (float)width / height;
        float halfHeight = MathF.Tan(fov * MathF.PI / 360f);
        CornerCos = 1f / MathF.Sqrt(1f + (halfHeight * halfHeight * (1f + (aspect * aspect))));

        var view = Matrix4x4.CreateLookAt(pos, pos + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, near, far);
        var vp = view * proj;
        _planes[0] = new Vector4(vp.M14 + vp.M11, vp.M24 + vp.M21, vp.M34 + vp.M31, vp.M44 + vp.M41);
        _planes[1] = new Vector4(vp.M14 - vp.M11, vp.M24 - vp.M21, vp.M34 - vp.M31, vp.M44 - vp.M41);
        _planes[2] = new Vector4(vp.M14 + vp.M12, vp.M24 + vp.M22, vp.M34 + vp.M32, vp.M44 + vp.M42);
        _planes[3] = new Vector4(vp.M14 - vp.M12, vp.M24 - vp.M22, vp.M34 - vp.M32, vp.M44 - vp.M42);
        _planes[4] = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        _planes[5] = new Vector4(vp.M14 - vp.M13, vp.M24 - vp.M23, vp.M34 - vp.M33, vp.M44 - vp.M43);
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            if (len > 0)
            {
                _planes[i] /= len;
            }
        }
    }

    /// <summary>Whether a sphere is at least partly inside the view.</summary>
    public bool Visible(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The vertical angle that gives a window of <paramref name="width"/> by <paramref name="height"/> the width of view <paramref name="fov"/> gives the 16:9 canvas.</summary>
    internal static float KeepCanvasWidth(float fov, int width, int height)
    {
        const float Canvas = 16f / 9f;
        float aspect = height > 0 ? (float)width / height : Canvas;
        if (aspect >= Canvas || aspect <= 0)
        {
            return fov;
        }

        float half = MathF.Atan(MathF.Tan(fov * MathF.PI / 360f) * Canvas / aspect);
        return Math.Min(half * 360f / MathF.PI, 150f);
    }
}

/// <summary>Checks and conversions the passes share.</summary>
internal static class Finite
{
    public static bool Of(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Of(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    public static Color ToColor(Vector3 c) => new((byte)Math.Clamp((int)(c.X * 255), 0, 255), (byte)Math.Clamp((int)(c.Y * 255), 0, 255), (byte)Math.Clamp((int)(c.Z * 255), 0, 255), (byte)255);

    public static Color ToColor(Vector4 c) => new((byte)Math.Clamp((int)(c.X * 255), 0, 255), (byte)Math.Clamp((int)(c.Y * 255), 0, 255), (byte)Math.Clamp((int)(c.Z * 255), 0, 255), (byte)Math.Clamp((int)(c.W * 255), 0, 255));
}
