/*
 * Builds one small screen with a hidden dialog, steers it by keys, controller buttons and stick,
 * and reads back the focused control and the clicks made. Screen makes the buttons, which write
 * their names to a Calls list when clicked, and the press helpers put in one press and run the
 * frame that handles it. The starting focus goes to the highest FocusStart, and to the first in
 * reading order among equals. Tests that submit with Enter, Space or the A button first let time
 * pass, because a newly opened screen ignores such presses until the player has paused.
 */
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The keys' and the controller's focus over a small screen: reading order, arrows, the start point, dialogs taking the
/// focus and giving it back, presses that run exactly what a click runs, the cancel of a dialog, repeat and browsing.
/// </summary>
public class EngineUiFocusTests
{
    private sealed class Calls
    {
        public List<string> Got { get; } = new();
    }

    /// <summary>
    /// A screen drawn as:  [A      ] [B]   (row 1, B a little lower but still in the row)
    ///                     [C] [D] [E]     (row 2; D not usable, E not focusable)
    ///                     [Main         ] (row 3, the main action)
    /// and a dialog with Yes (default) and No (its cancel), opened by the "Dialog" button's operation.
    /// </summary>
    private static TestHost Screen(Calls calls, Action<Scene, Func<string, Button>>? more = null) => new(scene =>
    {
        var made = new Dictionary<string, Button>();
        Button Add(string name, float x, float y, float w, float h, SceneObject? parent = null)
        {
            var o = scene.CreateObject(name, parent);
            return made[name] = o.AddComponent(new Button { Rect = new(x, y, w, h), OnClick = () => calls.Got.Add(name) });
        }

        // A spans 100 to 180 down the screen and B 110 to 190, so they overlap and are read as one
        // row, from left to right.
        Add("A", 100, 100, 500, 80);
        Add("B", 700, 110, 200, 80);
        Add("C", 100, 250, 200, 80);
        // D cannot be used and E cannot take the focus, which leaves C as the one stop in this
        // row.
        Add("D", 400, 250, 200, 80).interactable = false;
        Add("E", 700, 250, 200, 80).Focusable = false;
        // 10 is the highest claim on the plain screen, so the focus starts here and not on A.
        Add("Main", 100, 400, 800, 90).FocusStart = 10;

        var dialog = scene.CreateObject("Dialog");
        // While this modal panel shows, the focus order holds its own two buttons alone. It starts
        // hidden, and the tests open it with SetActive.
        var panel = dialog.AddComponent(new Panel { Rect = new(300, 150, 680, 420), Modal = true });
        dialog.SetActive(false);
        Add("Yes", 400, 400, 200, 80, dialog).FocusStart = 1;
        panel.CancelButton = Add("No", 700, 400, 200, 80, dialog);
        // Runs last, when all the buttons exist, so a test can look up any of them by name and add
        // controls of its own.
        more?.Invoke(scene, name => made[name]);
    });

    private static void Press(GameHost host, Key key)
    {
        host.PressKey(key);
        host.StepFrame();
    }

    [Fact]
    public void Tab_goes_through_the_usable_focusable_controls_in_rows_then_columns_and_round_the_end()
    {
        var calls = new Calls();
        using var t = Screen(calls);
        t.Load();
        Assert.Equal(new[] { "A", "B", "C", "Main" }, t.Host.FocusOrder());
        Assert.Equal("Main", t.Host.FocusedName); // the main action, though it comes last in reading order

        var seen = new List<string?>();
        // Four presses from Main: the first goes round the end to A and the fourth is back on
        // Main.
        for (int i = 0; i < 4; i++)
        {
            Press(t.Host, Key.Tab);
            seen.Add(t.Host.FocusedName);
        }

        Assert.Equal(new[] { "A", "B", "C", "Main" }, seen);
        // Shift stays held, so the next Tab goes backwards, from Main to C.
        t.Host.Input.SetKey(Key.Shift, true);
        Press(t.Host, Key.Tab);
        Assert.Equal("C", t.Host.FocusedName);
        Assert.Empty(calls.Got);
    }

