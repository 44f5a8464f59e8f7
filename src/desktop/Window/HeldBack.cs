namespace TapDerby.Desktop.Window;

/// <summary>
/// What work on a worker says while the window opens (a missing sound device, a save folder that cannot be written),
/// held back until the window's thread lets it through, so the lines come in the order they would have come had that
/// work been done after the window opened. Once let through, anything said passes straight on.
/// </summary>
internal sealed class HeldBack
{
    private readonly object _gate = new();
    private List<Action>? _waiting = new();

    /// <summary>Runs <paramref name="say"/> now when let through, else when <see cref="Release"/> is called.</summary>
    public void Do(Action say)
    {
        lock (_gate)
        {
            if (_waiting is not null)
            {
                _waiting.Add(say);
                return;
            }

            say();
        }
    }

    /// <summary>Says what was held back, in the order it came, and lets everything after it through.</summary>
    public void Release()
    {
        lock (_gate)
        {
            var waiting = _waiting ?? new List<Action>();
            _waiting = null;
            foreach (var say in waiting)
            {
                say();
            }
        }
    }

    /// <summary>A writer that holds its text back with the rest, then writes to <paramref name="target"/>.</summary>
    public TextWriter Writer(TextWriter target) => new HeldWriter(this, target);

    private sealed class HeldWriter(HeldBack held, TextWriter target) : TextWriter
    {
        public override System.Text.Encoding Encoding => target.Encoding;

        public override void Write(char value) => held.Do(() => target.Write(value));

        public override void Write(string? value) => held.Do(() => target.Write(value));

        public override void WriteLine(string? value) => held.Do(() => target.WriteLine(value));

        public override void Flush() => held.Do(target.Flush);
    }
}
