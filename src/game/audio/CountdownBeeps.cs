using TapDerby.Game.Race;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Audio;

/// <summary>
/// A beep on each count of the start countdown (3, 2, 1) as the count label shows it, and a higher one when "GO!" is
/// shown. It only listens to what the start sequence shows, so the sequence and its timing are untouched. Obeys the
/// sound switch.
/// </summary>
public sealed class CountdownBeeps : Component
{
    /// <summary>The pitch of the beep at "GO!" (a fifth above the counts').</summary>
    public const float GoPitch = 1.5f;

    public gameManager? Manager;
    public AudioSource? Beep;
    public AudioSource? GoBeep;
    private string? _shown;
    private bool _wentGo;

    public override void Update()
    {
        var gm = Manager;
        if (gm is null)
        {
            return;
        }

        var count = gm.startCounter;
        if (count is not null && count.Owner.ActiveInHierarchy && !ReferenceEquals(count.text, _shown))
        {
            _shown = count.text;
            if (!string.IsNullOrEmpty(_shown))
            {
                Play(Beep);
            }
        }

        bool go = gm.TimeCounter.Length > 3 && gm.TimeCounter[3].Owner.ActiveInHierarchy;
        if (go && !_wentGo)
        {
            Play(GoBeep);
        }

        _wentGo = go;
    }

    private void Play(AudioSource? source)
    {
        if (source is not null && Settings.GetInt(Keys.Sound) == 1)
        {
            source.Play();
        }
    }
}
