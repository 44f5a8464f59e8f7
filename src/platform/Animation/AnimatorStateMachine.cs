namespace TapDerby.Platform;

/// <summary>
/// An animation state machine driven by boolean parameters: the first state whose parameter is true plays, else the default.
/// </summary>
public sealed class AnimatorStateMachine : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly List<(string Parameter, string Clip)> _states = new();

    /// <summary>The clip played when no state's parameter is true.</summary>
    public string DefaultClip = "Idle";

    /// <summary>Seconds into the current state.</summary>
    public float StateTime { get; private set; }

    public string CurrentClip { get; private set; } = "";

    /// <summary>Adds a state played while <paramref name="parameter"/> is true.</summary>
    public void AddState(string parameter, string clip)
    {
        _states.Add((parameter, clip));
        _bools.TryAdd(parameter, false);
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public override void Update()
    {
        string next = DefaultClip;
        for (int i = 0; i < _states.Count; i++)
        {
            if (GetBool(_states[i].Parameter))
            {
                next = _states[i].Clip;
                break;
            }
        }

        if (!ReferenceEquals(next, CurrentClip) && next != CurrentClip)
        {
            CurrentClip = next;
            StateTime = 0;
        }

        StateTime += Time.deltaTime;
    }
}
