using System.Collections.Immutable;
using TapDerby.Platform;

namespace TapDerby.Game.Data;

/// <summary>
/// Names of the sprites and sounds the scenes ask for (their models are described by the records of Models.cs). The
/// desktop renderer and synthesizer make each of them in code from the same name; headless hosts only need the names
/// and the sounds' lengths.
/// </summary>
public static class Assets
{
    // Sprites (Image.sprite).
    public static string Place(int place) => "place" + place;

    public const string Logo = "logo";
    public const string IconSound = "icon_sound";
    public const string IconMusic = "icon_music";
    public const string IconPause = "icon_pause";
    public const string IconCamera = "icon_camera";
    public const string IconBack = "icon_back";
    public const string IconNext = "icon_next";
    public const string IconPrev = "icon_prev";
    public const string IconLock = "icon_lock";
    public const string IconCash = "icon_cash";
    public const string IconStar = "icon_star";
    public const string IconTrophy = "icon_trophy";
    public const string IconController = "icon_controller";
    public const string IconTap = "icon_tap";
    public const string IconRotate = "icon_rotate";
    public const string IconMove = "icon_move";
    public const string IconPlay = "icon_play";
    public const string IconSettings = "icon_settings";
    public const string IconVideo = "icon_video";
    public const string Spinner = "spinner";

    // Sounds: name and length.
    public static readonly AudioClip Click = new("click", Catalogue.SoundSeconds.Click);
    public static readonly AudioClip GateOpen = new("gate_open", Catalogue.SoundSeconds.GateOpen);
    public static readonly AudioClip GateClose = new("gate_close", Catalogue.SoundSeconds.GateClose);
    public static readonly AudioClip Siren = new("siren", Catalogue.SoundSeconds.Siren);
    public static readonly AudioClip Beep = new("beep", Catalogue.SoundSeconds.Beep);
    public static readonly AudioClip Cheer = new("cheer", Catalogue.SoundSeconds.Cheer);
    public static readonly AudioClip Fail = new("fail", Catalogue.SoundSeconds.Fail);
    public static readonly AudioClip Tick = new("tick", Catalogue.SoundSeconds.Tick);
    public static readonly AudioClip MenuMusicOne = new("menu_music_1", Catalogue.SoundSeconds.MenuMusicOne);
    public static readonly AudioClip MenuMusicTwo = new("menu_music_2", Catalogue.SoundSeconds.MenuMusicTwo);
    public static readonly AudioClip RaceMusic = new("race_music", Catalogue.SoundSeconds.RaceMusic);
    public static readonly AudioClip CycleRide = new("cycle_ride", Catalogue.SoundSeconds.CycleRide);
    public static readonly AudioClip Gallop = new("gallop", Catalogue.SoundSeconds.Gallop);
    public static readonly AudioClip Crowd = new("crowd", Catalogue.SoundSeconds.Crowd);

    private static readonly Dictionary<string, AudioClip> Calls = Catalogue.Animals.ToDictionary(a => a.Name, a => new AudioClip("call_" + a.Name, Catalogue.SoundSeconds.Call));

    /// <summary>The call of an animal ("call_" and its name).</summary>
    public static AudioClip Call(string animal) => Calls.TryGetValue(animal, out var c) ? c : Calls[Catalogue.Animals[0].Name];

    /// <summary>Every clip the game plays, for the synthesizer.</summary>
    public static IEnumerable<AudioClip> AllClips =>
        new[] { Click, GateOpen, GateClose, Siren, Beep, Cheer, Fail, Tick, MenuMusicOne, MenuMusicTwo, RaceMusic, CycleRide, Gallop, Crowd }.Concat(Calls.Values);

    /// <summary>Animation clips every animal has, with their lengths.</summary>
    public static readonly ImmutableArray<(string Name, float Length, WrapMode Wrap)> AnimalClips =
    [
        ("Run", 0.55f, WrapMode.Loop),
        ("Walk", 1.0f, WrapMode.Loop),
        ("Attack", 1.2f, WrapMode.Loop),
        ("Idle", 2.4f, WrapMode.Once),
        ("Idle2", 3.0f, WrapMode.Once),
    ];
}
