using TapDerby.Game.Data;
using TapDerby.Game.Menu;
using TapDerby.Game.State;
using TapDerby.Platform;
using static TapDerby.Game.Scenes.SceneKit;

namespace TapDerby.Game.Scenes;

/// <summary>
/// The options screen, its controls page and the reset dialog, reached from the settings panel.
/// </summary>
/// <remarks>
/// <para>Object names: "OptionsPanel" with rows "MusicVolume", "EffectsVolume", "FrameCap" (each a value button, with
/// its step buttons "...Down" and "...Up" and the row "...Row", which Left and Right step), the switch
/// "FullScreenToggle", the row "Difficulty" (a value row like the volumes), the switches "ShortStartToggle" and "GhostToggle" (one row), and "ControlsButton", "ResetProgressButton", "OptionsBack"; "ControlsPanel" with "ControlsBack";
/// modal "ResetConfirm" with "ResetYes" and "ResetNo".</para>
/// <para>A new option is one more row: <see cref="ValueRow"/> with its caption, what its value reads and its two steps,
/// placed at the next <see cref="RowHeight"/> down.</para>
/// </remarks>
internal static class MenuOptions
{
    public const float RowHeight = 66;
    private const float FirstRow = 150;

    public static OptionsMenu Build(Scene scene, menuController menu, AudioSource click)
    {
        var panel = scene.Panel("OptionsPanel", null, Centered(640, 380, 780, 580), Palette.PanelDark, active: false, title: "Options");
        var options = panel.AddComponent(new OptionsMenu { SettingPanel = menu.SettingPanel, OptionsPanel = panel, ClickSound = click });

        ValueRow(scene, panel, options, "MusicVolume", "Music volume", 0, s => Percent(Options.MusicVolume(s)),
            () => options.StepVolume(Options.MusicVolumeKey, -1), () => options.StepVolume(Options.MusicVolumeKey, 1), () => options.CycleVolume(Options.MusicVolumeKey));
        ValueRow(scene, panel, options, "EffectsVolume", "Effects volume", 1, s => Percent(Options.EffectsVolume(s)),
            () => options.StepVolume(Options.EffectsVolumeKey, -1), () => options.StepVolume(Options.EffectsVolumeKey, 1), () => options.CycleVolume(Options.EffectsVolumeKey));
        var full = scene.Toggle("FullScreenToggle", panel, R(290, FirstRow + (2 * RowHeight), 700, 60), "Full screen", false);
        full.OnValueChanged = options.FullScreenSwitch;
        options.FullScreen = full;
        ValueRow(scene, panel, options, "FrameCap", "Frame rate", 3, s => Options.FrameCapName(Options.FrameCap(s)),
            () => options.StepFrameCap(-1), () => options.StepFrameCap(1), () => options.StepFrameCap(1));

        ValueRow(scene, panel, options, "Difficulty", "Difficulty", 4, Difficulty.NameOf,
            () => options.StepDifficulty(-1), () => options.StepDifficulty(1), options.CycleDifficulty);
        // The two switches of the race share a row, each half its width.
        var shortStart = scene.Toggle("ShortStartToggle", panel, R(290, FirstRow + (5 * RowHeight), 340, 60), "Short start", false);
        shortStart.OnValueChanged = options.ShortStartSwitch;
        options.ShortStart = shortStart;
        var ghost = scene.Toggle("GhostToggle", panel, R(650, FirstRow + (5 * RowHeight), 340, 60), "Ghost of best", false);
        ghost.OnValueChanged = options.GhostSwitch;
        options.Ghost = ghost;

        float bottom = FirstRow + (6 * RowHeight) + 12;
        scene.Button("ControlsButton", panel, R(290, bottom, 220, 68), "Controls", options.OpenControls, ButtonStyle.Secondary, fontSize: 26);
        scene.Button("ResetProgressButton", panel, R(530, bottom, 240, 68), "Reset progress", options.AskReset, ButtonStyle.Danger, fontSize: 24);
        scene.Button("OptionsBack", panel, R(790, bottom, 200, 68), "Back", options.Back, ButtonStyle.Secondary, Assets.IconBack);

        options.ControlsPanel = BuildControls(scene, options);
        options.ResetConfirm = BuildResetDialog(scene, panel, options);
        return options;
    }

