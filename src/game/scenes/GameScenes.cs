using TapDerby.Platform;

namespace TapDerby.Game.Scenes;

/// <summary>The game's scenes in build order.</summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";
    public const string Training = "Training";
    public const string WinterScene = "WinterScene";

    public static SceneRegistry CreateRegistry() => new SceneRegistry()
        .Add(MainMenu, WithOptions(MainMenuScene.Build))
        .Add(GamePlay, WithOptions(GamePlayScene.Build))
        .Add(Training, WithOptions(TrainingScene.Build))
        .Add(WinterScene, WithOptions(WinterRideScene.Build));

    /// <summary>Every scene starts with the player's saved volumes in the sound's mix, before anything in it plays.</summary>
    private static Action<Scene> WithOptions(Action<Scene> build) => scene =>
    {
        State.Options.ApplyVolumes(scene.Host);
        build(scene);
    };
}
