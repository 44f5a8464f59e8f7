namespace TapDerby.Platform;

/// <summary>
/// The engine's numbers for game controller buttons: the four face buttons first (bottom, right, left, top: A, B, X, Y on
/// most pads), then the d-pad, the shoulder buttons and triggers, the middle buttons and the left stick's click.
/// </summary>
/// <remarks>The desktop's controller polling feeds its buttons in this order.</remarks>
public static class ControllerButtons
{
    public const int FaceDown = 0, FaceRight = 1, FaceLeft = 2, FaceUp = 3;
    public const int DpadUp = 4, DpadRight = 5, DpadDown = 6, DpadLeft = 7;
    public const int LeftShoulder = 8, LeftTrigger = 9, RightShoulder = 10, RightTrigger = 11;
    public const int Back = 12, Guide = 13, Start = 14, LeftStick = 15;
}