    /// <summary>
    /// Down from B goes to C, far to the left, because D and E in the row below cannot take the
    /// focus. Up from C gives A, which lies straight above it, and not B.
    /// </summary>
    [Theory]
    [InlineData("A", Key.RightArrow, "B")]
    [InlineData("B", Key.LeftArrow, "A")]
    [InlineData("A", Key.DownArrow, "C")]
    [InlineData("B", Key.DownArrow, "C")]
    [InlineData("C", Key.UpArrow, "A")]
    [InlineData("C", Key.DownArrow, "Main")]
    [InlineData("Main", Key.UpArrow, "C")]
    [InlineData("C", Key.RightArrow, "C")] // nothing else usable and focusable in its row: it stays
    [InlineData("A", Key.UpArrow, "A")] // nothing that way: it stays
    [InlineData("Main", Key.DownArrow, "Main")]
    public void An_arrow_moves_to_the_nearest_control_that_way(string from, Key key, string to)
    {
        var calls = new Calls();
        using var t = Screen(calls);
        t.Load();
        Press(t.Host, Key.Tab); // shows the ring (and moves to A)
        // Ends only for a name in the focus order, which is A, B, C or Main; a new case starting
        // from any other name would loop for ever.
        while (t.Host.FocusedName != from)
        {
            Press(t.Host, Key.Tab);
        }

        Press(t.Host, key);
        Assert.Equal(to, t.Host.FocusedName);
    }

    [Fact]
    public void The_first_arrow_only_shows_the_ring_and_the_pointer_hides_it_again()
    {
        var calls = new Calls();
        using var t = Screen(calls);
        t.Load();
        Assert.False(t.Host.Focus.RingShown);
        Press(t.Host, Key.UpArrow);
        Assert.True(t.Host.Focus.RingShown);
        Assert.Equal("Main", t.Host.FocusedName);
        Press(t.Host, Key.UpArrow);
        Assert.Equal("C", t.Host.FocusedName);

        t.Host.Focus.HideRing();
        // With the ring hidden, this press shows it and moves nothing; had it moved, the focus
        // would be on A.
        Press(t.Host, Key.UpArrow);
        Assert.Equal("C", t.Host.FocusedName);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("A button")]
    public void A_press_runs_the_focused_control_once_and_exactly_what_its_click_runs(string how)
    {
        var calls = new Calls();
        using var t = Screen(calls);
        t.Load();
        // A press too soon after the screen opens would be ignored.
        t.Host.RunSeconds(1);
        Submit(t.Host, how);
        Assert.Equal(new[] { "Main" }, calls.Got);

        var byClick = new Calls();
        using var clicked = Screen(byClick);
        clicked.Load();
        Assert.True(clicked.Host.ClickAndStep("Main"));
        Assert.Equal(byClick.Got, calls.Got);
    }

    private static void Submit(GameHost host, string how)
    {
        if (how == "A button")
        {
            host.PressButton(ControllerButtons.FaceDown);
        }
        else
        {
            host.PressKey(how == "Enter" ? Key.Enter : Key.Space);
        }

        host.StepFrame();
    }

    [Fact]
    public void A_toggle_flips_by_key_as_by_click()
    {
        var calls = new Calls();
        Toggle? toggle = null;
        using var t = Screen(calls, (scene, _) =>
        {
            // 20 beats Main's 10, so the toggle has the focus from the start and Enter reaches it.
            toggle = scene.CreateObject("Switch").AddComponent(new Toggle { Rect = new(100, 600, 300, 60), isOn = true, FocusStart = 20 });
            toggle.OnValueChanged = () => calls.Got.Add("Switch:" + toggle.isOn);
        });
        t.Load();
        t.Host.RunSeconds(1);
        Press(t.Host, Key.Enter);
        // The toggle starts on and the entry says False, so the handler runs after the value has
        // changed.
        Assert.Equal(new[] { "Switch:False" }, calls.Got);
    }

