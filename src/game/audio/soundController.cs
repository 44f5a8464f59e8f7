using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Audio;

/// <summary>Plays the sound-effect source of its own object each time the object is shown, when sound is on.</summary>
public sealed class soundController : Component
{
    private AudioSource? audioSource;

    public override void OnEnable()
    {
        if (Settings.GetInt(Keys.Sound) != 1)
        {
            return;
        }

        audioSource = GetComponent<AudioSource>();
        audioSource?.Play();
    }
}
