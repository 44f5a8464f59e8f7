namespace TapDerby.Platform;

/// <summary>A camera: the renderer shows the view of the active camera with the highest depth (the later one on a tie).</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 55;

    public float nearClip = 0.2f;

    public float farClip = 800;

    public int depth;
}