    [Fact]
    public void Presses_hammered_from_before_a_screen_opened_do_not_press_it_until_the_player_lets_up()
    {
        var calls = new Calls();
        using var t = Screen(calls);
        t.Load();
        t.Host.RunSeconds(1);

        // Space every 0.2 s, as a player running a race does; the dialog opens in the middle of it.
        for (int i = 0; i < 5; i++)
        {
            t.Host.RunSeconds(0.2);
            if (i == 2)
            {
                // Opened before the third press, so that one and the two after it meet the dialog.
                // At 0.2 s apart they leave no long enough pause, and Yes stays unpressed.
                t.Host.Object("Dialog").SetActive(true);
            }

            t.Host.PressKey(Key.Space);
            t.Host.StepFrame();
        }

        Assert.Equal(new[] { "Main", "Main" }, calls.Got); // the two before the dialog opened reached the screen
        // Half a second without a press counts as letting up, so the next Space does press Yes.
        t.Host.RunSeconds(0.5);
        Press(t.Host, Key.Space);
        Assert.Equal(new[] { "Main", "Main", "Yes" }, calls.Got);
    }

    [Fact]
    public void A_dialog_takes_the_focus_on_its_default_and_gives_it_back_when_it_closes()
    {
        var calls = new Calls();
        using var t = Screen(calls);
        t.Load();
        Press(t.Host, Key.Tab);
        Press(t.Host, Key.Tab);
        Assert.Equal("B", t.Host.FocusedName);

        t.Host.Object("Dialog").SetActive(true);
        t.Host.StepFrame();
        Assert.Equal("Yes", t.Host.FocusedName);
        Assert.Equal(new[] { "Yes", "No" }, t.Host.FocusOrder());

        t.Host.Object("Dialog").SetActive(false);
        t.Host.StepFrame();
        // The focus returns to B, where it was, and not to Main, where a fresh start would put it.
        Assert.Equal("B", t.Host.FocusedName);
    }

    [Fact]
    public void A_control_that_appears_claiming_more_takes_the_focus_and_one_that_goes_hands_it_to_the_start_point()
    {
        var calls = new Calls();
        using var t = Screen(calls);
        t.Load();
        Press(t.Host, Key.Tab);
        Assert.Equal("A", t.Host.FocusedName);
        // When the focused control goes, the focus starts afresh on the highest claim, here Main.
        // With Main gone too, B and C claim the same and B comes first.
        t.Host.Object("A").SetActive(false);
        t.Host.StepFrame();
        Assert.Equal("Main", t.Host.FocusedName);

        t.Host.Object("Main").SetActive(false);
        t.Host.StepFrame();
        Assert.Equal("B", t.Host.FocusedName); // the first in reading order among equals
        // Main returns with a higher claim than B's and so takes the focus from a control that is
        // still usable.
        t.Host.Object("Main").SetActive(true);
        t.Host.StepFrame();
        Assert.Equal("Main", t.Host.FocusedName);
        t.Host.Object("A").SetActive(true);
        t.Host.StepFrame();
        Assert.Equal("Main", t.Host.FocusedName); // A claims nothing more
    }

    /// <summary>Reads Escape in its step, as the screens' own back keys do, and notes whether the dialog was open then.</summary>
    private sealed class BackWatcher : Component
    {
        public List<string> Seen = new();

