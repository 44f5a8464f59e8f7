using TapDerby.Game.Race;
using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>
/// The player's runner: every tap frame pushes the path follower's speed up by <see cref="addSpeed"/> (capped at
/// <see cref="topSpeed"/>); when tapping stops the speed glides within <see cref="slowTime"/> to half the cap and stays
/// there. Taps count only while the race runs.
/// </summary>
public sealed class DogController : Component
{
    public float topSpeed = 15f;
    public float addSpeed = 4f;
    public float delay = 0.05f;
    public float slowTime = 0.5f;
    public float minPitch;
    public float maxPitch = 2f;
    private PathFollower? move;
    private float currentSpeed;
    public SceneObject? Player;
    public AnimationPlayer? animations;
    public gameManager? Manager;
    public bool switchCamera;
    private float increaser;

    private AudioSource? _voice;
    private SlowDownGlide? _glide;
    private readonly char[] _logBuffer = new char[48];

    /// <summary>The speed the last glide step set.</summary>
    public float CurrentSpeed => currentSpeed;

    /// <summary>Sum of the frame times of all counted tap frames.</summary>
    public float TapTime => increaser;

    /// <summary>The path follower this runner drives (null when the object has none).</summary>
    public PathFollower? Movement => move;

    public override void Start()
    {
        Time.timeScale = 1f;
        move = GetComponent<PathFollower>();
        Player = FindWithTag("Player");
        animations = GetComponent<AnimationPlayer>();
        _voice = GetComponent<AudioSource>();
        var gm = Find("GameManager");
        if (gm is not null)
        {
            Manager = gm.GetComponent<gameManager>();
        }

        if (move is null)
        {
            Log(Owner.Name + " missing movement script!");
            return;
        }

        _glide = new SlowDownGlide(this);
        TapRunner.ParkAtStart(move, 0.5f);
    }

    public override void Update()
    {
        if (move is null || Manager is null)
        {
            return;
        }

        // Space and a controller's buttons feed the same tap as a touch, so the speed they give is the same.
        bool tap = Input.GetKeyDown(Key.UpArrow) || Input.touchCount > 0 || RaceTaps.PressedThisFrame(Input);
        if (!tap || !move.HasMovement() || !move.IsAlive() || move.IsComplete())
        {
            return;
        }

        if (Manager.timeOver || Manager.levelCompleted || Manager.gameOver || !Manager.gameStart || Manager.isPause)
        {
            return;
        }

        increaser += Time.deltaTime;
        if (!move.IsPlaying())
        {
            move.Resume();
        }

        float s = currentSpeed + addSpeed;
        move.ChangeSpeed(s >= topSpeed ? topSpeed : s);
        if (!switchCamera)
        {
            Manager.ActiveCamera();
            switchCamera = true;
        }

        StopAllCoroutines();
        StartCoroutine(_glide!.Restart());
    }

    /// <summary>
    /// The glide after a tap (called SlowDown, although after a first tap it glides up): linear from the follower's speed
    /// to half the top speed within <see cref="slowTime"/>, retuning the voice as it goes. One reusable instance, so a
    /// finger held on the screen, which restarts the glide every frame, allocates nothing.
    /// </summary>
    private sealed class SlowDownGlide : ReusableRoutine
    {
        private readonly DogController _c;
        private float t;
        private float rate;
        private float speed;

        public SlowDownGlide(DogController c) => _c = c;

        public override bool MoveNext()
        {
            var c = _c;
            var move = c.move!;
            if (Step == 0)
            {
                Step = 1;
                Current = Wait.Seconds(0);
                return true;
            }

            if (Step == 1)
            {
                Step = 2;
                t = 0;
                rate = 1f / c.slowTime;
                speed = move.speed;
            }

            if (t >= 1)
            {
                return false;
            }

            t += c.Time.deltaTime * rate;
            float tc = Math.Clamp(t, 0f, 1f);
            c.currentSpeed = speed + (c.topSpeed * 0.5f - speed) * tc;
            move.ChangeSpeed(c.currentSpeed);
            c.LogSpeed(c.currentSpeed);
            if (c.currentSpeed > 0 && c.animations is not null)
            {
                c.animations.Play("Run");
                var run = c.animations["Run"];
                if (run is not null)
                {
                    run.speed = 1f;
                }
            }

            TapRunner.Retune(c._voice, move.speed, c.topSpeed, c.minPitch, c.maxPitch);

            Current = Wait.NextFrame;
            return true;
        }

    }

    private void LogSpeed(float value)
    {
        // The speed line is written every glide frame; formatting into a reused buffer keeps the race free of garbage.
        const string suffix = "Currentspeed in slow";
        var span = _logBuffer.AsSpan();
        if (value.TryFormat(span, out int n, provider: System.Globalization.CultureInfo.InvariantCulture))
        {
            suffix.AsSpan().CopyTo(span[n..]);
            Host.Log.Write(span[..(n + suffix.Length)]);
        }
    }
}
