using TapDerby.Platform;

namespace TapDerby.Game.Data;

/// <summary>The fixed props of the model library: each is one model, with no numbers of its own.</summary>
public enum Prop
{
    Tree,
    Pine,
    SnowPine,
    Snowman,
    SnowMound,
    Rock,
    Flag,
    Van,
    Cycle,
    Rider,
    Lamp,

    /// <summary>A sign board; the view's text is printed on it.</summary>
    Billboard,

    /// <summary>The debug view's marker sphere (hidden in play).</summary>
    Marker,
}

/// <summary>A fixed prop.</summary>
public sealed record PropModel(Prop Kind) : ModelDescription;

/// <summary>An animal of the catalogue, by its name ("Horse"); it poses itself from the animation beside it.</summary>
public sealed record AnimalModel(string Kind) : ModelDescription;

/// <summary>
/// The race track: two straights of <paramref name="Straight"/> joined by half-circle bends of inner radius
/// <paramref name="InnerRadius"/>, <paramref name="Lanes"/> lanes of <paramref name="LaneWidth"/>, with its grass.
/// </summary>
/// <remarks>The stadium's own is <see cref="Stadium.Track"/>.</remarks>
public sealed record TrackModel(float Straight, float InnerRadius, int Lanes, float LaneWidth) : ModelDescription;

/// <summary>The finish arch over a track <paramref name="Width"/> wide: a post at each side and a banner between them.</summary>
/// <remarks>The measures are shared by the renderer, which builds the arch from them, and the race cameras, which keep clear of it.</remarks>
public sealed record FinishArchModel(float Width) : ModelDescription
{
    /// <summary>How far each post's centre stands beyond the track's edge.</summary>
    public const float PostOut = 0.3f;

    /// <summary>Half a post's thickness, and half the width of the foot it stands on.</summary>
    public const float PostHalf = 0.3f;

    public const float FootHalf = 0.45f;

    /// <summary>The post's height (five painted bands).</summary>
    public const float PostHeight = 5.5f;

    /// <summary>The banner: its underside (the gold band's), its top, and half its thickness.</summary>
    public const float BannerBottom = 5.35f;

    public const float BannerTop = 6.3f;

    public const float BannerHalf = 0.18f;

    /// <summary>How far the banner runs past each post's outer side.</summary>
    public const float BannerOverhang = 0.6f;

    /// <summary>From the arch's middle to each post's centre.</summary>
    public float PostSpan => Width / 2 + PostOut;
}

/// <summary>The starting box: <paramref name="Stalls"/> stalls of <paramref name="StallWidth"/> side by side.</summary>
public sealed record StartBoxModel(int Stalls, float StallWidth) : ModelDescription;

/// <summary>A starting-box gate, <paramref name="Width"/> by <paramref name="Height"/>, with its pivot on its top edge.</summary>
public sealed record GateModel(float Width, float Height) : ModelDescription;

/// <summary>A grandstand <paramref name="Length"/> long with <paramref name="Rows"/> rows of spectators.</summary>
public sealed record StandModel(float Length, int Rows) : ModelDescription;

/// <summary>
/// A square of ground <paramref name="Size"/> across, coloured by the view's tint; a skirt of
/// <paramref name="SkirtSize"/> around it falls by <paramref name="SkirtDrop"/> towards its far edge (none when 0).
/// A track lying on it (<paramref name="Track"/>, at the same place) leaves a hole in it, which the track's own
/// surfaces fill.
/// </summary>
public sealed record GroundModel(float Size, float SkirtSize = 0, float SkirtDrop = 0, TrackModel? Track = null) : ModelDescription;

/// <summary>A square of snow-covered ground <paramref name="Size"/> across, in its own colours.</summary>
public sealed record SnowGroundModel(float Size) : ModelDescription;
