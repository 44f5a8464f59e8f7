using TapDerby.Platform;

namespace TapDerby.Tests.TestScenes;

/// <summary>Where probes write what happened, in order, as "name.Step" lines.</summary>
public sealed class CallLog
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    /// <summary>Lines that start with <paramref name="prefix"/>, in order.</summary>
    public List<string> Starting(string prefix) => Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void Clear() => Lines.Clear();
}

/// <summary>A component that records every engine call it receives, with the frame it came in.</summary>
public class Probe : Component
{
    public Probe(CallLog log, string name)
    {
        Calls = log;
        Name = name;
    }

    public CallLog Calls { get; }

    public string Name { get; }

    /// <summary>Runs inside the creation step (to look for siblings, start routines...).</summary>
    public Action<Probe>? OnAwake;

    /// <summary>Runs inside the per-frame step.</summary>
    public Action<Probe>? OnUpdate;

    /// <summary>Bodies that entered this object's trigger, in order.</summary>
    public List<string> Entered { get; } = new();

    /// <summary>How many per-frame steps ran.</summary>
    public int Updates { get; private set; }

    public override void Awake()
    {
        Calls.Add(Name + ".Awake");
        OnAwake?.Invoke(this);
    }

    public override void OnEnable() => Calls.Add(Name + ".OnEnable");

    public override void Start() => Calls.Add(Name + ".Start");

    public override void Update()
    {
        Updates++;
        Calls.Add(Name + ".Update");
        OnUpdate?.Invoke(this);
    }

    public override void OnTriggerEnter(Collider other)
    {
        Entered.Add(other.Owner.Name);
        Calls.Add(Name + ".Trigger:" + other.Owner.Name);
    }

    public override void OnDisable() => Calls.Add(Name + ".OnDisable");

    /// <summary>A routine that records each of its steps and waits <paramref name="waits"/> in turn.</summary>
    public IEnumerator<Wait> Steps(string routine, params Wait[] waits)
    {
        for (int i = 0; i < waits.Length; i++)
        {
            Calls.Add($"{Name}.{routine}#{i}@{Time.frameCount}");
            yield return waits[i];
        }

        Calls.Add($"{Name}.{routine}#end@{Time.frameCount}");
    }
}
