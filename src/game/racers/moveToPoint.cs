using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>
/// The walk-in: the animal walks straight to its target point, then loops its "Attack" pose and calls every 1.5 s until
/// the race starts (in the race scene) or the loading screen appears (in the menu). On the player's animal the arrival
/// also hands control to its <see cref="DogController"/>.
/// </summary>
public sealed class moveToPoint : Component
{
    /// <summary>Walking speed in distance units per second of game time.</summary>
    public const float WalkSpeed = Catalogue.WalkInSpeed;

    /// <summary>This walker's speed: <see cref="WalkSpeed"/> unless the race's walk-in cue asks for a quicker one.</summary>
    public float Speed = WalkSpeed;

    public SceneObject[] WayPoint = Array.Empty<SceneObject>();
    public int Index;
    public float Stop = 0.5f;
    private SceneObject? ThisTransform;
    public float Rotaionspeed;
    private AnimationPlayer? animations;
    public bool isReached;
    public gameManager? Manager;
    public AudioSource? aSource;

    public override void Start()
    {
        ThisTransform = Owner;
        Index = 0;
        Rotaionspeed = 2.5f;
        animations = GetComponent<AnimationPlayer>();
        aSource = GetComponent<AudioSource>();
        var gm = Find("GameManager");
        if (gm is not null)
        {
            Manager = gm.GetComponent<gameManager>();
        }

        isReached = false;
    }

    public override void Update()
    {
        // Once arrived the walk is over until the animal is hidden and shown again (which walks it in anew).
        if (isReached || ThisTransform is null || WayPoint.Length <= Index)
        {
            return;
        }

        var target = WayPoint[Index].Position;
        float d = Vector3.Distance(ThisTransform.Position, target);
        if (d < Stop && !isReached)
        {
            var runner = GetComponent<DogController>();
            if (runner is not null)
            {
                runner.enabled = true;
            }

            StartCoroutine(PlayAnimalAnimations());
            isReached = true;
        }

        if (d >= Stop && !isReached)
        {
            var look = SplinePath.LookRotation(target - ThisTransform.Position, Vector3.UnitY);
            ThisTransform.Rotation = Quaternion.Slerp(ThisTransform.Rotation, look, MathF.Min(Rotaionspeed, 1f));
            ThisTransform.Position += ThisTransform.Forward * (Speed * Time.deltaTime);
            animations?.Play("Walk");
        }
    }

    public override void OnDisable()
    {
        isReached = false;

        // A hidden animal's routines would run on (hiding does not end them) but nothing of them can be seen or heard;
        // enabled again, the animal walks in anew and starts its own call loop, so the old one must not call beside it.
        StopAllCoroutines();
    }

    private IEnumerator<Wait> PlayAnimalAnimations()
    {
        yield return Wait.Seconds(0);
        animations?.Stop();
        if (Manager is not null && !Manager.isSkipped)
        {
            LoopAttack();
            if (Settings.GetInt(Keys.Sound) == 1)
            {
                playSounds();
            }
        }
        else if (Scene.Name == "MainMenu")
        {
            LoopAttack();
            if (Settings.GetInt(Keys.Sound) == 1)
            {
                playMenuSounds();
            }
        }
    }

    private void LoopAttack()
    {
        if (animations is null)
        {
            return;
        }

        animations.Play("Attack");
        var attack = animations["Attack"];
        if (attack is not null)
        {
            attack.speed = 0.75f;
        }

        animations.wrapMode = WrapMode.Loop;
    }

    /// <summary>Starts the race-scene call loop while the race has not started.</summary>
    public void playSounds()
    {
        if (Manager is not null && !Manager.gameStart)
        {
            StartCoroutine(playAnimalSounds());
        }
    }

    private IEnumerator<Wait> playAnimalSounds()
    {
        yield return Wait.Seconds(1);
        aSource?.Play();
        yield return Wait.Seconds(0.5);
        if (Manager is not null && !Manager.gameStart)
        {
            playSounds();
        }
    }

    /// <summary>Starts the menu call loop while no loading screen is shown.</summary>
    public void playMenuSounds()
    {
        if (Find("Loading") is null)
        {
            StartCoroutine(playMenuAnimalSounds());
        }
    }

    private IEnumerator<Wait> playMenuAnimalSounds()
    {
        yield return Wait.Seconds(1);
        aSource?.Play();
        yield return Wait.Seconds(0.5);
        if (Find("Loading") is null)
        {
            playMenuSounds();
        }
    }
}