        public override void Update()
        {
            if (Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(ControllerButtons.FaceRight))
            {
                Seen.Add(Host.IsShown("Dialog") ? "open" : "closed");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_or_B_presses_the_dialogs_cancel_after_the_frames_steps(bool pad)
    {
        var calls = new Calls();
        BackWatcher? watcher = null;
        using var t = Screen(calls, (scene, _) => watcher = scene.CreateObject("Watcher").AddComponent(new BackWatcher()));
        t.Load();

        // Without a dialog the back key is the screen's own.
        Back(t.Host, pad);
        Assert.Empty(calls.Got);

        t.Host.Object("Dialog").SetActive(true);
        t.Host.StepFrame();
        Back(t.Host, pad);
        // No is the panel's CancelButton, and pressing it runs its click, which here writes its
        // name and leaves the dialog open.
        Assert.Equal(new[] { "No" }, calls.Got);
        Assert.Equal(new[] { "closed", "open" }, watcher!.Seen);
    }

    private static void Back(GameHost host, bool pad)
    {
        if (pad)
        {
            host.PressButton(ControllerButtons.FaceRight);
        }
        else
        {
            host.PressKey(Key.Escape);
        }

        host.StepFrame();
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_and_the_stick_steers_as_the_dpad_does()
    {
        var calls = new Calls();
        using var t = Screen(calls);
        t.Load();
        var host = t.Host;
        Press(host, Key.Tab); // A, ring shown
        host.Input.SetKey(Key.DownArrow, true);
        host.StepFrame();
        Assert.Equal("C", host.FocusedName);
        // The first move came at once. The second needs the key held for more than 0.3 s, and
        // comes by about 0.5 s.
        host.RunSeconds(0.3);
        Assert.Equal("C", host.FocusedName);
        host.RunSeconds(0.2);
        Assert.Equal("Main", host.FocusedName);
        // Let go before the stick is tried, or the held key would go on steering down.
        host.Input.SetKey(Key.DownArrow, false);
        host.StepFrame();

        host.Input.ConnectController(0, "Pad");
        // A negative y is up, so this takes the focus from Main to C.
        host.Input.SetLeftStick(0, 0, -0.9f);
        host.StepFrame();
        Assert.Equal("C", host.FocusedName);
        host.Input.SetLeftStick(0, 0.1f, -0.1f); // inside the stick's rest
        host.StepFrame();
        // The stick came to rest in the frame before, so this counts as a new direction and moves
        // at once, from C to A.
        host.Input.SetButton(0, ControllerButtons.DpadUp, true);
        host.StepFrame();
        Assert.Equal("A", host.FocusedName);
        host.Input.SetButton(0, ControllerButtons.DpadUp, false);
        host.Input.SetButton(0, ControllerButtons.DpadRight, true);
        host.StepFrame();
        Assert.Equal("B", host.FocusedName);
    }

    [Fact]
    public void Left_and_right_browse_where_the_focus_is_in_a_browsed_part_and_the_shoulders_too()
    {
        var calls = new Calls();
        // Main has the focus from the start and is the browsed part, so Right clicks Next, which
        // is B, and Left clicks Previous, which is C, from the first press on.
        using var t = Screen(calls, (scene, made) =>
            made("Main").Owner.AddComponent(new BrowseKeys { Previous = made("C"), Next = made("B") }));
        t.Load();
        Press(t.Host, Key.RightArrow);
        Press(t.Host, Key.LeftArrow);
        t.Host.PressButton(ControllerButtons.RightShoulder);
        t.Host.StepFrame();
        t.Host.PressButton(ControllerButtons.DpadLeft);
        t.Host.StepFrame();
        Assert.Equal(new[] { "B", "C", "B", "C" }, calls.Got);
        Assert.Equal("Main", t.Host.FocusedName); // browsing leaves the focus where it is

        // Away from the browsed part, Left and Right move the focus again.
        Press(t.Host, Key.UpArrow);
        Assert.Equal("C", t.Host.FocusedName);
        // C has no neighbour in its row to move to, and with the focus off Main neither key clicks
        // B or C, so the count stays at 4.
        Press(t.Host, Key.RightArrow);
        Press(t.Host, Key.LeftArrow);
        Assert.Equal(4, calls.Got.Count);
    }

    [Fact]
    public void Steering_the_focus_with_a_held_key_allocates_nothing()
    {
        var calls = new Calls();
        using var t = Screen(calls);
        t.Load();
        var host = t.Host;
        var dialog = host.Object("Dialog");
        // Warm-up: it holds a key and opens and closes the dialog as the measured part does, so
        // what is built on first use exists before counting starts.
        host.Input.SetKey(Key.DownArrow, true);
        host.RunFrames(120);
        dialog.SetActive(true);
        host.RunFrames(10);
        dialog.SetActive(false);
        host.RunFrames(10);
        // Counts this thread's allocations alone, so work on other threads does not change the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Input.SetKey(Key.DownArrow, false);
        host.Input.SetKey(Key.UpArrow, true);
        host.RunFrames(300);
        dialog.SetActive(true);
        host.RunFrames(10);
        dialog.SetActive(false);
        host.RunFrames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
