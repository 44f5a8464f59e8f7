using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// C on the keyboard and the controller's Back button switch the race's camera view, pressing the camera button exactly
/// as a click would (so it does nothing while the button is hidden or a panel covers it).
/// </summary>
public sealed class CameraKey : Component
{
    /// <summary>The object name of the race's camera button.</summary>
    public string CameraButton = "CameraButton";

    public override void Update()
    {
        if (Input.GetKeyDown(Key.C) || Input.GetButtonDown(ControllerButtons.Back))
        {
            Host.Click(CameraButton);
        }
    }
}
