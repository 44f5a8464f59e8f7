using TapDerby.Game.Race;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Audio;

/// <summary>
/// The crowd in the stands: a murmur from the start that swells as the leader nears the line on the last lap and roars
/// when the first runner finishes, then settles back. Obeys the sound switch.
/// </summary>
public sealed class CrowdBed : Component
{
    /// <summary>The murmur's level, its level as the leader reaches the line, and the roar at the first finish.</summary>
    public const float Murmur = 0.18f;
    public const float Swell = 0.35f;
    public const float Roar = 0.4f;

    /// <summary>The share of the race the leader has run when the swell begins.</summary>
    public const float SwellFrom = 0.7f;

    /// <summary>Seconds the roar takes to settle back to the murmur (to about a third of the way each this long).</summary>
    public const float Settle = 2.5f;

    public AudioSource? Crowd;
    public RaceStandings? Standings;
    private float _roar;
    private int _finished;

    public override void Start()
    {
        Crowd ??= GetComponent<AudioSource>();
        if (Crowd is not null && Settings.GetInt(Keys.Sound) == 1)
        {
            Crowd.volume = Murmur;
            Crowd.Play();
        }
    }

    public override void Update()
    {
        var crowd = Crowd;
        if (crowd is null || !crowd.isPlaying || Standings is null)
        {
            return;
        }

        float share = Standings.Laps > 0 ? Standings.LeaderProgress / Standings.Laps : 0f;
        float x = Math.Clamp((share - SwellFrom) / (1f - SwellFrom), 0f, 1f);
        float level = Murmur + (Swell - Murmur) * x * x * (3 - 2 * x);
        if (Standings.Finished > _finished)
        {
            if (_finished == 0)
            {
                _roar = 1f;
            }

            _finished = Standings.Finished;
        }

        // The roar settles in real seconds: the result panels slow the game's clock down.
        _roar *= MathF.Exp(-Time.unscaledDeltaTime / Settle);
        if (share >= 1f)
        {
            level = Murmur + (Swell - Murmur) * 0.5f;
        }

        float target = level + (Roar - level) * _roar;
        if (MathF.Abs(crowd.volume - target) > 0.004f)
        {
            crowd.volume = target;
        }

        float pitch = 1f + 0.06f * (target - Murmur);
        if (MathF.Abs(crowd.pitch - pitch) > 0.002f)
        {
            crowd.pitch = pitch;
        }
    }
}
