using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>Pause, retry, next race, back to the menu, and switching camera views.</summary>
public sealed partial class gameManager
{
    /// <summary>The pause button: only while the race runs.</summary>
    public void Pause()
    {
        if (!isMissionCompleted && !gameOver && gameStart)
        {
            _pauseRoutine = StartCoroutine(GamePause());
        }
    }

    /// <summary>The pause panel shows at once; the race freezes 1.25 s later (it runs on behind the panel until then).</summary>
    public IEnumerator<Wait> GamePause()
    {
        ButtonClick();
        ShowThenRequest();
        PausePanel?.SetActive(true);
        GameUI?.SetActive(false);
        yield return Wait.Seconds(1.25);
        Time.timeScale = 0f;
        isPause = true;
    }

    /// <summary>Leaves the pause (from the button or the back key).</summary>
    public void Resume()
    {
        // A Resume during the pause's wait cancels the pending freeze; otherwise the race would freeze with no panel.
        _pauseRoutine.Stop();
        Time.timeScale = 1f;
        ButtonClick();
        isPause = false;

        // The in-race interface comes with the start; a paused intro (a short start) goes back to the intro without it.
        if (gameStart)
        {
            GameUI?.SetActive(true);
        }

        PausePanel?.SetActive(false);
    }

    /// <summary>Runs the same race again (a plain reload of this scene).</summary>
    public void Retry()
    {
        ButtonClick();
        PausePanel?.SetActive(false);
        Host.Scenes.LoadScene(Scene.BuildIndex);
    }

    /// <summary>Back to the main menu.</summary>
    public void MainMenu()
    {
        ButtonClick();
        ShowThenRequest();
        Settings.SetInt(Keys.FromGamePlay, 1);
        Host.Scenes.LoadScene("MainMenu");
    }

    /// <summary>On to the next quick-race level or tournament stage, through the loading screen.</summary>
    public void Next()
    {
        ButtonClick();
        Time.timeScale = 1f;
        var mode = RunValues.Of(Host).raceMode;
        if (mode == Keys.Tournament)
        {
            Settings.SetInt(Keys.Level, Settings.GetInt(Keys.Level) + 1);
        }
        else if (mode == Keys.QuickRace)
        {
            Settings.SetInt(Keys.LevelNumber, Settings.GetInt(Keys.LevelNumber) + 1);
        }

        MissionCompletePanel?.SetActive(false);
        Loading?.SetActive(true);
        var loader = Loading?.GetComponentInChildren<SceneLoader>();
        if (loader is not null)
        {
            loader.LoadScene("GamePlay");
        }
        else
        {
            Host.Scenes.LoadSceneAsync("GamePlay");
        }
    }

    /// <summary>Next camera view, back and forth through the views.</summary>
    public void CameraSwitch()
    {
        ButtonClick();
        int n = CamViews.Length;
        if (n < 2)
        {
            return;
        }

        int i = Math.Clamp(CamIndex, 0, n - 1);
        int next;
        if (i == n - 1)
        {
            plusCamIndex = false;
            next = i - 1;
        }
        else if (i == 0)
        {
            plusCamIndex = true;
            next = i + 1;
        }
        else
        {
            next = plusCamIndex ? i + 1 : i - 1;
        }

        CamIndex = next;
        CamViews[next].SetActive(true);
        CamViews[i].SetActive(false);
    }
}
