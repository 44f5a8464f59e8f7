using System.Collections.Immutable;

namespace TapDerby.Game.Data;

/// <summary>One animal of the game: its name (the saved "EquipedItem"), price, stats and body shape.</summary>
/// <param name="Name">Object name in the race scene and the name the stores save.</param>
/// <param name="Display">Name shown to the player.</param>
/// <param name="Price">Price in the animal store.</param>
/// <param name="Stamina">Stamina bar of the store card (0-1).</param>
/// <param name="Speed">Speed bar of the store card (0-1).</param>
/// <param name="Experience">Experience bar of the store card (0-1).</param>
/// <param name="OpponentPrice">Price as a rival in the opponent store.</param>
public sealed record AnimalInfo(string Name, string Display, int Price, float Stamina, float Speed, float Experience, int OpponentPrice);

/// <summary>One tournament stage: its opponents' lanes (as many opponents as lanes) and the worst place that wins it.</summary>
public sealed record TournamentStage(ImmutableArray<int> Lanes, int MinPosition)
{
    public int Opponents => Lanes.Length;
}

/// <summary>
/// The numbers that tune the game, in one place: the animals and their prices and stats, the opponents of each race,
/// lap targets, race times, the runners' speeds, cash, the stadium's size and the sounds' lengths.
/// </summary>
public static class Catalogue
{
    /// <summary>The animals in store order. Position 0 is owned from the first run.</summary>
    public static readonly ImmutableArray<AnimalInfo> Animals =
    [
        new("Greyhound", "Greyhound", 0, 0.55f, 0.60f, 0.30f, 0),
        new("Horse", "Horse", 1500, 0.80f, 0.70f, 0.55f, 800),
        new("Cheetah", "Cheetah", 2500, 0.45f, 0.95f, 0.50f, 1200),
        new("Wolf", "Wolf", 3000, 0.75f, 0.72f, 0.70f, 1500),
        new("Zebra", "Zebra", 3500, 0.70f, 0.66f, 0.60f, 1800),
        new("Camel", "Camel", 4500, 0.95f, 0.50f, 0.85f, 2200),
        new("Ostrich", "Ostrich", 5500, 0.60f, 0.85f, 0.65f, 2600),
        new("WhiteTiger", "White Tiger", 8000, 0.85f, 0.90f, 0.95f, 4000),
    ];

    /// <summary>Names of the animals in store order.</summary>
    public static string[] AnimalNames => Animals.Select(a => a.Name).ToArray();

    /// <summary>The store position of the animal named <paramref name="name"/>, or -1 for a name that is none of them.</summary>
    public static int IndexOf(string? name)
    {
        for (int i = 0; i < Animals.Length; i++)
        {
            if (Animals[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Lap target per quick-race level (entry L-1) and per tournament stage (entry s-1).</summary>
    public static readonly ImmutableArray<int> GameLaps = [1, 1, 1, 2, 2, 3];

    /// <summary>The longest lap target of <see cref="GameLaps"/>.</summary>
    /// <remarks>A plain loop: the library's vectorised Max is compiled on first use, a few ms of a race's cold start.</remarks>
    public static int MostLaps
    {
        get
        {
            int most = GameLaps[0];
            for (int i = 1; i < GameLaps.Length; i++)
            {
                most = Math.Max(most, GameLaps[i]);
            }

            return most;
        }
    }

    /// <summary>Race times in seconds. They cover the longest lap target at cruising speed with room to spare.</summary>
    public const float QuickRaceTime = 120f;

    public const float TournamentRaceTime = 100f;

    public const float OneToOneRaceTime = 60f;

    /// <summary>The one-to-one opponent's lane, two inside the player's: a cruising player loses, a tapping one wins.</summary>
    public const int OneToOneOpponentLane = 4;

    /// <summary>Quick-race opponents' lanes (the player runs in the outermost lane): one opponent a lane.</summary>
    public static readonly ImmutableArray<int> QuickRaceLanes = [0, 1, 2, 3, 4];

    /// <summary>
    /// Tournament stages in order: the opponents' lanes (their number is the stage's opponent count) and the worst place
    /// that still wins the stage.
    /// </summary>
    public static readonly ImmutableArray<TournamentStage> TournamentStages =
    [
        new([0, 1, 2, 3, 4, 5, 6], 5),
        new([0, 1, 2, 3, 4, 5, 6], 5),
        new([0, 1, 2, 3, 4], 3),
        new([1, 2, 4], 2),
        new([4], 1),
    ];

    /// <summary>The player's lane: the outermost.</summary>
    public const int PlayerLane = 7;

    public const int LaneCount = 8;

    /// <summary>Stadium: two straights along X and two bends.</summary>
    public const float StraightLength = 60f;

    public const float InnerRadius = 14f;

    public const float LaneWidth = 1.6f;

    /// <summary>The runners' speed cap, in distance units per second along the path; half of it is the cruising speed.</summary>
    public const float TopSpeed = 15f;

    /// <summary>Speed one tap frame adds: the race runner's, and the cycle racer's.</summary>
    public const float TapSpeed = 4f;

    public const float CycleTapSpeed = 2f;

    /// <summary>Seconds one glide after a tap takes, and the cycle racer's wait before it starts to coast.</summary>
    public const float GlideSeconds = 0.5f;

    public const float GlideDelay = 0.05f;

    /// <summary>The voice's pitch at the top speed (its pitch at speed 0 is 0).</summary>
    public const float MaxPitch = 2f;

    /// <summary>
    /// The opponents' speed below the player's top speed: <see cref="OpponentSpeedGap"/>, or <see cref="SlowerOpponentGap"/>
    /// while <see cref="SlowsOpponents"/> is the equipped animal.
    /// </summary>
    public const float OpponentSpeedGap = 8f;

    public const float SlowerOpponentGap = 10f;

    public const string SlowsOpponents = "WhiteTiger";

    /// <summary>
    /// What each difficulty adds to every rival's speed, "Normal" first (nothing: the rule's speeds exactly). Tuned with
    /// the autoplay bot at whole tap rates: a player who taps steadily wins every race at 2 taps a second on "Normal", at
    /// 5 on "Hard" and at 7 on "Expert", and loses one at a rate below. Tournament stages 3 and 4 decide it; at 3.75 and
    /// 4.25 the raises sit near the middle of the ranges that give those rates (3.58-3.94 and 4.16-4.33).
    /// </summary>
    public static readonly ImmutableArray<float> RivalSpeedRaise = [0f, 3.75f, 4.25f];

    /// <summary>Cash on a fresh install, and the cash one watched ad pays.</summary>
    public const int StartingCash = 1000;

    public const int AdReward = 1000;

    /// <summary>Lengths of the synthesized sounds, in seconds.</summary>
    public static class SoundSeconds
    {
        public const float Click = 0.08f;
        public const float GateOpen = 1.2f;
        public const float GateClose = 1.0f;
        public const float Siren = 2.5f;
        public const float Beep = 0.25f;
        public const float Cheer = 3.0f;
        public const float Fail = 1.8f;
        public const float Tick = 0.05f;
        public const float MenuMusicOne = 18.0f;
        public const float MenuMusicTwo = 24.0f;
        public const float RaceMusic = 32.0f;
        public const float CycleRide = 0.9f;
        public const float Gallop = 0.5f;
        public const float Call = 0.9f;
        public const float Crowd = 6.0f;
    }

    /// <summary>Walk-in speed, in distance units per second, and the distance behind the starting box the animals start from.</summary>
    public const float WalkInSpeed = 8.5f;

    public const float WalkInDistance = 24f;
}
