namespace TapDerby.Platform;

/// <summary>
/// Marks a screen (or one row of one) whose Left and Right keys (the controller's d-pad left and right and its shoulder
/// buttons too) browse instead of moving the focus: while the focused control is inside its object, they press its
/// <see cref="Previous"/> and <see cref="Next"/> buttons exactly as a click would. The innermost one holding the focus
/// answers.
/// </summary>
public sealed class BrowseKeys : Component
{
    public Button? Previous;

    public Button? Next;
}
