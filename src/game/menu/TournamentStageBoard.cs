using System.Numerics;
using TapDerby.Game.Race;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>
/// The tournament panel's stage cards: every time the panel is shown, the stages below the furthest open one are made
/// playable again and each card shows its best time on the chosen difficulty.
/// </summary>
/// <remarks>
/// The menu's Next opens only the furthest stage's button; the stages the player has already won stay open here, so a
/// stage can be run again for a better time. Stages above the furthest keep their locked state as built; a saved
/// unlock marker outside its range is read as the nearest one in it (<see cref="SavedState.TournamentUnlock"/>), so
/// stage 1 at least can always be played.
/// </remarks>
public sealed class TournamentStageBoard : Component
{
    /// <summary>The stage buttons, stage 1 first.</summary>
    public Button[] StageButtons = Array.Empty<Button>();

    /// <summary>One best-time line per stage card, stage 1 first.</summary>
    public Label[] BestLines = Array.Empty<Label>();

    /// <summary>Colours of a best time and of a stage without one (quieter, so the times stand out).</summary>
    public Vector4 BestColour = new(1, 1, 1, 1);

    public Vector4 NoBestColour = new(1, 1, 1, 0.6f);

    public override void OnEnable() => Refresh();

    public void Refresh()
    {
        int furthest = SavedState.TournamentUnlock(Host) - 2;
        if (furthest >= 0 && furthest < StageButtons.Length)
        {
            for (int i = 0; i < furthest; i++)
            {
                StageButtons[i].interactable = true;
            }
        }

        int difficulty = Difficulty.Of(Settings);
        for (int i = 0; i < BestLines.Length; i++)
        {
            int best = PersonalBests.Read(Settings, PersonalBests.TournamentKey(i + 1, difficulty));
            BestLines[i].text = best > 0 ? "Best " + RaceResultText.Time(best) : "No best time yet";
            BestLines[i].Color = best > 0 ? BestColour : NoBestColour;
        }
    }
}
