namespace TapDerby.Game.Menu;

/// <summary>
/// The three web pages the menu opens, kept in one place so a release build changes them here and nowhere else.
/// </summary>
public static class LinkSettings
{
    /// <summary>The store page where players rate the game.</summary>
    public const string RateUrl = "https://tapderby.example/rate";

    /// <summary>The page listing the maker's other games.</summary>
    public const string MoreGamesUrl = "https://tapderby.example/games";

    /// <summary>The privacy policy.</summary>
    public const string PrivacyPolicyUrl = "https://tapderby.example/privacy";
}
