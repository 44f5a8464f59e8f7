using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Level;

/// <summary>
/// Shows the level object chosen by the saved "levelNum" (0 to 11) and puts the player on that level's start point.
/// The scene decides when: a control bound to <see cref="SetLevels"/>.
/// </summary>
public sealed class SetLevel : Component
{
    /// <summary>How many levels the objective screen offers.</summary>
    public const int LevelCount = 12;

    public SceneObject[] Levels = Array.Empty<SceneObject>();
    public SceneObject[] PlayerPosition = Array.Empty<SceneObject>();
    public SceneObject? Player;
    public int cur_level;

    public override void Start() => cur_level = Settings.GetInt(Keys.LevelNum);

    /// <summary>Places the saved level; an index outside 0 to 11 changes nothing. The level number is logged either way.</summary>
    public void SetLevels()
    {
        int k = Settings.GetInt(Keys.LevelNum);
        if (k >= 0 && k < LevelCount)
        {
            Place(k);
        }

        Log("Level Number" + Settings.GetInt(Keys.LevelNum).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Place(int k)
    {
        // The scene is meant to wire twelve of each; a short or holey list is a layout mistake, reported, not a crash.
        if (k >= Levels.Length || k >= PlayerPosition.Length || Levels[k] is null || PlayerPosition[k] is null)
        {
            Log($"SetLevel on {Owner.Name} has no level or start point {k}; nothing placed.");
            return;
        }

        Levels[k].SetActive(true);
        if (Player is not null)
        {
            Player.Position = PlayerPosition[k].Position;
        }
    }
}