    private static string Percent(int volume) => volume.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// One option: its caption on the left, its value in the middle between a step back and a step on. The value takes
    /// the keys' focus (pressing it steps on, round the end); Left and Right, the d-pad and the shoulders step it.
    /// </summary>
    public static Button ValueRow(Scene scene, SceneObject panel, OptionsMenu options, string name, string caption, int row, Func<SavedSettings, string> value, Action back, Action on, Action press)
    {
        float y = FirstRow + (row * RowHeight);
        var line = scene.Group(name + "Row", panel);
        scene.Label(name + "Caption", line, R(290, y, 330, 60), caption, 30, Palette.White, TextAlign.Left);
        var down = scene.Button(name + "Down", line, R(630, y, 64, 60), "", back, ButtonStyle.Icon, Assets.IconPrev);
        var shown = scene.Button(name, line, R(704, y, 212, 60), "", press, ButtonStyle.Secondary, fontSize: 28);
        var up = scene.Button(name + "Up", line, R(926, y, 64, 60), "", on, ButtonStyle.Icon, Assets.IconNext);

        // The steps are the pointer's; the keys step with Left and Right while the value has the focus.
        down.Focusable = false;
        up.Focusable = false;
        line.BrowsedBy(down.Owner, up.Owner);
        options.AddValue(shown, value);
        return shown;
    }

    /// <summary>What each key and button does, for the keyboard and for a controller.</summary>
    private static readonly (string What, string Keys, string Pad)[] ControlLines =
    {
        ("Move between buttons", "Arrows, Tab, Shift+Tab", "D-pad, left stick"),
        ("Press a button", "Return, Space", "A"),
        ("Back, No, Stay", "Escape", "B"),
        ("Browse the animals", "Left, Right", "D-pad, shoulders"),
        ("Run", "Space, Up, a click", "A, B, X, Y, shoulders, triggers"),
        ("Pause and resume", "Escape", "Start"),
        ("Skip the start", "Return", "A"),
        ("Full screen", "F11, Alt+Return", ""),
        ("Camera view", "C", "Back"),
    };

    private static SceneObject BuildControls(Scene scene, OptionsMenu options)
    {
        var panel = scene.Panel("ControlsPanel", null, Centered(640, 390, 1040, 580), Palette.PanelDark, active: false, title: "Controls");
        const float Left = 150, Top = 150, Line = 44;
        scene.Label("ControlsKeyboardTitle", panel, R(Left + 330, Top, 330, 40), "Keyboard and mouse", 24, Palette.Gold, TextAlign.Left);
        scene.Label("ControlsPadTitle", panel, R(Left + 680, Top, 330, 40), "Controller", 24, Palette.Gold, TextAlign.Left);
        for (int i = 0; i < ControlLines.Length; i++)
        {
            var (what, keys, pad) = ControlLines[i];
            float y = Top + 46 + (i * Line);
            scene.Label($"ControlsLine{i}", panel, R(Left, y, 320, 40), what, 22, Palette.Muted, TextAlign.Left);
            scene.Label($"ControlsKeys{i}", panel, R(Left + 330, y, 340, 40), keys, 22, Palette.White, TextAlign.Left);
            scene.Label($"ControlsPad{i}", panel, R(Left + 680, y, 330, 40), pad, 22, Palette.White, TextAlign.Left);
        }

        scene.Button("ControlsBack", panel, R(540, 590, 200, 68), "Back", options.CloseControls, ButtonStyle.Secondary, Assets.IconBack);
        return panel;
    }

    private static SceneObject BuildResetDialog(Scene scene, SceneObject parent, OptionsMenu options)
    {
        var dialog = scene.Panel("ResetConfirm", parent, Centered(640, 380, 640, 320), Palette.ModalPanel, modal: true, active: false, title: "Reset progress?");
        scene.Label("ResetLine", dialog, R(340, 300, 600, 36), "Your cash, animals, rivals, tournament stages", 23, Palette.White);
        scene.Label("ResetLine2", dialog, R(340, 334, 600, 36), "and best times are lost; the game starts anew.", 23, Palette.White);
        scene.Label("ResetLine3", dialog, R(340, 370, 600, 32), "These options stay.", 21, Palette.Muted);
        scene.Button("ResetYes", dialog, R(400, 424, 220, 74), "Reset", () => options.ResetAnswer("Yes"), ButtonStyle.Danger);

        // Keep is the default and the back key's answer: nothing is lost by a stray Return.
        dialog.CancelledBy(scene.Button("ResetNo", dialog, R(660, 424, 220, 74), "Keep", () => options.ResetAnswer("No"), ButtonStyle.Primary).FocusFirst(FocusClaim.Default));
        return dialog;
    }
}
