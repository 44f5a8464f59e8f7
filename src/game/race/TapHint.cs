using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// The hint along the bottom of the race screen: it names the ways to run that the player has right now, and follows
/// game controllers as they connect and disconnect while the game runs.
/// </summary>
public sealed class TapHint : Component
{
    public const string WithoutController = "Tap, click or press Space or \u2191 to run";
    public const string WithController = "Tap, click, press Space, \u2191 or A to run";

    public Label? Text;

    private int _shown = -1;

    public override void Start() => Show();

    public override void Update() => Show();

    private void Show()
    {
        if (Text is null)
        {
            return;
        }

        // Only a change of connection rewrites the label, so the hint costs nothing in a frame.
        int connected = Input.GetJoystickNames().Count > 0 ? 1 : 0;
        if (connected != _shown)
        {
            _shown = connected;
            Text.text = connected == 1 ? WithController : WithoutController;
        }
    }
}
