namespace TapDerby.Platform;

/// <summary>How a clip behaves at its end.</summary>
public enum WrapMode
{
    Default,
    Once,
    Loop,
    ClampForever,
}

/// <summary>The playing state of one named clip of an <see cref="AnimationPlayer"/>.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, float length, WrapMode wrap)
    {
        this.name = name;
        this.length = length;
        wrapMode = wrap;
    }

    public string name { get; }

    /// <summary>Length in seconds at speed 1.</summary>
    public float length { get; }

    /// <summary>Playback speed (1 is normal).</summary>
    public float speed = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float time;

    /// <summary>Blend weight, 0..1.</summary>
    public float weight;

    public WrapMode wrapMode;

    /// <summary>Whether the clip is running.</summary>
    public bool enabled;

    internal float FadeTarget;
    internal float FadeRate;

    /// <summary>Progress through the clip, 0..1 (wrapped for a looping clip).</summary>
    public float normalizedTime => length <= 0 ? 0 : time / length;
}

/// <summary>
/// A clip-based animation player: named clips, play, cross-fade, queue, stop, per-clip speed and a wrap mode.
/// </summary>
/// <remarks>Clips advance in scaled game time. The renderer poses the model from the enabled clips and their weights.</remarks>
public sealed class AnimationPlayer : Component
{
    private readonly List<AnimationState> _states = new();
    private string? _queued;

    /// <summary>The default clip's name (played on the first frame when <see cref="playAutomatically"/> is set).</summary>
    public string clip = "";

    public bool playAutomatically = true;

    /// <summary>Default wrap mode for clips that have none of their own.</summary>
    public WrapMode wrapMode = WrapMode.Default;

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>Adds a clip by name and length.</summary>
    public AnimationState AddClip(string name, float length, WrapMode wrap = WrapMode.Default)
    {
        var existing = this[name];
        if (existing is not null)
        {
            return existing;
        }

        var s = new AnimationState(name, length, wrap);
        _states.Add(s);
        return s;
    }

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
            {
                if (_states[i].name == name)
                {
                    return _states[i];
                }
            }

            return null;
        }
    }

    public override void Start()
    {
        if (playAutomatically && clip.Length > 0)
        {
            Play(clip);
        }
    }

    /// <summary>Plays the clip and stops every other; a clip that already plays keeps playing.</summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s is null)
        {
            return false;
        }

        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i] != s)
            {
                StopState(_states[i]);
            }
        }

        if (!s.enabled)
        {
            s.time = 0;
            s.enabled = true;
        }

        s.weight = 1;
        s.FadeRate = 0;
        s.FadeTarget = 1;
        _queued = null;
        return true;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip.Length > 0 && Play(clip);

    /// <summary>Fades the clip in over <paramref name="fade"/> seconds while the others fade out.</summary>
    public void CrossFade(string name, float fade = 0.3f)
    {
        var s = this[name];
        if (s is null)
        {
            return;
        }

        float rate = fade <= 0 ? float.PositiveInfinity : 1f / fade;
        for (int i = 0; i < _states.Count; i++)
        {
            var o = _states[i];
            if (o == s)
            {
                continue;
            }

            if (o.enabled)
            {
                o.FadeTarget = 0;
                o.FadeRate = rate;
            }
        }

        if (!s.enabled)
        {
            s.enabled = true;
            s.time = 0;
            s.weight = 0;
        }

        s.FadeTarget = 1;
        s.FadeRate = rate;
        _queued = null;
    }

    /// <summary>Queues the clip: it starts once the playing clips have finished, stopping the others when it starts.</summary>
    public void PlayQueued(string name)
    {
        if (this[name] is null)
        {
            return;
        }

        if (!IsPlaying())
        {
            Play(name);
            this[name]!.time = 0;
            return;
        }

        _queued = name;
    }

    /// <summary>Stops every clip.</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            StopState(_states[i]);
        }

        _queued = null;
    }

    public bool IsPlaying(string name) => this[name]?.enabled == true;

    /// <summary>True while any clip runs.</summary>
    public bool IsPlaying()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].enabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The clip with the greatest weight, or null when none runs.</summary>
    public AnimationState? Dominant
    {
        get
        {
            AnimationState? best = null;
            for (int i = 0; i < _states.Count; i++)
            {
                var s = _states[i];
                if (s.enabled && (best is null || s.weight > best.weight))
                {
                    best = s;
                }
            }

            return best;
        }
    }

    private static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.weight = 0;
        s.time = 0;
        s.FadeRate = 0;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        bool anyRunning = false;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.enabled)
            {
                continue;
            }

            if (s.FadeRate > 0)
            {
                float step = float.IsPositiveInfinity(s.FadeRate) ? 1f : s.FadeRate * dt;
                s.weight = s.weight < s.FadeTarget ? MathF.Min(s.FadeTarget, s.weight + step) : MathF.Max(s.FadeTarget, s.weight - step);
                if (s.weight == s.FadeTarget)
                {
                    s.FadeRate = 0;
                    if (s.FadeTarget == 0)
                    {
                        StopState(s);
                        continue;
                    }
                }
            }

            s.time += dt * s.speed;
            var wrap = s.wrapMode == WrapMode.Default ? wrapMode : s.wrapMode;
            if (s.length > 0 && s.time >= s.length)
            {
                switch (wrap)
                {
                    case WrapMode.Loop:
                        s.time %= s.length;
                        break;
                    case WrapMode.ClampForever:
                        s.time = s.length;
                        break;
                    default:
                        StopState(s);
                        continue;
                }
            }

            anyRunning = true;
        }

        if (!anyRunning && _queued is not null)
        {
            var q = _queued;
            _queued = null;
            Play(q);
        }
    }
}
