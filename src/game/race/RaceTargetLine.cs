using TapDerby.Game.Data;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// The line of the race screen that says what this race needs, from the intro on, so a tournament stage's place is
/// known before the start and not only from a loss; it goes when the race is decided and its panel says the rest.
/// </summary>
public sealed class RaceTargetLine : Component
{
    public gameManager? Manager;
    public Label? Line;

    public override void Start()
    {
        if (Line is null)
        {
            return;
        }

        var mode = RunValues.Of(Host).raceMode;
        int equipped = Catalogue.IndexOf(Settings.GetString(Keys.EquipedOpponent));
        string? rival = equipped >= 0 ? Catalogue.Animals[equipped].Display : null;

        Line.text = RaceTargetText.ForRace(mode, Settings.GetInt(Keys.LevelNumber), Settings.GetInt(Keys.Level), rival, Difficulty.Of(Settings));
        Line.Owner.SetActive(Line.text.Length > 0);
    }

    public override void Update()
    {
        if (Line is not null && Manager is { } gm && (gm.isMissionCompleted || gm.gameOver) && Line.Owner.ActiveSelf)
        {
            Line.Owner.SetActive(false);
        }
    }
}
