namespace TapDerby.Platform;

/// <summary>A camera: the renderer shows the view of the active camera with the highest depth (the later one on a tie).</summary>
/// <remarks>
/// A camera can also be asked for a still: one picture of its view, drawn by the renderer after the frame's steps into
/// a picture of its own and kept, shown by a <see cref="StillImage"/>. The camera need not be shown (its object may be
/// hidden): a still is drawn only when asked for, never in the frames between. A headless host draws none, so there
/// <see cref="StillsTaken"/> stays 0 while the requests are still counted.
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 55;

    public float nearClip = 0.2f;

    public float farClip = 800;

    public int depth;

    /// <summary>How many stills this camera has been asked for.</summary>
    public int StillsRequested { get; private set; }

    /// <summary>How many stills the renderer has drawn for it; the picture shown is the latest.</summary>
    public int StillsTaken { get; private set; }

    /// <summary>A still has been asked for and not drawn yet.</summary>
    public bool StillPending { get; private set; }

    /// <summary>
    /// Asks the renderer for one still of this camera's view as the scene stands at the end of this frame. A request
    /// made while one is pending is the same request.
    /// </summary>
    public void RequestStill()
    {
        if (StillPending)
        {
            return;
        }

        StillPending = true;
        StillsRequested++;
        Scene.StillRequests.Add(this);
    }

    /// <summary>The renderer has drawn the pending still (called by the renderer only).</summary>
    public void MarkStillTaken()
    {
        if (StillPending)
        {
            StillPending = false;
            StillsTaken++;
        }
    }
}
