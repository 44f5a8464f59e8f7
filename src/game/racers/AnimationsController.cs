using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>
/// Keeps an idle animal alive: every two seconds it queues one of the candidate clips, drawn at random, on the
/// animal's animation player. The candidates are the default clips of the <see cref="animations"/> entries.
/// </summary>
/// <remarks>The draw runs from 0 up to the number of entries minus one, exclusive, so the last entry is never picked.</remarks>
public sealed class AnimationsController : Component
{
    public AnimationPlayer[] animations = Array.Empty<AnimationPlayer>();
    public AnimationPlayer? anim;
    public int index;

    private bool _reportedEmpty;

    public override void Start()
    {
        anim = GetComponent<AnimationPlayer>();
        InvokeRepeating(PlayAnims, 1f, 2f);
    }

    /// <summary>Draws a candidate and queues its clip behind the clips that are playing.</summary>
    public void PlayAnims()
    {
        if (animations.Length == 0)
        {
            if (!_reportedEmpty)
            {
                _reportedEmpty = true;
                Log($"AnimationsController on {Owner.Name} has no candidate clips; it stays idle.");
            }

            return;
        }

        index = Random.Next(0, animations.Length - 1);
        var source = animations[index];
        if (anim is not null && source is not null)
        {
            anim.PlayQueued(source.clip);
        }
    }
}
