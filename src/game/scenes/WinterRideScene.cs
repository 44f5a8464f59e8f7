using TapDerby.Platform;

namespace TapDerby.Game.Scenes;

/// <summary>Placeholder until the scene is laid out.</summary>
public static class WinterRideScene
{
    public static void Build(Scene scene)
    {
        scene.Obj("Main Menu");
    }
}
