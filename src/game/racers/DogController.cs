using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>
/// The player's runner: every tap frame pushes the path follower's speed up by <c>addSpeed</c> (capped at
/// <c>topSpeed</c>); when tapping stops the speed glides within <c>slowTime</c> to half the cap and stays
/// there. Taps count only while the race runs.
/// </summary>
public sealed class DogController : TapRunner
{
    public SceneObject? Player;
    public AnimationPlayer? animations;
    public gameManager? Manager;
    public bool switchCamera;
    private float increaser;

    private SlowDownGlide? _glide;
    private readonly char[] _logBuffer = new char[48];

    public DogController()
        : base(Catalogue.TapSpeed)
    {
    }

    public override void Start()
    {
        Time.timeScale = 1f;
        move = GetComponent<PathFollower>();
        Player = FindWithTag("Player");
        animations = GetComponent<AnimationPlayer>();
        Voice = GetComponent<AudioSource>();
        var gm = Find("GameManager");
        if (gm is not null)
        {
            Manager = gm.GetComponent<gameManager>();
        }

        if (ParkAtStart(0.5f))
        {
            _glide = new SlowDownGlide(this);
        }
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
        Push(move);
        if (!switchCamera)
        {
            Manager.ActiveCamera();
            switchCamera = true;
        }

        StopAllCoroutines();
        StartCoroutine(_glide!.Restart());
    }

    /// <summary>
    /// The glide after a tap (called SlowDown, although after a first tap it glides up): from the follower's speed to
    /// half the top speed within <c>slowTime</c>, running the "Run" clip and retuning the voice as it goes.
    /// </summary>
    private sealed class SlowDownGlide : Glide
    {
        private readonly DogController _c;

        public SlowDownGlide(DogController c)
            : base(c) => _c = c;

        protected override float FirstWait => 0;

        protected override float Target => _c.topSpeed * 0.5f;

        protected override void Glided(float value)
        {
            var c = _c;
            c.LogSpeed(value);
            if (value > 0 && c.animations is not null)
            {
                c.animations.Play("Run");
                var run = c.animations["Run"];
                if (run is not null)
                {
                    run.speed = 1f;
                }
            }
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
