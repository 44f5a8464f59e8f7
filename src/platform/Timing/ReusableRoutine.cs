namespace TapDerby.Platform;

/// <summary>
/// A timed routine written as an object that can be started again and again without allocating, for routines a
/// component restarts every frame (a glide after each tap). Subclasses keep their own step counter in
/// <see cref="Step"/> and set <see cref="Current"/> before returning true.
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    /// <summary>Where the routine is; 0 before its first step.</summary>
    protected int Step { get; set; }

    public Wait Current { get; protected set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Rewinds the routine to its first step and returns it, ready to hand to StartCoroutine.</summary>
    public ReusableRoutine Restart()
    {
        Step = 0;
        return this;
    }

    public abstract bool MoveNext();

    public void Reset() => Step = 0;

    public void Dispose()
    {
    }
}
