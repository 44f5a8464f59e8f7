using System.Reflection;

namespace TapDerby.Platform;

/// <summary>The game's version, as the build stamped it on every assembly (Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>The version text, for example "1.0.0".</summary>
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";
}
