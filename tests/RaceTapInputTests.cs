using TapDerby.Game.Race;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

public class RaceTapInputTests
{
    private const int Pad = 1;

    /// <summary>One tap of the given kind, "touch", "space", "up" or "button N" (or "none"), landing in the next frame.</summary>
    private static void Press(GameHost host, string kind)
    {
        switch (kind)
        {
            case "touch":
                host.Input.SetTouches(1);
                break;
            case "space":
                host.PressKey(Key.Space);
                break;
            case "up":
                host.PressKey(Key.UpArrow);
                break;
            case "none":
                break;
            default:
                host.Input.PressButton(Pad, int.Parse(kind["button ".Length..], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>The speed the player runs at in each frame (0 while halted), with a tap of <paramref name="kind"/> at set frames.</summary>
    private static (List<float> Speeds, bool CameraSwitched) SpeedsWith(string kind)
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        host.Input.ConnectController(Pad, "Test pad");
        h.RunToStart();
        var speeds = new List<float>();
        for (int frame = 0; frame < 90; frame++)
        {
            // A tap, two in a row, then quick ones a few frames apart, reaching the cap and gliding down again.
            if (frame is 0 or 40 or 41 or 50 or 53 or 56 or 59)
            {
                Press(host, kind);
            }

            host.StepFrame();
            host.Input.SetTouches(0);
            speeds.Add(h.PlayerMove.IsPlaying() ? h.PlayerMove.CurrentRate : 0f);
        }

        return (speeds, h.Runner.switchCamera);
    }

    [Theory]
    [InlineData("space")]
    [InlineData("up")]
    [InlineData("button 0")]
    [InlineData("button 1")]
    [InlineData("button 2")]
    [InlineData("button 3")]
    [InlineData("button 8")]
    [InlineData("button 9")]
    [InlineData("button 10")]
    [InlineData("button 11")]
    public void Space_and_controller_buttons_give_exactly_the_speeds_of_a_touch(string kind)
    {
        var touch = SpeedsWith("touch");
        Assert.Equal(4f, touch.Speeds[0]);
        Assert.Equal(15f, touch.Speeds.Max());
        Assert.True(touch.CameraSwitched);
        var other = SpeedsWith(kind);
        Assert.Equal(touch.Speeds, other.Speeds);
        Assert.True(other.CameraSwitched);
    }

    // The d-pad and the middle buttons (back, start) are not for running: the animal stays in its stall.
    [Theory]
    [InlineData("button 4")]
    [InlineData("button 6")]
    [InlineData("button 12")]
    [InlineData("button 14")]
    [InlineData("none")]
    public void Other_buttons_do_not_run(string kind)
    {
        var run = SpeedsWith(kind);
        Assert.All(run.Speeds, s => Assert.Equal(0f, s));
        Assert.False(run.CameraSwitched);
    }

    [Fact]
    public void Controllers_coming_and_going_mid_race_change_the_hint_and_only_a_connected_one_runs()
    {
        using var h = new RaceHarness(Keys.OneToOne, s => s.SetString(Keys.EquipedOpponent, "Wolf"));
        var host = h.Enter();
        h.RunToStart();
        host.StepFrame();
        Assert.True(host.IsShown("TapHintBar"));
        Assert.Equal(TapHint.WithoutController, host.Text("TapHintBar"));

        host.Input.ConnectController(2, "Second pad");
        host.StepFrame();
        Assert.Equal(TapHint.WithController, host.Text("TapHintBar"));
        host.Input.PressButton(2, 0);
        host.StepFrame();
        Assert.Equal(4f, h.PlayerMove.CurrentRate);

        host.Input.DisconnectController(2);
        host.StepFrame();
        Assert.Equal(TapHint.WithoutController, host.Text("TapHintBar"));
        host.RunSeconds(1);
        float cruising = h.PlayerMove.CurrentRate;
        host.Input.PressButton(2, 0);
        host.StepFrame();
        Assert.Equal(cruising, h.PlayerMove.CurrentRate);

        // Plugged in again, it runs again.
        host.Input.ConnectController(0, "Second pad");
        host.Input.PressButton(0, 3);
        host.StepFrame();
        Assert.Equal(TapHint.WithController, host.Text("TapHintBar"));
        Assert.Equal(Math.Min(15f, cruising + 4f), h.PlayerMove.CurrentRate);
    }
}
