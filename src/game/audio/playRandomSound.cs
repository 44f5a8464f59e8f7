using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Audio;

/// <summary>
/// Gives the source of its own object one clip drawn from <see cref="SoundFX"/> when it is created and plays it on the
/// first frame, when sound is on.
/// </summary>
/// <remarks>
/// The draw runs from 0 up to the count minus one, exclusive, so the last clip is never chosen: scenes list their clips
/// with that in mind, and one or two clips always give the first.
/// </remarks>
public sealed class playRandomSound : Component
{
    public AudioClip[] SoundFX = Array.Empty<AudioClip>();
    public AudioSource? aSource;

    public override void Awake()
    {
        if (Settings.GetInt(Keys.Sound) != 1)
        {
            return;
        }

        aSource = GetComponent<AudioSource>();
        if (SoundFX.Length == 0)
        {
            Log($"playRandomSound on {Owner.Name} has no clips; it stays silent.");
            return;
        }

        int i = Random.Next(0, Math.Max(0, SoundFX.Length - 1));
        if (aSource is not null)
        {
            aSource.clip = SoundFX[i];
        }
    }

    public override void Start()
    {
        if (Settings.GetInt(Keys.Sound) == 1)
        {
            aSource?.Play();
        }
    }
}
