using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TapDerby.Platform;

/// <summary>
/// Base of every behaviour attached to a scene object. The engine calls the virtual steps; game code overrides them.
/// </summary>
/// <remarks>
/// Order of calls: <see cref="Awake"/> the first time the object is active in the hierarchy (the component may be disabled),
/// then <see cref="OnEnable"/> whenever it becomes enabled and active; <see cref="Start"/> once, in the start phase of the
/// next frame; then <see cref="Update"/> every frame while enabled and active. <see cref="OnDisable"/> runs when the
/// component or its object stops being enabled and active. Hiding the object does not end the component's timed
/// routines: they run until they finish or the scene is unloaded.
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> OwnUpdate = new();
    private bool _enabled = true;
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Scene Scene => Owner.Scene;

    public GameHost Host => Owner.Scene.Host;

    /// <summary>Frame time and the global time scale.</summary>
    public GameTime Time => Host.Time;

    /// <summary>Touches, keys and game controllers of this frame.</summary>
    public InputState Input => Host.Input;

    /// <summary>The persistent saved settings.</summary>
    public SavedSettings Settings => Host.Settings;

    /// <summary>The host's seeded random source.</summary>
    public Random Random => Host.Random;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    /// <summary>Whether the component takes part in the frame. Changing it runs the enabled / disabled steps.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_owner is not null)
            {
                Scene.ComponentEnabledChanged(this);
            }
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _owner is not null && _owner.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null)
        {
            throw new InvalidOperationException("A component belongs to one scene object only.");
        }

        _owner = owner;
    }

    /// <summary>Creation step.</summary>
    public virtual void Awake()
    {
    }

    /// <summary>Enabled step.</summary>
    public virtual void OnEnable()
    {
    }

    /// <summary>First-frame step.</summary>
    public virtual void Start()
    {
    }

    /// <summary>Per-frame step.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Another collider entered this object's trigger volume.</summary>
    public virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Disabled step.</summary>
    public virtual void OnDisable()
    {
    }

    /// <summary>
    /// Whether components of <paramref name="type"/> have a per-frame step other than the empty one of this class. The
    /// engine skips the others in the per-frame phase, where calling them would do nothing.
    /// </summary>
    /// <remarks>
    /// A type's public methods include the most derived override of <see cref="Update"/> and any method that hides it;
    /// only an override counts. The public methods of every component are kept by the trimmer (the attribute on this
    /// class), so the look finds the same in a trimmed build.
    /// </remarks>
    internal static bool HasOwnUpdate([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        if (OwnUpdate.TryGetValue(type, out bool own))
        {
            return own;
        }

        own = false;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name == nameof(Update) && m.GetParameters().Length == 0 && m.IsVirtual && m.DeclaringType != typeof(Component)
                && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                own = true;
                break;
            }
        }

        OwnUpdate[type] = own;
        return own;
    }

    /// <summary>Writes a line to the engine log.</summary>
    public void Log(string line) => Host.Log.Write(line);

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public RoutineHandle StartCoroutine(IEnumerator<Wait> routine) => Scene.Routines.Start(this, routine);

    /// <summary>Stops every timed routine of this component.</summary>
    public void StopAllCoroutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls <paramref name="call"/> after <paramref name="delay"/> seconds of game time, then every <paramref name="rate"/> seconds.</summary>
    public RoutineHandle InvokeRepeating(Action call, float delay, float rate) => StartCoroutine(Repeat(call, delay, rate));

    private static IEnumerator<Wait> Repeat(Action call, float delay, float rate)
    {
        yield return Wait.Seconds(delay);
        while (true)
        {
            call();
            yield return Wait.Seconds(rate);
        }
    }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);

    /// <summary>Finds an active scene object by name, or null.</summary>
    public SceneObject? Find(string name) => Scene.Find(name);

    /// <summary>The first active scene object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => Scene.FindWithTag(tag);

    internal void ReceiveMessage(string method)
    {
        // A message names a public method without arguments; the trimmer keeps those on every component.
        var type = GetType();
        if (!Messages.Targets.TryGetValue((type, method), out var target))
        {
            target = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            Messages.Targets[(type, method)] = target;
        }

        target?.Invoke(this, null);
    }

    // Only a few scenes send messages; the table (a generic form compiled on first use) is made on the first one, not
    // with the first component of every process.
    private static class Messages
    {
        internal static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Targets = new();
    }
}
