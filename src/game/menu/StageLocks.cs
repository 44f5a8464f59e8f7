using System.Numerics;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>
/// The tournament's locked stages look locked and say why: a stage whose button is not usable shows a lock over a dimmed
/// trophy, and a click on its card says which stage to win first. The click changes nothing else: no stage is chosen,
/// nothing is saved, no ad is asked for.
/// </summary>
/// <remarks>
/// Whether a stage is open is the button's own usable state, set by the menu and the stage board; this only follows it,
/// every frame, so a stage the menu opens after the panel came up shows open at once.
/// </remarks>
public sealed class StageLocks : Component
{
    /// <summary>The stage buttons, stage 1 first.</summary>
    public Button[] StageButtons = Array.Empty<Button>();

    /// <summary>Per stage: its trophy, the lock drawn over it, and the catcher over the card that takes a locked card's click.</summary>
    public Image[] Trophies = Array.Empty<Image>();

    public SceneObject[] Locks = Array.Empty<SceneObject>();

    public SceneObject[] Catchers = Array.Empty<SceneObject>();

    /// <summary>The short line that tells which stage to win first, and the card it sits on (shown and hidden with it).</summary>
    public Label? Note;

    public SceneObject? NoteCard;

    public AudioSource? ClickSound;

    public Vector4 OpenTrophy = new(1, 1, 1, 1);

    public Vector4 LockedTrophy = new(1, 1, 1, 0.3f);

    /// <summary>Seconds the note stays up after a click on a locked stage.</summary>
    public const float NoteSeconds = 2.5f;

    private float _noteLeft;

    /// <summary>What a click on locked stage <paramref name="stage"/> says: the stage before it opens it.</summary>
    public static string NoteFor(int stage) => stage > 1 ? $"Win stage {stage - 1} first" : "This stage is locked";

    public override void OnDisable()
    {
        _noteLeft = 0;
        ShowNote(false);
    }

    public override void Update()
    {
        for (int i = 0; i < StageButtons.Length; i++)
        {
            bool locked = !StageButtons[i].interactable;
            if (i < Locks.Length)
            {
                Locks[i].SetActive(locked);
            }

            if (i < Catchers.Length)
            {
                Catchers[i].SetActive(locked);
            }

            if (i < Trophies.Length)
            {
                Trophies[i].color = locked ? LockedTrophy : OpenTrophy;
            }
        }

        if (_noteLeft > 0)
        {
            _noteLeft -= Time.unscaledDeltaTime;
            if (_noteLeft <= 0)
            {
                ShowNote(false);
            }
        }
    }

    /// <summary>A click on locked stage <paramref name="stage"/> (1 to 5): the note, and nothing else.</summary>
    public void LockedStage(int stage)
    {
        if (stage < 1 || stage > StageButtons.Length || StageButtons[stage - 1].interactable)
        {
            return;
        }

        SavedState.Click(Settings, ClickSound);
        if (Note is not null)
        {
            Note.text = NoteFor(stage);
        }

        ShowNote(true);
        _noteLeft = NoteSeconds;
    }

    private void ShowNote(bool shown) => (NoteCard ?? Note?.Owner)?.SetActive(shown);
}
