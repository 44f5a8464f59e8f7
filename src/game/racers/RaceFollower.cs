using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>
/// The path follower of the race scene, with the race-start rule built in: opponents get their speed from the player's
/// top speed when the scene starts and set off, all in the same frame, when the race manager reports the start.
/// </summary>
/// <remarks>
/// The player's own follower is never started here (its <see cref="DogController"/> does that), and the object named
/// "Van" is an exception with a rule of its own.
/// </remarks>
public sealed class RaceFollower : PathFollower
{
    public const string VanName = "Van";

    public gameManager? Manager;
    public DogController? playerController;
    public bool isStart;

    private AnimationPlayer? _animations;

    public override void Start()
    {
        _animations = GetComponent<AnimationPlayer>();

        // Lay the path out now, while the scene starts, so setting off at the start of the race allocates nothing.
        _ = Path;
        var gm = Find("GameManager");
        if (gm is not null)
        {
            Manager = gm.GetComponent<gameManager>();
        }

        if (Owner.Name == VanName)
        {
            if (startOnLoad)
            {
                StartMove();
            }

            return;
        }

        var player = FindWithTag("Player");
        if (player is not null)
        {
            playerController = player.GetComponent<DogController>();
        }

        if (playerController is not null)
        {
            float gap = Settings.GetString(Keys.EquipedItem) == Catalogue.SlowsOpponents ? Catalogue.SlowerOpponentGap : Catalogue.OpponentSpeedGap;
            speed = playerController.topSpeed - gap + Catalogue.RivalSpeedRaise[Difficulty.Of(Settings)];
        }

        isStart = false;
    }

    public override void Update()
    {
        if (Manager is not null)
        {
            if (Manager.gameStart && !isStart)
            {
                if (Owner.Tag != "Player")
                {
                    StartMove();
                }

                isStart = true;
                if (startOnLoad && Owner.Name != VanName && _animations is not null)
                {
                    _animations.CrossFade("Run", 0.3f);
                    _animations.wrapMode = WrapMode.Loop;
                }
            }
            else if (startOnLoad && Owner.Name == VanName)
            {
                StartMove();
            }
        }

        base.Update();
    }
}
