namespace TapDerby.Platform;

/// <summary>A handle to a started timed routine. It carries a generation, so stopping a routine that already ended is harmless.</summary>
public readonly struct RoutineHandle
{
    internal RoutineHandle(RoutineScheduler? scheduler, int slot, int generation)
    {
        Scheduler = scheduler;
        Slot = slot;
        Generation = generation;
    }

    internal RoutineScheduler? Scheduler { get; }

    internal int Slot { get; }

    internal int Generation { get; }

    /// <summary>True while the routine has not finished and was not stopped.</summary>
    public bool IsRunning => Scheduler is not null && Scheduler.IsRunning(this);

    /// <summary>Stops the routine if it still runs.</summary>
    public void Stop() => Scheduler?.Stop(this);
}
