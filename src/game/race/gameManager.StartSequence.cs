using System.Numerics;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>The start sequence: intro, back gate, countdown with siren and front gate, release of the runners.</summary>
public sealed partial class gameManager
{
    private static readonly Quaternion BackOpen = SceneObject.Euler(180, 0, 0);
    private static readonly Quaternion Closed = Quaternion.Identity;
    private static readonly Quaternion FrontOpen = SceneObject.Euler(-180, 0, 0);
    private static readonly string[] Digits = { "0", "1", "2", "3" };

    /// <summary>Intro, countdown and start, timed from the first frame.</summary>
    public IEnumerator<Wait> Counter()
    {
        SkipButton?.SetActive(false);
        yield return Wait.Seconds(8);

        // With a short start the intro may already be skipped by now; the button must not come back for a second count.
        if (!isSkipped)
        {
            SkipButton?.SetActive(true);
        }

        yield return Wait.Seconds(22);
        if (isSkipped)
        {
            yield break;
        }

        SkipButton?.SetActive(false);
        var rest = CountdownAndStart(switchToStartView: true);
        while (rest.MoveNext())
        {
            yield return rest.Current;
        }
    }

    /// <summary>Opens and closes the back gate of the starting box while the animals walk in.</summary>
    public IEnumerator<Wait> OpenAndCloseGrill()
    {
        yield return Wait.Seconds(BackGateOpensAt);
        openGrill = true;
        PlayGateSound(GrillOpenSound);
        yield return Wait.Seconds(BackGateOpenSeconds);
        openGrill = false;
        closeGrill = true;
        PlayGateSound(GrillCloseSound);
        yield return Wait.Seconds(BackGateClosingSeconds);
        closeGrill = false;
    }

    /// <summary>
    /// The back gate's times: it opens 3 s after the first frame, for 5 s, and closes in 5 s. A short start (see
    /// <see cref="QuickIntro"/>) sets them before the routine starts.
    /// </summary>
    public float BackGateOpensAt = 3f, BackGateOpenSeconds = 5f, BackGateClosingSeconds = 5f;

    /// <summary>Seconds each count of 3, 2, 1 stands: 1, or quicker with a short start.</summary>
    public float CountBeat = 1f;

    /// <summary>
    /// Escape during the intro, which only a short start allows: the intro stands still behind the pause panel as a
    /// running race does, with the same panel and the same way out.
    /// </summary>
    public void PauseIntro()
    {
        if (gameStart || isPause)
        {
            return;
        }

        Time.timeScale = 0f;
        ButtonClick();
        PausePanel?.SetActive(true);
        isPause = true;
    }

    /// <summary>The skip button: countdown and start at once.</summary>
    public void SkipAnimation() => StartCoroutine(Skip());

    /// <summary>Countdown and start without the rest of the intro; the start view comes at the press.</summary>
    public IEnumerator<Wait> Skip()
    {
        ButtonClick();
        isSkipped = true;
        if (CamViews.Length > 1)
        {
            CamViews[1].SetActive(true);
        }

        animatedCamera?.SetActive(false);
        SkipButton?.SetActive(false);
        var rest = CountdownAndStart(switchToStartView: false);
        while (rest.MoveNext())
        {
            yield return rest.Current;
        }
    }

    /// <summary>
    /// What the intro and the skip share: the front gate and the siren, the count of 3, 2, 1, "GO!", the release of the
    /// runners half a second later, then the hint and, at last, the starting box taken away.
    /// </summary>
    private IEnumerator<Wait> CountdownAndStart(bool switchToStartView)
    {
        opentheGrill = true;
        PlayGateSound(GrillOpenSound);
        PlaySirenSound();
        int count = 3;
        while (count > 0)
        {
            ShowCount(count);
            yield return Wait.Seconds(CountBeat);
            count--;
        }

        EndCount();
        yield return Wait.Seconds(0.5);
        gameStart = true;
        GameUI?.SetActive(true);
        if (switchToStartView)
        {
            if (CamViews.Length > 1)
            {
                CamViews[1].SetActive(true);
            }

            animatedCamera?.SetActive(false);
        }

        HideGo();
        yield return Wait.Seconds(0.5);
        Hint?.SetActive(true);
        yield return Wait.Seconds(5.5);
        Hint?.SetActive(false);
        yield return Wait.Seconds(2.5);
        DogBox?.SetActive(false);
    }

    private void ShowCount(int count)
    {
        if (startCounter is not null)
        {
            startCounter.text = count >= 0 && count < Digits.Length ? Digits[count] : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void EndCount()
    {
        opentheGrill = false;
        startCounter?.Owner.SetActive(false);
        if (TimeCounter.Length > 3)
        {
            TimeCounter[3].Owner.SetActive(true);
        }
    }

    private void HideGo()
    {
        if (TimeCounter.Length > 3)
        {
            TimeCounter[3].Owner.SetActive(false);
        }
    }

    /// <summary>The siren at the start of the countdown.</summary>
    public void PlaySirenSound()
    {
        if (Settings.GetInt(Keys.Sound) == 1)
        {
            sirenSound?.Play();
        }
    }

    private void PlayGateSound(AudioSource? source)
    {
        if (source is not null && Settings.GetInt(Keys.Sound) == 1)
        {
            source.Play();
        }
    }

    /// <summary>One swing of the back gate towards open.</summary>
    public void OpenBackGrill() => Swing(GrillBack, BackOpen);

    /// <summary>One swing of the back gate towards closed.</summary>
    public void CloseBackGrill() => Swing(GrillBack, Closed);

    /// <summary>One swing of the front gate towards open.</summary>
    public void OpenFrontGrill() => Swing(GrillFront, FrontOpen);

    /// <summary>Covers the frame time's share of the remaining turn (normalised linear blend), so the gate eases in.</summary>
    private void Swing(SceneObject? gate, Quaternion target)
    {
        if (gate is null)
        {
            return;
        }

        float f = Math.Clamp(Time.deltaTime, 0f, 1f);
        gate.LocalRotation = Quaternion.Lerp(gate.LocalRotation, target, f);
    }

    private void SwingGates()
    {
        if (openGrill)
        {
            OpenBackGrill();
        }

        if (closeGrill)
        {
            CloseBackGrill();
        }

        if (opentheGrill)
        {
            OpenFrontGrill();
        }
    }
}
