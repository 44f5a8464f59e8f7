using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Audio;

/// <summary>
/// Raises or lowers the volume of its own object's source step by step: each step changes the volume by the speed times
/// the last frame's time, then waits the delay of game time.
/// </summary>
/// <remarks>
/// The fades never start or stop the source and do not look at the music switch after the first frame. Without a source
/// (music was off on the first frame) a fade does nothing.
/// </remarks>
public sealed class SoundFadeManager : Component
{
    private AudioSource? audioSource;
    public bool FadeIn;
    public bool FadeOut;
    public float FadeInSpeed;
    public float FadeOutSpeed;
    public float FadeInDelay;
    public float FadeOutDelay;

    public override void Start()
    {
        if (Settings.GetInt(Keys.Music) != 1)
        {
            return;
        }

        audioSource = GetComponent<AudioSource>();
        if (FadeIn)
        {
            StartCoroutine(FadingIn());
        }
        else if (FadeOut)
        {
            StartCoroutine(FadingOut());
        }
    }

    public void SoundFadeIn() => StartCoroutine(FadingIn());

    public void SoundFadeOut() => StartCoroutine(FadingOut());

    private IEnumerator<Wait> FadingIn()
    {
        var source = audioSource;
        if (source is null)
        {
            yield break;
        }

        while (source.volume < 1f)
        {
            source.volume += FadeInSpeed * Time.deltaTime;
            yield return Wait.Seconds(FadeInDelay);
        }
    }

    private IEnumerator<Wait> FadingOut()
    {
        var source = audioSource;
        if (source is null)
        {
            yield break;
        }

        while (source.volume > 0f)
        {
            source.volume -= FadeOutSpeed * Time.deltaTime;
            yield return Wait.Seconds(FadeOutDelay);
        }
    }
}
