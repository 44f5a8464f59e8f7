using TapDerby.Game.Race;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Audio;

/// <summary>
/// The hooves of the player's animal: a looping gallop on its own object below the animal, sounding while the animal
/// runs in the race, its pace (pitch) and weight (volume) following the speed seen on screen. Obeys the sound switch.
/// </summary>
public sealed class Footfalls : Component
{
    /// <summary>Speeds below this (units per second of screen time) are a standstill: no hooves.</summary>
    public const float StillBelow = 0.5f;

    /// <summary>The gallop's pitch at the cruising speed and how much it rises per unit of speed above it.</summary>
    public const float CruisePitch = 1f;
    public const float PitchPerSpeed = 0.05f;

    public const float CruiseVolume = 0.3f;
    public const float VolumePerSpeed = 0.015f;

    public AudioSource? Hooves;
    public gameManager? Manager;
    private PathFollower? _runner;
    private bool _soundOn;

    public override void Start()
    {
        Hooves ??= GetComponent<AudioSource>();
        _runner = Owner.Parent?.GetComponent<PathFollower>();
        Manager ??= Find("GameManager")?.GetComponent<gameManager>();
        _soundOn = Settings.GetInt(Keys.Sound) == 1;
    }

    public override void Update()
    {
        var hooves = Hooves;
        if (hooves is null || _runner is null)
        {
            return;
        }

        // The speed as seen: the path speed slowed by the time scale (behind a result panel, frozen in a pause).
        float seen = _runner.IsPlaying() ? _runner.speed * Time.timeScale : 0f;
        bool running = _soundOn && Manager is { gameStart: true } && seen >= StillBelow;
        if (!running)
        {
            if (hooves.isPlaying)
            {
                hooves.Stop();
            }

            return;
        }

        float above = seen - Data.Catalogue.TopSpeed / 2f;
        float pitch = Math.Clamp(CruisePitch + above * PitchPerSpeed, 0.5f, 1.6f);
        float volume = Math.Clamp(CruiseVolume + above * VolumePerSpeed, 0.2f, 1f);
        if (MathF.Abs(hooves.pitch - pitch) > 0.005f)
        {
            hooves.pitch = pitch;
        }

        if (MathF.Abs(hooves.volume - volume) > 0.005f)
        {
            hooves.volume = volume;
        }

        if (!hooves.isPlaying)
        {
            hooves.Play();
        }
    }
}
