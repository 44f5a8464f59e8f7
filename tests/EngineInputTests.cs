/*
 * Feeds simulated input to a host and checks what a component sees of it in Update. Read loads a
 * scene with one Reader, which adds a line of text per frame; the tests then alternate input calls
 * with frame steps and reduce the lines to a row of 0s and 1s, one per frame. What matters is
 * which input calls fall between which steps.
 */
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>Input as components see it: touches, keys that went down this frame, game controllers.</summary>
public class EngineInputTests
{
    /// <summary>Records, per frame, what a component reads from the input.</summary>
    private sealed class Reader : Component
    {
        public List<string> Frames { get; } = new();

        public override void Update() =>
            Frames.Add($"touches={Input.touchCount} up={(Input.GetKeyDown(Key.UpArrow) ? 1 : 0)} button0={(Input.GetButtonDown(0) ? 1 : 0)}");
    }

    private static (TestHost Host, Reader Reader) Read()
    {
        var t = new TestHost(scene => scene.CreateObject("Reader").AddComponent(new Reader()));
        t.Load();
        var r = t.Host.Get<Reader>("Reader");
        // Frames recorded during loading are dropped, so the first entry belongs to the first
        // frame a test steps. The caller must dispose the returned host.
        r.Frames.Clear();
        return (t, r);
    }

    [Fact]
    public void A_pressed_key_is_down_for_one_frame_and_a_held_key_only_in_the_frame_it_went_down()
    {
        var (t, r) = Read();
        // A deconstructed tuple cannot be declared with using, so this second variable takes over
        // disposal.
        using var _host = t;

        t.Host.PressKey(Key.UpArrow);
        t.Host.RunFrames(2);
        t.Host.Input.SetKey(Key.UpArrow, true);
        t.Host.RunFrames(3);
        // Released and pressed again with no frame between, the key still counts as newly down,
        // which gives the final 1.
        t.Host.Input.SetKey(Key.UpArrow, false);
        t.Host.Input.SetKey(Key.UpArrow, true);
        t.Host.StepFrame();

        Assert.Equal(new[] { 1, 0, 1, 0, 0, 1 }, r.Frames.Select(f => f.Contains("up=1", StringComparison.Ordinal) ? 1 : 0));
    }

    [Fact]
    public void A_tap_is_one_touch_frame_and_a_held_finger_counts_in_every_frame()
    {
        var (t, r) = Read();
        using var _host = t;

        t.Host.Tap();
        t.Host.StepFrame();
        t.Host.HoldTouch();
        t.Host.RunFrames(3);
        t.Host.ReleaseTouch();
        t.Host.StepFrame();

        Assert.Equal(new[] { 1, 0, 1, 1, 1, 0 }, r.Frames.Select(f => f.Contains("touches=1", StringComparison.Ordinal) ? 1 : 0));
    }

    [Fact]
    public void Controller_buttons_count_only_while_a_controller_is_connected()
    {
        var (t, r) = Read();
        using var _host = t;
        Assert.Empty(t.Host.Input.GetJoystickNames());

        // Pressed with no controller connected, this button is dropped, not kept for the
        // connection made below.
        t.Host.Input.PressButton(0, 0);
        t.Host.StepFrame();
        t.Host.Input.ConnectController(0, "Pad");
        t.Host.Input.PressButton(0, 0);
        t.Host.StepFrame();
        // Button 99 must neither throw nor show up as button 0.
        t.Host.Input.PressButton(0, 99);
        t.Host.StepFrame();

        Assert.Equal(new[] { "Pad" }, t.Host.Input.GetJoystickNames());
        Assert.Equal(new[] { 0, 1, 0 }, r.Frames.Select(f => f.Contains("button0=1", StringComparison.Ordinal) ? 1 : 0));

        t.Host.Input.DisconnectController(0);
        Assert.Empty(t.Host.Input.GetJoystickNames());
    }
}
