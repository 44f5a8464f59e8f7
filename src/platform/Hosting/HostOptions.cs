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

    /// <summary>The per-user data folder the game saves in by default.</summary>
    public static string DefaultSaveDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TapDerby");
}
