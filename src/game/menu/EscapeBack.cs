using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>
/// Escape on the menu screens where the back key has no job of its own: it presses the shown screen's way back (Back,
/// or OK on the settings panel) exactly as a click would, so a dialog over the screen still keeps the press from it.
/// </summary>
/// <remarks>
/// <para>The main menu (the exit dialog), the open exit dialog and the splash are left to the menu controller's own back
/// key: none of them is a screen listed here.</para>
/// <para>It must step after the menu controller in the frame. A Back that brings the main menu up again then runs after
/// the controller has looked for the main menu, so one press never also opens the exit dialog; and when the controller
/// has just opened the dialog, the dialog is modal and this press reaches nothing here.</para>
/// </remarks>
public sealed class EscapeBack : Component
{
    /// <summary>Each screen (its object name) and the button Escape presses while it is shown; the first shown one wins.</summary>
    public (string Screen, string Button)[] Routes = Array.Empty<(string, string)>();

    public override void Update()
    {
        if (!BackKey.InMenus(Input))
        {
            return;
        }

        foreach (var (screen, button) in Routes)
        {
            if (Find(screen) is not null)
            {
                Host.Click(button);
                return;
            }
        }
    }
}
