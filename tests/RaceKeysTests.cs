/*
 * Drives the race by simulated keys, controller buttons and window focus, then checks the pause
 * flag, time scale, panels and focused control. Most tests build a RaceHarness, call Enter to
 * reach the intro and RunToStart to get past it, since pausing and running only work in a started
 * race. Input is queued on the host and takes effect when a frame is stepped, so a press is
 * followed by StepFrame or a run of frames before its result is read. The allocation test sets up
 * its own GameHost instead, because it needs different host options.
 */
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The race without a pointer: the intro's Skip by Return or A, the controller's Start pausing and resuming as Escape
/// does, where the focus starts on the race's panels, and the pause that comes when the window goes away.
/// </summary>
public class RaceKeysTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Return_or_A_presses_the_intros_skip(bool controller)
    {
        using var r = new RaceHarness(Keys.QuickRace);
        var host = r.Enter();
        Assert.True(host.RunUntil(() => host.CanClick(GamePlayScene.SkipButtonName), 15));
        Assert.Equal(GamePlayScene.SkipButtonName, host.FocusedName);
        new KeysOnly(host, controller).Submit();
        Assert.True(r.Manager.isSkipped);
        Assert.True(host.RunUntil(() => r.Manager.gameStart, 4));
        Assert.Empty(host.FocusOrder()); // in the running race the keys run and pause; no control takes them
    }

    /// <summary>
    /// The pause button on screen waits 1.25 seconds before it freezes the race; from the keys the
    /// flag and the zero time scale must be there at once, with the focus on Resume so that a
    /// player without a pointer can go on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_pauses_at_once_as_Escape_does_and_resumes_again(bool controller)
    {
        using var r = new RaceHarness(Keys.QuickRace);
        var host = r.Enter();
        r.RunToStart();
        host.RunSeconds(1);
        var p = new KeysOnly(host, controller);
        p.Pause();
        Assert.True(r.Manager.isPause);
        Assert.Equal(0f, host.Time.timeScale);
        Assert.True(host.IsShown("PausePanel"));
        Assert.Equal("PauseResume", host.FocusedName);
        Assert.Equal("PauseResume PauseRetry PauseMainMenu", string.Join(" ", host.FocusOrder()));

        p.Pause();
        host.StepFrame();
        Assert.False(r.Manager.isPause);
        Assert.Equal(1f, host.Time.timeScale);
        Assert.False(host.IsShown("PausePanel"));
    }

    [Fact]
    public void C_and_the_controllers_Back_switch_the_camera_as_its_button_does()
    {
        using var r = new RaceHarness(Keys.QuickRace);
        var host = r.Enter();
        r.RunToStart();
        Assert.Equal(0, r.Manager.CamIndex);
        host.PressKey(Key.C);
        host.StepFrame();
        Assert.Equal(1, r.Manager.CamIndex);
        host.PressButton(ControllerButtons.Back);
        host.StepFrame();
        // The view index runs up to the last view and then turns back. With three views the second
        // press gives 0, 1, 2; with only two it gives 0, 1, 0.
        Assert.Equal(r.Manager.CamViews.Length > 2 ? 2 : 0, r.Manager.CamIndex);

        // Paused, the camera button is hidden with the race's bar: the keys switch nothing either.
        host.PressKey(Key.Escape);
        host.StepFrame();
        // Taken after the pause has come into force, so the comparison covers only the press of C
        // made while paused.
        int index = r.Manager.CamIndex;
        host.PressKey(Key.C);
        host.StepFrame();
        Assert.Equal(index, r.Manager.CamIndex);
    }

    [Fact]
    public void The_controllers_B_runs_in_the_race_and_does_not_pause_it()
    {
        using var r = new RaceHarness(Keys.QuickRace);
        var host = r.Enter();
        r.RunToStart();
        host.Input.ConnectController(0, "Pad");
        // Ten presses of nine frames make 90 frames, longer than the 75 the on-screen pause button
        // waits, so a delayed pause would show up here as well.
        for (int i = 0; i < 10; i++)
        {
            host.Input.PressButton(0, ControllerButtons.FaceRight);
            host.RunFrames(9);
        }

        Assert.False(r.Manager.isPause);
        Assert.True(r.Runner.CurrentSpeed > 0, "B did not run");
    }

    [Fact]
    public void A_race_run_with_Space_and_the_controllers_buttons_allocates_nothing_per_frame()
    {
        // As the desktop runs it: the log goes to its file only, not kept in memory for a test to read.
        using var dir = new TempFolder("keys");
        using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = dir, Seed = 3, KeepLogInMemory = false });
        RunValues.Of(host).raceMode = Keys.QuickRace;
        // The first-run block and the repairs fill the settings first; the animal is chosen after
        // them so that neither can overwrite it, and before Load so that the race starts with it.
        SavedState.RunFirstRunBlock(host.Settings);
        SavedState.RunRepairs(host.Settings);
        host.Settings.SetString(Keys.EquipedItem, "Horse");
        host.Load(GameScenes.GamePlay);
        var gm = host.Get<Game.Race.gameManager>("GameManager");
        Assert.True(host.RunUntil(() => host.CanClick(GamePlayScene.SkipButtonName), 15));
        host.PressKey(Key.Enter);
        Assert.True(host.RunUntil(() => gm.gameStart, 6));
        host.Input.ConnectController(0, "Pad");
        // Lives outside Run so the rhythm of presses carries on between calls: after 120 frames
        // the remainder is 3, and the next press is the controller's at frame 121, then Space at
        // 126.
        int frame = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                // Space falls on frames 0, 9, 18 and the controller's button on 4, 13, 22, so the
                // two never land in the same frame.
                if (frame % 9 == 0)
                {
                    host.PressKey(Key.Space);
                }
                else if (frame % 9 == 4)
                {
                    host.Input.PressButton(0, ControllerButtons.FaceDown);
                }

                host.StepFrame();
            }
        }

        // A warm-up before the measurement: what is allocated once, on first use of a code path,
        // is spent here and does not count against the steady state.
        Run(120);
        Assert.Equal(0, AllocationMeter.SteadyState(() => Run(300)));
        Assert.False(gm.isPause);
        Assert.True(host.Focus.RingShown); // the keys were seen by the focus all along
    }

    [Fact]
    public void The_window_going_away_pauses_a_running_race_which_stays_paused_when_it_comes_back()
    {
        using var r = new RaceHarness(Keys.QuickRace);
        var host = r.Enter();
        r.RunToStart();
        host.RunSeconds(2);
        host.Input.SetWindowFocused(false);
        host.StepFrame();
        Assert.True(r.Manager.isPause);
        Assert.True(host.IsShown("PausePanel"));
        // Read once the pause is in force. Three seconds away and two more after the return must
        // leave this text unchanged, and both log lines must quote it.
        string clock = host.Text("Timer");
        host.RunSeconds(3);
        host.Input.SetWindowFocused(true);
        host.RunSeconds(2);
        Assert.True(r.Manager.isPause);
        Assert.Equal(clock, host.Text("Timer"));
        Assert.True(host.Log.Contains("Paused while the window was away, at " + clock));
        Assert.True(host.Log.Contains("The window is back; the race stays paused at " + clock));
    }

    [Fact]
    public void The_window_going_away_leaves_the_intro_a_won_race_and_the_menus_as_they_are()
    {
        using var r = new RaceHarness(Keys.QuickRace);
        var host = r.Enter();
        host.RunSeconds(2);
        host.Input.SetWindowFocused(false);
        host.RunSeconds(1);
        Assert.False(r.Manager.isPause);
        Assert.False(host.IsShown("PausePanel"));
        // The focus is given back before the race starts, so that the run to the win below is
        // played with the window in front.
        host.Input.SetWindowFocused(true);

        r.RunToStart();
        Assert.True(r.TapUntil(() => host.IsShown("MissionCompletePanel"), 200), "the race was not won");
        Assert.Equal("ResultNext", host.FocusedName);
        // The focus starts on Next although it comes last in the order; the starting control is
        // chosen apart from the order.
        Assert.Equal("ResultRetry ResultMainMenu ResultNext", string.Join(" ", host.FocusOrder()));
        host.Input.SetWindowFocused(false);
        host.RunSeconds(1);
        Assert.False(host.IsShown("PausePanel"));

        using var h = new MenuHarness();
        var menu = h.MenuReady();
        menu.Input.SetWindowFocused(false);
        menu.RunSeconds(1);
        Assert.True(menu.IsShown("Main Menu"));
        Assert.False(menu.IsShown("ExitPanel"));
    }

    [Fact]
    public void A_lost_race_starts_the_focus_on_Retry()
    {
        using var r = new RaceHarness(Keys.QuickRace);
        var host = r.Enter();
        r.RunToStart();
        // No input is given, so the loss comes from the race itself. Submit then acts on whatever
        // has the focus, which is why Retry is checked first; a second entry among the loaded
        // scenes shows that it was pressed.
        Assert.True(host.RunUntil(() => host.IsShown("TimeOverPanel"), 200), "an idle player did not lose");
        Assert.Equal("LostRetry", host.FocusedName);
        new KeysOnly(host, controller: true).Submit();
        Assert.True(host.RunUntil(() => host.Scenes.Loaded.Count >= 2, 2));
    }
}
