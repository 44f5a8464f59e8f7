using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>
/// The cycle racer: a tap-driven rider that moves only while input keeps coming (touch, Up arrow, F12 or game
/// controller buttons 0 to 3) and coasts to a standstill when it stops. It colours a controller indicator, and behind
/// the saved "Race" and "Cycling" switches drives a rigged racer's state machine and the cycle's animation and sound.
/// </summary>
/// <remarks>Unlike <see cref="DogController"/> it knows nothing of a race: input counts from the first frame on.</remarks>
public sealed class RapidInputDemo : TapRunner
{
    /// <summary>The rigged racer model whose state machine follows the speed when "Race" is 1.</summary>
    public const string RiggedRacerName = "PlayerRacer_Rigged";

    /// <summary>Indicator colours: no controller, a controller connected, input this frame.</summary>
    public static readonly Vector4 NoController = new(1, 0, 0, 1);
    public static readonly Vector4 ControllerConnected = new(0, 0, 1, 1);
    public static readonly Vector4 InputSeen = new(0, 1, 0, 1);

    public ModelView? speedDisplay;
    public ModelView? timeDisplay;
    private AnimatorStateMachine? Player;
    public SceneObject? myCycle;
    public AudioClip? CycleSound;
    public Image? Bluetooth;
    public bool conn;

    private AnimationPlayer? _cycleAnimation;
    private SlowDownGlide? _glide;

    /// <summary>The rigged racer's state machine, when "Race" was 1 at start-up and the racer exists.</summary>
    public AnimatorStateMachine? RiggedRacer => Player;

    public RapidInputDemo()
        : base(Catalogue.CycleTapSpeed)
    {
    }

    public override void Start()
    {
        Voice = GetComponent<AudioSource>();
        _cycleAnimation = myCycle?.GetComponent<AnimationPlayer>();
        if (Settings.GetInt(Keys.Race) == 1)
        {
            Player = Find(RiggedRacerName)?.GetComponent<AnimatorStateMachine>();
            Player?.SetBool("IsIdle", true);
        }

        move = GetComponent<PathFollower>();
        if (ParkAtStart(0.01f))
        {
            _glide = new SlowDownGlide(this);
        }
    }

    public override void Update()
    {
        conn = Input.GetJoystickNames().Count > 0;
        Paint(conn ? ControllerConnected : NoController);

        if (move is null || !move.HasMovement() || !move.IsAlive() || move.IsComplete() || !IsTapFrame())
        {
            return;
        }

        Paint(InputSeen);
        Push(move);
        StopAllCoroutines();
        StartCoroutine(_glide!.Restart());

        if (Settings.GetInt(Keys.Cycling) == 1)
        {
            Pedal();
        }
    }

    private bool IsTapFrame()
    {
        var input = Input;
        return input.GetKeyDown(Key.UpArrow) || input.GetKeyDown(Key.F12)
            || input.GetButtonDown(0) || input.GetButtonDown(1) || input.GetButtonDown(2) || input.GetButtonDown(3)
            || input.touchCount > 0;
    }

    /// <summary>Cycling mode: every tap frame plays the cycle's clip and restarts the riding sound.</summary>
    private void Pedal()
    {
        if (move!.speed >= 0)
        {
            if (_cycleAnimation is not null)
            {
                _cycleAnimation.enabled = true;
                _cycleAnimation.Play();
            }

            if (Voice is not null)
            {
                Voice.clip = CycleSound;
                Voice.Play();
            }
        }
        else if (_cycleAnimation is not null)
        {
            _cycleAnimation.enabled = false;
        }
    }

    private void Paint(Vector4 colour)
    {
        if (Bluetooth is not null)
        {
            Bluetooth.color = colour;
        }
    }

    /// <summary>
    /// The coast after the input stops: after <c>delay</c>, from the follower's speed down to 0 within
    /// <c>slowTime</c>, driving the rigged racer and retuning the riding sound as it goes.
    /// </summary>
    private sealed class SlowDownGlide : Glide
    {
        private readonly RapidInputDemo _c;

        public SlowDownGlide(RapidInputDemo c)
            : base(c) => _c = c;

        protected override float FirstWait => _c.delay;

        protected override float Target => 0f;

        protected override void Glided(float value)
        {
            var c = _c;
            if (c.Settings.GetInt(Keys.Race) == 1)
            {
                // The lines say 5, but the rider counts as running at any speed above 0. Without the rigged racer
                // only its state changes are skipped.
                bool running = value > 0;
                c.Log(running ? "Speed Greater then 5" : "Speed less then 5");
                c.Player?.SetBool("IsRun", running);
                c.Player?.SetBool("IsIdle", !running);
            }
        }

        protected override void Ended() => _c.Paint(ControllerConnected);
    }
}
