using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>
/// The keyboard and controller presses that count as a tap in the race, besides a touch and the Up arrow: Space, and any
/// face button, shoulder button or trigger of a connected game controller. Each counts in the frame it goes down, like
/// the Up arrow, so holding one is one tap.
/// </summary>
public static class RaceTaps
{
    /// <summary>Face buttons, shoulders and triggers; the d-pad and the middle buttons (start, back) do not run.</summary>
    private static readonly int[] RunButtons =
    {
        ControllerButtons.FaceDown,
        ControllerButtons.FaceRight,
        ControllerButtons.FaceLeft,
        ControllerButtons.FaceUp,
        ControllerButtons.LeftShoulder,
        ControllerButtons.LeftTrigger,
        ControllerButtons.RightShoulder,
        ControllerButtons.RightTrigger,
    };

    /// <summary>True in a frame in which Space or a running button of any connected controller went down.</summary>
    public static bool PressedThisFrame(InputState input)
    {
        if (input.GetKeyDown(Key.Space))
        {
            return true;
        }

        for (int i = 0; i < RunButtons.Length; i++)
        {
            if (input.GetButtonDown(RunButtons[i]))
            {
                return true;
            }
        }

        return false;
    }
}
