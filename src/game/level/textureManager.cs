using TapDerby.Game.State;
using TapDerby.Platform;
using Pause = TapDerby.Platform.Wait;

namespace TapDerby.Game.Level;

/// <summary>
/// The one-time tutorial overlay: on the first visit of its scene it swaps the interface and the map view for the
/// movement and rotation hints and a demonstration, and after 25 s records that it ran and moves on to "WinterScene".
/// Later visits leave the scene as built.
/// </summary>
/// <remarks>The field <see cref="Wait"/> is the waiting indicator; the timed-routine wait is spelled <c>Pause</c> here.</remarks>
public sealed class textureManager : Component
{
    /// <summary>Seconds of game time the hints stay up.</summary>
    public const float HintSeconds = 25f;

    /// <summary>The scene the overlay hands over to.</summary>
    public const string NextScene = "WinterScene";

    public SceneObject? RotationTexture;
    public SceneObject? MovementTexture;
    public SceneObject? GameUI;
    public SceneObject? MapCamera;
    public SceneObject? Demo;
    public SceneObject? Wait;

    public override void Awake()
    {
        if (Settings.GetInt(Keys.GameStart) == 0)
        {
            StartCoroutine(Overlay());
        }
    }

    private IEnumerator<Pause> Overlay()
    {
        RotationTexture?.SetActive(true);
        MovementTexture?.SetActive(true);
        Demo?.SetActive(true);
        GameUI?.SetActive(false);
        MapCamera?.SetActive(false);
        yield return Pause.Seconds(HintSeconds);
        Wait?.SetActive(true);
        Settings.SetInt(Keys.GameStart, 1);
        Host.Scenes.LoadSceneAsync(NextScene);
    }
}
