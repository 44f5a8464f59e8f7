namespace TapDerby.Platform;

/// <summary>How a host is set up: where saves go, the random seed, the sound device and the ad presenter.</summary>
public sealed class HostOptions
{
    /// <summary>The save directory; null keeps the settings in memory.</summary>
    public string? SaveDirectory { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Echo log lines to standard error.</summary>
    public bool EchoLog { get; init; }

    /// <summary>Keep log lines in memory for inspection (tests); the desktop game turns it off.</summary>
    public bool KeepLogInMemory { get; init; } = true;

    public IAudioBackend? Audio { get; init; }

    public IAdPresenter? AdPresenter { get; init; }

    public bool AdsEnabled { get; init; } = true;

    /// <summary>How often interstitials load; the default loads each request a second later (tests rely on that).</summary>
    public AdPacing AdPacing { get; init; } = AdPacing.Quick;

    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>What the log file's first line says after the version and the system (see <see cref="GameHost.FirstLogLine"/>).</summary>
    public string? LogHeader { get; init; }

    /// <summary>Where save problems are said besides the log (the desktop game: standard error); null keeps them in the log.</summary>
    public TextWriter? Terminal { get; init; }

    /// <summary>
    /// Tells why files cannot be written in an existing save folder, or null when they can; null uses a real probe
    /// file. Lets a check stand in for a read-only disk, which a test run as root cannot otherwise have.
    /// </summary>
    public Func<string, string?>? SaveFolderProbe { get; init; }

    /// <summary>
    /// The per-user data folder the game saves in by default. It is only named here, not made: a home folder that
    /// cannot take it is found when the game opens the folder, which then says so and plays on in memory.
    /// </summary>
    public static string DefaultSaveDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "TapDerby");
}
