using TapDerby.Platform;

namespace TapDerby.Game.State;

/// <summary>
/// The device back key as the desktop's keys and controllers give it. Escape is the back key everywhere; the controller
/// adds B in the menus and on the pause panel, where no button of it runs, and Start in the race and on the riding
/// grounds, where B and the other face buttons run.
/// </summary>
public static class BackKey
{
    /// <summary>Escape or the controller's B, in a frame: the menus' back key.</summary>
    public static bool InMenus(InputState input) =>
        input.GetKeyDown(Key.Escape) || input.GetButtonDown(ControllerButtons.FaceRight);

    /// <summary>Escape or the controller's Start, in a frame: pause, and on the riding grounds the way out.</summary>
    public static bool WhileRunning(InputState input) =>
        input.GetKeyDown(Key.Escape) || input.GetButtonDown(ControllerButtons.Start);

    /// <summary>On the pause panel every one of them resumes: Escape, and the controller's B or Start.</summary>
    public static bool WhilePaused(InputState input) => InMenus(input) || input.GetButtonDown(ControllerButtons.Start);
}
