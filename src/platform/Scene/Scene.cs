namespace TapDerby.Platform;

/// <summary>
/// One loaded scene: its objects in build order, their components, its timed routines, trigger volumes and look.
/// </summary>
/// <remarks>
/// A scene is built by its builder in one batch; only when the batch is complete are the creation and enabled steps
/// called, in scene order, so a component may find its siblings. Loading another scene discards this one whole.
/// </remarks>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<SceneObject> _pendingObjects = new();
    private readonly List<Component> _pendingComponents = new();

    // The components whose type has a per-frame step of its own, in scene order: most components (labels, images,
    // colliders) have none, and the per-frame phase need not visit them. Rebuilt when the component list changes.
    private readonly List<Component> _updaters = new();
    private bool _updatersStale = true;
    private bool _building = true;

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
        Routines = new RoutineScheduler();
        Physics = new TriggerWorld(this);
    }

    public GameHost Host { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>Ambient light, sky and sun of the scene.</summary>
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>
    /// Cameras whose still (<see cref="Camera.RequestStill"/>) the renderer is to draw after this frame's steps; the
    /// renderer empties it. Room for a few is made ahead, so a request allocates nothing.
    /// </summary>
    public List<Camera> StillRequests { get; } = new(4);

    public RoutineScheduler Routines { get; }

    public TriggerWorld Physics { get; }

    /// <summary>Every object in scene order (depth-first build order).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Every component in scene order.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates an object at the root, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        parent?.AddChild(o);
        if (_building)
        {
            _objects.Add(o);
        }
        else
        {
            _pendingObjects.Add(o);
        }

        return o;
    }

    /// <summary>Removes an object and its children at the end of the frame's commit point.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.Destroyed)
        {
            return;
        }

        obj.SetActive(false);
        obj.Destroyed = true;
        if (_pendingObjects.Remove(obj))
        {
            // Added and removed in the same frame: cancelled, with whatever was added under and onto it.
            CancelPending(obj);
            return;
        }

        _toDestroy.Add(obj);
    }

    private readonly List<SceneObject> _toDestroy = new();

    private void CancelPending(SceneObject obj)
    {
        obj.Destroyed = true;
        _pendingObjects.Remove(obj);
        foreach (var child in obj.Children)
        {
            CancelPending(child);
        }
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.ActiveInHierarchy && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first object with this name, shown or hidden, or null.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            if (_objects[i].Name == name)
            {
                return _objects[i];
            }
        }

        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.ActiveInHierarchy && o.Tag == tag)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, in scene order, shown or hidden.</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                results.Add(t);
            }
        }
    }

    internal void ComponentAdded(Component c)
    {
        if (_building)
        {
            _components.Add(c);
        }
        else
        {
            _pendingComponents.Add(c);
        }
    }

    /// <summary>Ends the build batch: computes activation and runs the creation and enabled steps in scene order.</summary>
    internal void FinishBuild()
    {
        // Depth-first order, whatever order the builder created objects in.
        var ordered = new List<SceneObject>(_objects.Count);
        foreach (var o in _objects)
        {
            if (o.Parent is null)
            {
                Flatten(o, ordered);
            }
        }

        _objects.Clear();
        _objects.AddRange(ordered);
        for (int i = 0; i < _objects.Count; i++)
        {
            _objects[i].Order = i;
        }

        _components.Clear();
        foreach (var o in _objects)
        {
            _components.AddRange(o.Components);
        }

        _updatersStale = true;

        _building = false;
        foreach (var o in _objects)
        {
            o.SetActiveInHierarchy(o.ActiveSelf && (o.Parent is null || o.Parent.ActiveInHierarchy));
        }

        Physics.Rebuild(_components);
        foreach (var c in _components.ToArray())
        {
            if (c.Owner.ActiveInHierarchy)
            {
                Activate(c);
            }
        }

    }

    private static void Flatten(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Children)
        {
            Flatten(c, into);
        }
    }

    /// <summary>Commit point of the frame: objects and components added or removed since the last one join or leave.</summary>
    internal void CommitPending()
    {
        if (_pendingObjects.Count == 0 && _pendingComponents.Count == 0 && _toDestroy.Count == 0)
        {
            return;
        }

        foreach (var o in _toDestroy)
        {
            RemoveTree(o);
        }

        _toDestroy.Clear();
        var newComponents = new List<Component>(_pendingComponents.Count);
        foreach (var c in _pendingComponents)
        {
            if (!c.Owner.Destroyed)
            {
                newComponents.Add(c); // a component added to an object destroyed in the same frame never joins
            }
        }

        foreach (var o in _pendingObjects)
        {
            if (o.Destroyed)
            {
                continue;
            }

            o.Order = _objects.Count;
            _objects.Add(o);
            foreach (var c in o.Components)
            {
                if (!newComponents.Contains(c))
                {
                    newComponents.Add(c);
                }
            }
        }

        _pendingObjects.Clear();
        _pendingComponents.Clear();
        foreach (var o in _objects)
        {
            o.SetActiveInHierarchy(o.ActiveSelf && (o.Parent is null || o.Parent.ActiveInHierarchy));
        }

        _components.AddRange(newComponents);
        _updatersStale = true;
        Physics.Rebuild(_components);
        foreach (var c in newComponents)
        {
            if (c.Owner.ActiveInHierarchy)
            {
                Activate(c);
            }
        }
    }

    private void RemoveTree(SceneObject o)
    {
        o.Destroyed = true;
        foreach (var c in o.Children)
        {
            RemoveTree(c);
        }

        Routines.StopAllOf(o);
        _objects.Remove(o);
        foreach (var c in o.Components)
        {
            _components.Remove(c);
        }

        _updatersStale = true;
    }

    internal void RefreshActivation(SceneObject root)
    {
        if (_building)
        {
            return;
        }

        bool parentActive = root.Parent is null || root.Parent.ActiveInHierarchy;
        Propagate(root, parentActive);
    }

    private readonly Stack<List<SceneObject>> _listPool = new();

    private void Propagate(SceneObject root, bool parentActive)
    {
        // Mark the whole subtree first, then call the components, so a component that looks for its
        // neighbours by name while it is enabled finds the objects that appear with it.
        var changed = _listPool.Count > 0 ? _listPool.Pop() : new List<SceneObject>();
        Mark(root, parentActive, changed);
        for (int i = 0; i < changed.Count; i++)
        {
            var o = changed[i];
            var comps = o.Components;
            if (o.ActiveInHierarchy)
            {
                for (int j = 0; j < comps.Count && o.ActiveInHierarchy && !o.Destroyed; j++)
                {
                    Activate(comps[j]);
                }
            }
            else
            {
                // Hiding does not end the object's timed routines: a routine belongs to its component until it
                // finishes or the scene goes (a store that starts a load and then hides itself must still load).
                for (int j = 0; j < comps.Count; j++)
                {
                    Deactivate(comps[j]);
                }
            }
        }

        changed.Clear();
        _listPool.Push(changed);
    }

    private static void Mark(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        bool now = o.ActiveSelf && parentActive;
        if (now == o.ActiveInHierarchy)
        {
            return;
        }

        o.SetActiveInHierarchy(now);
        changed.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Mark(children[i], now, changed);
        }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (_building || !c.Owner.ActiveInHierarchy)
        {
            return;
        }

        if (c.enabled)
        {
            Activate(c);
        }
        else
        {
            Deactivate(c);
        }
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
        }

        if (c.enabled && !c.EnabledCalled && c.Owner.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            c.OnEnable();
            if (!c.Started)
            {
                _pendingStart.Add(c);
            }
        }
    }

    private static void Deactivate(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.OnDisable();
        }
    }

    internal void RunStartPhase()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        _startBatch.Clear();
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var c = _startBatch[i];
            if (!c.Started && c.isActiveAndEnabled)
            {
                c.Started = true;
                c.Start();
            }
        }

        _startBatch.Clear();
    }

    internal void RunUpdatePhase()
    {
        if (_updatersStale)
        {
            _updaters.Clear();
            for (int i = 0; i < _components.Count; i++)
            {
                if (Component.HasOwnUpdate(_components[i].GetType()))
                {
                    _updaters.Add(_components[i]);
                }
            }

            _updatersStale = false;
        }

        // Components join and leave the scene only at the frame's commit point, so the list holds for the whole phase.
        var updaters = _updaters;
        for (int i = 0; i < updaters.Count; i++)
        {
            var c = updaters[i];
            if (c.Started && c.isActiveAndEnabled)
            {
                c.Update();
            }
        }
    }

    internal void Unload() => Routines.Clear();
}
