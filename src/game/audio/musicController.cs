using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Audio;

/// <summary>
/// Makes the music source of its own object obey the saved music switch: it starts the track whenever the object is
/// shown with music on, and the menu's music switch pauses and resumes it (also by the messages "MusicPause" and
/// "MusicResume").
/// </summary>
public sealed class musicController : Component
{
    private AudioSource? audioSource;

    /// <summary>The source this controller plays (for the menu and tests).</summary>
    public AudioSource? Source => audioSource;

    public override void Awake() => TakeAndPlay();

    // Runs right after the creation step on the first activation too, so a first show starts the track twice; the
    // second start simply restarts it at its beginning.
    public override void OnEnable() => TakeAndPlay();

    private void TakeAndPlay()
    {
        audioSource = GetComponent<AudioSource>();
        if (Settings.GetInt(Keys.Music) == 1)
        {
            audioSource?.Play();
        }
    }

    /// <summary>Pauses the track if it is playing.</summary>
    public void MusicPause()
    {
        if (audioSource is not null && audioSource.isPlaying)
        {
            audioSource.Pause();
        }
    }

    /// <summary>Makes the track play, whether it was paused or stopped; a playing track is left alone.</summary>
    public void MusicResume()
    {
        if (audioSource is null || audioSource.isPlaying)
        {
            return;
        }

        // Play then unpause: either way the track sounds afterwards. A paused track carries on where it stopped (the
        // engine's Play resumes a paused source); only a stopped one starts from its beginning.
        audioSource.Play();
        audioSource.UnPause();
    }
}
