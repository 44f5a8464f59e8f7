using TapDerby.Game.Data;
using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>
/// What the two tap-driven runners (the race runner and the cycle racer) have alike: the speed settings, the follower
/// they drive, the tap that pushes the speed up and the glide that follows it.
/// </summary>
public abstract class TapRunner : Component
{
    public float topSpeed = Catalogue.TopSpeed;
    public float addSpeed;
    public float delay = Catalogue.GlideDelay;
    public float slowTime = Catalogue.GlideSeconds;
    public float minPitch;
    public float maxPitch = Catalogue.MaxPitch;
    protected PathFollower? move;
    protected float currentSpeed;

    /// <summary>The source on the runner's object whose pitch and volume follow the speed.</summary>
    protected AudioSource? Voice;

    protected TapRunner(float addSpeed) => this.addSpeed = addSpeed;

    /// <summary>The speed the last glide step set.</summary>
    public float CurrentSpeed => currentSpeed;

    /// <summary>The path follower this runner drives (null when the object has none).</summary>
    public PathFollower? Movement => move;

    /// <summary>A smooth-step of factor 0.05: the share of the way to its target the pitch closes in one glide step.</summary>
    public const float PitchStep = 3 * 0.05f * 0.05f - 2 * 0.05f * 0.05f * 0.05f;

    /// <summary>
    /// Builds the movement with base speed <paramref name="baseSpeed"/> and halts it at once with speed 0, so the runner
    /// stands at the start of its path until the first tap resumes it. Without a follower it logs the object's name
    /// with " missing movement script!" and returns false: the runner then ignores every frame.
    /// </summary>
    protected bool ParkAtStart(float baseSpeed)
    {
        if (move is null)
        {
            Log(Owner.Name + " missing movement script!");
            return false;
        }

        move.speed = baseSpeed;
        move.StartMove();
        move.Pause(0);
        move.speed = 0f;
        return true;
    }

    /// <summary>
    /// A counted tap frame: a halted movement resumes, and the speed becomes the glide's last speed plus one tap's
    /// <see cref="addSpeed"/>, capped at <see cref="topSpeed"/>.
    /// </summary>
    protected void Push(PathFollower follower)
    {
        if (!follower.IsPlaying())
        {
            follower.Resume();
        }

        float s = currentSpeed + addSpeed;
        follower.ChangeSpeed(s >= topSpeed ? topSpeed : s);
    }

    /// <summary>
    /// One glide step's retune: the pitch creeps towards the pitch of the follower's speed (unless it was set to 3 or
    /// more), and a quiet source follows the speed in volume until it has once been turned up past half.
    /// </summary>
    private void Retune(float v)
    {
        var voice = Voice;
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

    /// <summary>
    /// The glide a runner starts after every tap frame: after <see cref="FirstWait"/>, the follower's speed runs
    /// linearly from where the glide found it to <see cref="Target"/> within <see cref="slowTime"/> of game time, one
    /// step a frame, retuning the runner's voice at every step. The last step may carry the progress past 1; the speed
    /// is held at the target. One reusable instance per runner, so a held finger, which restarts the glide every frame,
    /// allocates nothing.
    /// </summary>
    protected abstract class Glide : ReusableRoutine
    {
        private readonly TapRunner _runner;
        private float t;
        private float rate;
        private float speed;

        protected Glide(TapRunner runner) => _runner = runner;

        /// <summary>Seconds of game time before the first step (a wait of 0 still ends on a later frame).</summary>
        protected abstract float FirstWait { get; }

        /// <summary>The speed the glide ends at, read at every step.</summary>
        protected abstract float Target { get; }

        /// <summary>One step, after the follower and the runner's current speed were set to <paramref name="value"/>.</summary>
        protected abstract void Glided(float value);

        /// <summary>The glide has reached its end.</summary>
        protected virtual void Ended()
        {
        }

        public override bool MoveNext()
        {
            var r = _runner;
            var move = r.move!;
            if (Step == 0)
            {
                Step = 1;
                Current = Wait.Seconds(FirstWait);
                return true;
            }

            if (Step == 1)
            {
                Step = 2;
                t = 0;
                rate = 1f / r.slowTime;
                speed = move.speed;
            }

            if (t >= 1)
            {
                Ended();
                return false;
            }

            t += r.Time.deltaTime * rate;
            float tc = Math.Clamp(t, 0f, 1f);
            r.currentSpeed = speed + (Target - speed) * tc;
            move.ChangeSpeed(r.currentSpeed);
            Glided(r.currentSpeed);
            r.Retune(move.speed);
            Current = Wait.NextFrame;
            return true;
        }
    }
}
