/*
 * Supplies the exact strings under which settings are saved, plus the race mode names. The fixed
 * names differ in case and spacing, so "Level Number" and "levelNum" are separate entries.
 * Ownership keys are built per store position, and both lookup paths must spell them alike.
 */
namespace TapDerby.Game.State;

/// <summary>The saved settings' keys, spelled exactly as saved files hold them.</summary>
public static class Keys
{
    /// <summary>
    /// Any nonzero value stops the first-run defaults from being written again over cash, sound,
    /// music and level.
    /// </summary>
    public const string FirstPlay = "First Play";
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string Cash = "Cash";
    public const string Level = "Level";
    public const string LevelNumber = "Level Number";
    /// <summary>
    /// One past the furthest open stage: at 2 only stage 1 is open, and winning it stores 3.
    /// </summary>
    public const string LevelCompleted = "Level Completed";
    public const string HasRated = "hasRated";
    public const string IsMain = "isMain";
    public const string RaceMode = "Race Mode";
    public const string FromGamePlay = "FromGamePlay";
    public const string EquipedItem = "EquipedItem";
    public const string EquipedOpponent = "EquipedOpponent";
    public const string LevelNum = "levelNum";
    public const string GameStart = "GameStart";
    public const string Race = "Race";
    public const string Cycling = "Cycling";

    /// <summary>The race modes.</summary>
    public const string QuickRace = "QuickRace";
    public const string Tournament = "Tournament";
    public const string OneToOne = "One-To-One";

    /// <summary>
    /// Built once because OwnedTag asks for ownership on every update; position 63 comes from here,
    /// while 64 is concatenated on each call.
    /// </summary>
    private static readonly string[] BuyItemKeys = Enumerable.Range(0, 64).Select(i => "BuyItem_" + i).ToArray();
    private static readonly string[] BuyOpponentKeys = Enumerable.Range(0, 64).Select(i => "BuyOpponent_" + i).ToArray();

    /// <summary>"BuyItem_" and the store position in decimal, no leading zeros.</summary>
    public static string BuyItem(int position) => position >= 0 && position < BuyItemKeys.Length ? BuyItemKeys[position] : "BuyItem_" + position;

    /// <summary>"BuyOpponent_" and the store position in decimal, no leading zeros.</summary>
    public static string BuyOpponent(int position) => position >= 0 && position < BuyOpponentKeys.Length ? BuyOpponentKeys[position] : "BuyOpponent_" + position;
}
