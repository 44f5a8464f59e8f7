/*
 * Clicks a small menu through the host and checks which widgets respond. Menu builds the scene: a
 * usable button, a locked one, a toggle, and two modal panels that start hidden, each with a
 * button inside. Each widget's callback adds a line to a Clicks list, so a test can compare both
 * the result of a click and the operations that really ran. Menu only describes the scene; a test
 * has to load it before it clicks.
 */
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>Clicking widgets by name, as a player's click would reach them.</summary>
public class EngineUiClickTests
{
    private sealed class Clicks
    {
        public List<string> Got { get; } = new();
    }

    private static TestHost Menu(Clicks clicks) => new(scene =>
    {
        var play = scene.CreateObject("Play");
        play.AddComponent(new Button { Rect = new(100, 100, 200, 80), OnClick = () => clicks.Got.Add("Play") });

        var locked = scene.CreateObject("Locked");
        locked.AddComponent(new Button { Rect = new(100, 200, 200, 80), OnClick = () => clicks.Got.Add("Locked"), interactable = false });

        var sound = scene.CreateObject("Sound");
        var toggle = sound.AddComponent(new Toggle { Rect = new(100, 300, 80, 80), isOn = true });
        // Reads isOn when the callback runs, so the logged text shows whether the value was
        // flipped before or after the call. It is attached after creation because it needs the
        // toggle itself.
        toggle.OnValueChanged = () => clicks.Got.Add("Sound:" + toggle.isOn);

        var dialog = scene.CreateObject("Dialog");
        dialog.AddComponent(new Panel { Rect = new(300, 150, 680, 420), Modal = true });
        dialog.SetActive(false);
        var yes = scene.CreateObject("Yes", dialog);
        yes.AddComponent(new Button { Rect = new(400, 400, 200, 80), OnClick = () => clicks.Got.Add("Yes") });

        // Created after Dialog, which puts it on top when both are shown. Its area also covers
        // most of the Yes button.
        var confirm = scene.CreateObject("Confirm");
        confirm.AddComponent(new Panel { Rect = new(400, 250, 480, 220), Modal = true });
        confirm.SetActive(false);
        var ok = scene.CreateObject("Ok", confirm);
        ok.AddComponent(new Button { Rect = new(500, 350, 200, 80), OnClick = () => clicks.Got.Add("Ok") });
    });

    [Fact]
    public void A_usable_shown_button_runs_its_operation_and_an_unusable_or_missing_one_does_nothing()
    {
        var clicks = new Clicks();
        using var t = Menu(clicks);
        t.Host.Load("Test");

        Assert.True(t.Host.Click("Play"));
        Assert.False(t.Host.Click("Locked"));
        Assert.False(t.Host.Click("Nobody"));
        Assert.False(t.Host.Click("Yes")); // its dialog is hidden

        Assert.Equal(new[] { "Play" }, clicks.Got);
    }

    [Fact]
    public void A_shown_modal_panel_blocks_everything_outside_it_and_the_topmost_modal_wins()
    {
        var clicks = new Clicks();
        using var t = Menu(clicks);
        t.Host.Load("Test");

        t.Host.Object("Dialog").SetActive(true);
        Assert.False(t.Host.CanClick("Play"));
        Assert.False(t.Host.Click("Play"));
        Assert.False(t.Host.Click("Sound"));
        // The callback only logs and hides nothing, so Dialog is still up when Confirm is shown
        // over it.
        Assert.True(t.Host.Click("Yes"));

        t.Host.Object("Confirm").SetActive(true);
        Assert.False(t.Host.Click("Yes"));
        Assert.True(t.Host.Click("Ok"));

        t.Host.Object("Confirm").SetActive(false);
        t.Host.Object("Dialog").SetActive(false);
        Assert.True(t.Host.Click("Play"));

        Assert.Equal(new[] { "Yes", "Ok", "Play" }, clicks.Got);
    }

    [Fact]
    public void A_click_flips_a_toggle_and_calls_its_operation_but_setting_it_from_code_calls_nothing()
    {
        var clicks = new Clicks();
        using var t = Menu(clicks);
        t.Host.Load("Test");
        var toggle = t.Host.Get<Toggle>("Sound");

        Assert.True(t.Host.Click("Sound"));
        // Setting the value from code logs nothing, and the refused click after it must not flip
        // the value back. One logged line and a final true prove both.
        toggle.isOn = true;
        toggle.interactable = false;
        Assert.False(t.Host.Click("Sound"));

        Assert.Equal(new[] { "Sound:False" }, clicks.Got);
        Assert.True(toggle.isOn);
    }

    /// <summary>
    /// Each point is tried without and then with the dialog. (150, 130) lies on Play but outside
    /// the dialog, so the modal turns the hit into none. (350, 200) is on bare panel: the dialog
    /// itself catches the pointer there. (500, 430) lies on both the panel and Yes, and the button
    /// wins.
    /// </summary>
    [Theory]
    [InlineData(150, 130, "Play", null)]
    [InlineData(500, 430, null, "Yes")]
    [InlineData(350, 200, null, "Dialog")]
    [InlineData(10, 10, null, null)]
    public void The_pointer_reaches_the_topmost_catching_widget_under_it_inside_a_shown_modal(float x, float y, string? plain, string? withDialog)
    {
        var clicks = new Clicks();
        using var t = Menu(clicks);
        t.Host.Load("Test");

        Assert.Equal(plain, UiRouter.HitTest(t.Host.Scene!, x, y)?.Owner.Name);

        t.Host.Object("Dialog").SetActive(true);
        Assert.Equal(withDialog, UiRouter.HitTest(t.Host.Scene!, x, y)?.Owner.Name);
    }
}
