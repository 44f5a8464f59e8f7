using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>What the two tap-driven runners (the race runner and the cycle racer) do alike.</summary>
public static class TapRunner
{
    /// <summary>
    /// Builds the movement with base speed <paramref name="baseSpeed"/> and halts it at once with speed 0, so the runner
    /// stands at the start of its path until the first tap resumes it.
    /// </summary>
    public static void ParkAtStart(PathFollower move, float baseSpeed)
    {
        move.speed = baseSpeed;
        move.StartMove();
        move.Pause(0);
        move.speed = 0f;
    }

    /// <summary>A smooth-step of factor 0.05: the share of the way to its target the pitch closes in one glide step.</summary>
    public const float PitchStep = 3 * 0.05f * 0.05f - 2 * 0.05f * 0.05f * 0.05f;

    /// <summary>
    /// One glide step's retune: the pitch creeps towards the pitch of speed <paramref name="v"/> (unless it was set to 3 or
    /// more), and a quiet source follows the speed in volume until it has once been turned up past half.
    /// </summary>
    public static void Retune(AudioSource? voice, float v, float topSpeed, float minPitch, float maxPitch)
    {
        if (voice is null)
        {
            return;
        }

        float target = minPitch + (maxPitch - minPitch) * v / topSpeed;
        if (voice.pitch < 3)
        {
            voice.pitch += (target - voice.pitch) * PitchStep;
        }

        if (voice.volume <= 0.5f)
        {
            voice.volume = v * 0.1f;
        }
    }
}
