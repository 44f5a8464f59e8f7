using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>
/// The options screen, reached from the settings panel: the music and effects volumes, full screen, the frame cap, a
/// page of the keys and buttons, and a reset of the progress behind a confirm dialog. Each change is saved and applied
/// at once (the volumes through the sound's mix groups; the window follows the saved full screen and frame cap).
/// </summary>
/// <remarks>
/// The screen is rows of a caption and a value; <see cref="AddValue"/> registers a row's value control, whose caption
/// is written again after every change, so a new option is one row in the scene and its two step operations here.
/// </remarks>
public sealed class OptionsMenu : Component
{
    public SceneObject? SettingPanel;
    public SceneObject? OptionsPanel;
    public SceneObject? ControlsPanel;
    public SceneObject? ResetConfirm;
    public Toggle? FullScreen;
    public Toggle? ShortStart;
    public Toggle? Ghost;
    public AudioSource? ClickSound;

    /// <summary>The scene a reset starts afresh in.</summary>
    public string MenuScene = "MainMenu";

    private readonly List<(Button Value, Func<SavedSettings, string> Text)> _values = new();

    /// <summary>Shows <paramref name="text"/> of the saved settings as <paramref name="value"/>'s caption, now and after every change.</summary>
    public void AddValue(Button value, Func<SavedSettings, string> text)
    {
        _values.Add((value, text));
        value.Caption = text(Host.Settings);
    }

    public override void OnEnable() => Refresh();

    /// <summary>F11 and Alt+Enter change full screen while the screen is open; the switch follows.</summary>
    public override void Update()
    {
        if (FullScreen is not null)
        {
            FullScreen.isOn = Options.FullScreen(Settings);
        }
    }

    private void Refresh()
    {
        foreach (var (value, text) in _values)
        {
            value.Caption = text(Settings);
        }

        if (ShortStart is not null)
        {
            ShortStart.isOn = State.ShortStart.IsOn(Settings);
        }

        if (Ghost is not null)
        {
            Ghost.isOn = GhostOption.IsOn(Settings);
        }

        Update();
    }

    private void Click() => SavedState.Click(Settings, ClickSound);

    /// <summary>The settings panel's Options button.</summary>
    public void Open()
    {
        Click();
        SettingPanel?.SetActive(false);
        OptionsPanel?.SetActive(true);
    }

    /// <summary>Back to the settings panel.</summary>
    public void Back()
    {
        Click();
        OptionsPanel?.SetActive(false);
        SettingPanel?.SetActive(true);
    }

    /// <summary>A volume row's step down (-1) or up (+1), within 0 to 100.</summary>
    public void StepVolume(string key, int steps) => SetVolume(key, Options.SteppedVolume(Settings, key, steps));

    /// <summary>The value of a volume row pressed: one step up, and from full round to silent.</summary>
    public void CycleVolume(string key) => SetVolume(key, Options.Volume(Settings, key) >= 100 ? 0 : Options.SteppedVolume(Settings, key, 1));

    private void SetVolume(string key, int volume)
    {
        Settings.SetInt(key, volume);
        Options.ApplyVolumes(Host);
        Click(); // after the new volume, so an effects click is heard at it
        Refresh();
    }

    /// <summary>The frame cap row's step back (-1) or on (+1), round the end.</summary>
    public void StepFrameCap(int steps)
    {
        Click();
        Options.StepFrameCap(Settings, steps);
        Refresh();
    }

    /// <summary>The difficulty row's step back (-1) or on (+1), from "Normal" to "Expert".</summary>
    public void StepDifficulty(int steps)
    {
        Click();
        Difficulty.Set(Settings, Math.Clamp(Difficulty.Of(Settings) + steps, Difficulty.Normal, Difficulty.Expert));
        Refresh();
    }

    /// <summary>The difficulty pressed: the next one, and from "Expert" round to "Normal".</summary>
    public void CycleDifficulty()
    {
        Click();
        Difficulty.Set(Settings, Difficulty.Of(Settings) == Difficulty.Expert ? Difficulty.Normal : Difficulty.Of(Settings) + 1);
        Refresh();
    }

    /// <summary>Bound to the short-start switch.</summary>
    public void ShortStartSwitch()
    {
        Click();
        State.ShortStart.Set(Settings, ShortStart?.isOn ?? false);
    }

    /// <summary>Bound to the ghost switch: off, the next races run without the ghost of the best run.</summary>
    public void GhostSwitch()
    {
        Click();
        GhostOption.Set(Settings, Ghost?.isOn ?? true);
    }

    /// <summary>Bound to the full-screen switch.</summary>
    public void FullScreenSwitch()
    {
        Click();
        Options.SetFullScreen(Settings, FullScreen?.isOn ?? false);
    }

    public void OpenControls()
    {
        Click();
        OptionsPanel?.SetActive(false);
        ControlsPanel?.SetActive(true);
    }

    public void CloseControls()
    {
        Click();
        ControlsPanel?.SetActive(false);
        OptionsPanel?.SetActive(true);
    }

    /// <summary>Reset progress: asks first.</summary>
    public void AskReset()
    {
        Click();
        ResetConfirm?.SetActive(true);
    }

    /// <summary>
    /// The reset dialog's answer. "Yes" keeps the save as it stands aside, forgets everything but the options, and
    /// starts the menu again as on a fresh install (the race mode and the race counter of the run start afresh too);
    /// when the save cannot be kept aside nothing is reset. "No" closes the dialog.
    /// </summary>
    public void ResetAnswer(string answer)
    {
        Click();
        ResetConfirm?.SetActive(false);
        if (answer != "Yes" || !Settings.StartAfresh(Options.IsOption))
        {
            return;
        }

        var run = RunValues.Of(Host);
        run.raceMode = null;
        run.isShowRating = 0;
        Host.Scenes.LoadScene(MenuScene);
    }
}
