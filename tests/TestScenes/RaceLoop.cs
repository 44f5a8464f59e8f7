using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests.TestScenes;

/// <summary>
/// Plays races of the real race scene back to back the way a quick player does: a tap every few frames, the intro
/// skipped, and on the result Next (Retry once the next race would end the series, and after a lost race).
/// </summary>
/// <remarks>Shared by the long-session memory test and tools/RaceSoak, so both play the same loop.</remarks>
public static class RaceLoop
{
    private const int TapEvery = 9;

    /// <summary>Plays the loaded race to its result: true when won, false when lost, null if it never ended.</summary>
    /// <param name="tapEvery">Frames from one tap to the next.</param>
    public static bool? PlayOne(GameHost host, double maxSeconds = 240, int tapEvery = TapEvery)
    {
        int frames = (int)(maxSeconds / host.FixedStep);
        for (int i = 0; i < frames; i++)
        {
            if (host.CanClick("ResultNext") || host.CanClick("ResultRetry"))
            {
                host.Input.SetTouches(0);
                return true;
            }

            if (host.CanClick("LostRetry"))
            {
                host.Input.SetTouches(0);
                return false;
            }

            if (host.CanClick(GamePlayScene.SkipButtonName))
            {
                host.Click(GamePlayScene.SkipButtonName);
            }

            host.Input.SetTouches(i % tapEvery == 0 ? 1 : 0);
            host.StepFrame();
        }

        host.Input.SetTouches(0);
        return null;
    }

    /// <summary>Leaves a finished race for the next one and waits until it is loaded; false if it never came.</summary>
    public static bool Continue(GameHost host)
    {
        var mode = RunValues.Of(host).raceMode;
        bool last = mode == Keys.QuickRace ? host.Settings.GetInt(Keys.LevelNumber) >= 5
            : mode == Keys.Tournament ? host.Settings.GetInt(Keys.Level) >= 4
            : true;
        int loads = host.Scenes.Loaded.Count;
        bool clicked = (!last && host.Click("ResultNext")) || host.Click("ResultRetry") || host.Click("LostRetry");
        return clicked && host.RunUntil(() => host.Scenes.Loaded.Count > loads, 5);
    }
}
