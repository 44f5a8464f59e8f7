/*
 * Ties each scene name to the method that builds it; GameStart.Begin compares and loads scenes by
 * these names.
 */
using TapDerby.Platform;

namespace TapDerby.Game.Scenes;

/// <summary>The game's scenes in build order.</summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";
    public const string Training = "Training";
    public const string WinterScene = "WinterScene";

    /// <summary>
    /// Builders are passed as uncalled methods; a new scene needs its constant and an Add here.
    /// </summary>
    public static SceneRegistry CreateRegistry() => new SceneRegistry()
        .Add(MainMenu, MainMenuScene.Build)
        .Add(GamePlay, GamePlayScene.Build)
        .Add(Training, TrainingScene.Build)
        .Add(WinterScene, WinterRideScene.Build);
}
