namespace TapDerby.Desktop.Window;

/// <summary>Everything the command line decides about one run of the desktop game.</summary>
internal sealed record ShellOptions
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>Absolute save folder (the per-user data folder unless given).</summary>
    public required string SaveDirectory { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>--windowed: a window this run, whatever the options screen saved.</summary>
    public bool Windowed { get; init; }

    /// <summary>Window size in pixels; null picks the default scaled to the monitor's DPI.</summary>
    public (int Width, int Height)? Size { get; init; }

    public bool NoAds { get; init; }

    public bool Mute { get; init; }

    public int? Seed { get; init; }

    public string Scene { get; init; } = "MainMenu";

    /// <summary>"QuickRace", "Tournament" or "One-To-One", or null to leave the race mode unset.</summary>
    public string? Mode { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>The bot goes on from each race's result to the next race (with <see cref="Autoplay"/>).</summary>
    public bool Loop { get; init; }

    /// <summary>The bot's taps per second (with <see cref="Autoplay"/>), or null for its own quick rate.</summary>
    public double? TapRate { get; init; }

    /// <summary>The race's camera view to bring up once a race runs ("chase", "start" or "side"), or null.</summary>
    public string? View { get; init; }

    /// <summary>Absolute path of the PNG to write, or null.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>When the screenshot is taken: real seconds, or game seconds of fixed steps with <see cref="Fast"/>.</summary>
    public double ScreenshotAt { get; init; }

    /// <summary>Quit after this many seconds (real, or fixed steps with <see cref="Fast"/>); null runs until closed.</summary>
    public double? QuitAfter { get; init; }

    public bool Fast { get; init; }

    public bool Benchmark { get; init; }
}
