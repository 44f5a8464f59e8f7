using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Scenes;

/// <summary>How a run of the game begins: in the main menu, or straight in another scene (demos, checks, screenshots).</summary>
public static class GameStart
{
    /// <summary>
    /// Requests the first scene of a run, with the race mode set first when one is given. A start anywhere but the
    /// menu also writes what the menu's creation would have: a fresh install's defaults and the two level repairs, so
    /// a first race started this way has its cash, switches and levels like any other. Saved progress is kept.
    /// </summary>
    public static void Begin(GameHost host, string scene, string? mode = null)
    {
        if (mode is not null)
        {
            RunValues.Of(host).raceMode = mode;
        }

        if (scene != GameScenes.MainMenu)
        {
            SavedState.RunFirstRunBlock(host.Settings);
            SavedState.RunRepairs(host.Settings);
        }

        host.Scenes.LoadScene(scene);
    }
}
