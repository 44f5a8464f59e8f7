namespace TapDerby.Platform;

/// <summary>
/// Marks a screen whose Left and Right keys (the controller's d-pad left and right and its shoulder buttons too) browse
/// instead of moving the focus: while its object is shown and no dialog covers it, they press its
/// <see cref="Previous"/> and <see cref="Next"/> buttons exactly as a click would.
/// </summary>
public sealed class BrowseKeys : Component
{
    public Button? Previous;

    public Button? Next;
}
