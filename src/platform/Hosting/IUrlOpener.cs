namespace TapDerby.Platform;

/// <summary>Opens a web address in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Hands the address to a browser. Throws <see cref="InvalidOperationException"/>,
    /// <see cref="System.ComponentModel.Win32Exception"/> or <see cref="IOException"/> when none can be started; a
    /// failure found later goes to <see cref="GameHost.ReportUnopenedLink"/>.
    /// </summary>
    void Open(Uri address);
}

/// <summary>Records addresses instead of opening them (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri address) => Opened.Add(address);
}
