namespace TapDerby.Platform;

/// <summary>
/// The timed routines of one scene. A routine is an <see cref="IEnumerator{Wait}"/> owned by a component.
/// </summary>
/// <remarks>
/// Starting a routine runs its first step at once. A wait that begins in frame F ends in the first later frame by which
/// the scaled frame times after F add up to the wait; routines whose wait ended resume in the order they began waiting.
/// Routines end when they finish, when stopped, when their owner's object is destroyed, or when the scene is unloaded.
/// Hiding the owner's object (or disabling the component) does not end them: they keep resuming while hidden. Only
/// starting one needs a shown object.
/// Slots are reused; each reuse bumps the slot's generation so a stale handle cannot stop a newer routine.
/// </remarks>
public sealed class RoutineScheduler
{
    private const double Epsilon = 1e-7;

    private struct Slot
    {
        public IEnumerator<Wait>? Routine;
        public Component? Owner;
        public int Generation;
        public double WakeAt;
        public long WaitBeganFrame;
        public long WaitSequence;
        public bool FrameWait;
    }

    private Slot[] _slots = new Slot[64];
    private readonly Stack<int> _free = new();
    private int _used;
    private long _sequence;

    // Slots ordered by the moment they began waiting; re-queued entries leave stale (slot, sequence) pairs behind that are skipped.
    private (int Slot, long Sequence)[] _queue = new (int, long)[128];
    private int _queueCount;
    private (int Slot, long Sequence)[] _due = new (int, long)[128];

    internal RoutineScheduler()
    {
    }

    /// <summary>Scaled seconds this scene has run (the sum of its frames' scaled times).</summary>
    public double SceneTime { get; private set; }

    internal long Frame { get; private set; }

    /// <summary>Number of running routines.</summary>
    public int Count { get; private set; }

    internal void BeginFrame(float scaledDelta)
    {
        Frame++;
        SceneTime += scaledDelta;
    }

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        if (!owner.Owner.ActiveInHierarchy)
        {
            // A hidden object cannot run routines; the call is ignored, as a player would never see its effect.
            owner.Host.Log.Write($"Routine not started: {owner.Owner.Name} is inactive.");
            return default;
        }

        int slot = _free.Count > 0 ? _free.Pop() : _used++;
        if (slot >= _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
        }

        ref var s = ref _slots[slot];
        s.Routine = routine;
        s.Owner = owner;
        s.Generation++;
        Count++;
        var handle = new RoutineHandle(this, slot, s.Generation);
        Advance(slot, s.Generation);
        return handle;
    }

    internal bool IsRunning(RoutineHandle h) => h.Slot < _used && _slots[h.Slot].Generation == h.Generation && _slots[h.Slot].Routine is not null;

    internal void Stop(RoutineHandle h)
    {
        if (IsRunning(h))
        {
            Release(h.Slot);
        }
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _used; i++)
        {
            if (_slots[i].Routine is not null && _slots[i].Owner == owner)
            {
                Release(i);
            }
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < _used; i++)
        {
            if (_slots[i].Routine is not null && _slots[i].Owner!.Owner == obj)
            {
                Release(i);
            }
        }
    }

    internal void Clear()
    {
        for (int i = 0; i < _used; i++)
        {
            if (_slots[i].Routine is not null)
            {
                Release(i);
            }
        }

        _queueCount = 0;
    }

    /// <summary>Resumes every routine whose wait has ended, in the order the waits began.</summary>
    internal void ResumeDue()
    {
        // Take the due entries out first, so routines that begin waiting while we resume wait for a later frame.
        int dueCount = 0;
        int keep = 0;
        for (int i = 0; i < _queueCount; i++)
        {
            var entry = _queue[i];
            ref var s = ref _slots[entry.Slot];
            if (s.Routine is null || s.WaitSequence != entry.Sequence)
            {
                continue;
            }

            bool due = s.WaitBeganFrame < Frame && (s.FrameWait || SceneTime + Epsilon >= s.WakeAt);
            if (due)
            {
                if (dueCount == _due.Length)
                {
                    Array.Resize(ref _due, _due.Length * 2);
                }

                _due[dueCount++] = entry;
            }
            else
            {
                _queue[keep++] = entry;
            }
        }

        _queueCount = keep;
        for (int i = 0; i < dueCount; i++)
        {
            var entry = _due[i];
            ref var s = ref _slots[entry.Slot];
            if (s.Routine is null || s.WaitSequence != entry.Sequence)
            {
                continue;
            }

            Advance(entry.Slot, s.Generation);
        }
    }

    private void Advance(int slot, int generation)
    {
        var routine = _slots[slot].Routine!;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch
        {
            if (_slots[slot].Generation == generation && _slots[slot].Routine is not null)
            {
                Release(slot);
            }

            throw;
        }

        ref var s = ref _slots[slot];
        if (s.Generation != generation || s.Routine is null)
        {
            return; // stopped from inside its own step
        }

        if (!more)
        {
            Release(slot);
            return;
        }

        var wait = routine.Current;
        s.FrameWait = wait.IsFrame;
        s.WakeAt = SceneTime + wait.SecondsToWait;
        s.WaitBeganFrame = Frame;
        s.WaitSequence = ++_sequence;
        if (_queueCount == _queue.Length)
        {
            Array.Resize(ref _queue, _queue.Length * 2);
        }

        _queue[_queueCount++] = (slot, s.WaitSequence);
    }

    private void Release(int slot)
    {
        ref var s = ref _slots[slot];
        var routine = s.Routine;
        s.Routine = null;
        s.Owner = null;
        s.WaitSequence = 0;
        s.Generation++;
        Count--;
        _free.Push(slot);
        routine?.Dispose();
    }
}
