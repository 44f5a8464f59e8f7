using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Platform;
using static TapDerby.Game.Scenes.SceneKit;

namespace TapDerby.Game.Scenes;

/// <summary>
/// The race scene's photo finish: the side camera on the finish line, a photo card on each result panel, and the
/// <see cref="PhotoFinish"/> component that decides whether they show.
/// </summary>
/// <remarks>
/// Names: the camera "PhotoCamera"; per panel, prefix "Won" or "Lost": the card prefix + "Photo", its still
/// prefix + "PhotoStill", the labels prefix + "PhotoFirstName" / "PhotoFirstTime" / "PhotoSecondName" /
/// "PhotoSecondTime" / "PhotoGap"; the component on the object "PhotoFinish".
/// </remarks>
public static class RacePhotoFinish
{
    public const string CameraName = "PhotoCamera";

    private static readonly Vector4 CardBack = new(0.082f, 0.102f, 0.149f, 1f);

    /// <summary>
    /// A photo card under a result panel's results table, as a child of the panel (shown and hidden with it, drawn in
    /// its group). The photo stands on the left; the two runners' names and times and the gap beside it, stacked on
    /// one line each where the card is low, two lines each where it is tall.
    /// </summary>
    public static void Card(Scene scene, SceneObject panel, string prefix, float top, float height)
    {
        const float left = 800, width = 466, pad = 8;
        var card = scene.Panel(prefix + "Photo", panel, R(left, top, width, height), CardBack, active: false);
        float photoH = height - 2 * pad, photoW = MathF.Round(photoH * 16 / 9);
        scene.Obj(prefix + "PhotoStill", card).AddComponent(new StillImage { Rect = R(left + pad, top + pad, photoW, photoH) });
        float x = left + pad + photoW + 12, w = left + width - pad - x;
        var title = scene.Label(prefix + "PhotoTitle", card, R(x, top + pad, w, 22), "PHOTO FINISH", 17, Palette.Gold, TextAlign.Left);
        bool tall = height >= 160;
        float rowY = top + pad + 28;
        Label firstName, firstTime, secondName, secondTime;
        if (tall)
        {
            firstName = Line(scene, card, prefix + "PhotoFirstName", R(x, rowY, w, 26), 20, TextAlign.Left);
            firstTime = Line(scene, card, prefix + "PhotoFirstTime", R(x, rowY + 24, w, 24), 18, TextAlign.Left);
            secondName = Line(scene, card, prefix + "PhotoSecondName", R(x, rowY + 54, w, 26), 20, TextAlign.Left);
            secondTime = Line(scene, card, prefix + "PhotoSecondTime", R(x, rowY + 78, w, 24), 18, TextAlign.Left);
        }
        else
        {
            firstName = Line(scene, card, prefix + "PhotoFirstName", R(x, rowY, w * 0.55f, 26), 19, TextAlign.Left);
            firstTime = Line(scene, card, prefix + "PhotoFirstTime", R(x + w * 0.55f, rowY, w * 0.45f, 26), 18, TextAlign.Right);
            secondName = Line(scene, card, prefix + "PhotoSecondName", R(x, rowY + 28, w * 0.55f, 26), 19, TextAlign.Left);
            secondTime = Line(scene, card, prefix + "PhotoSecondTime", R(x + w * 0.55f, rowY + 28, w * 0.45f, 26), 18, TextAlign.Right);
        }

        var gap = Line(scene, card, prefix + "PhotoGap", R(x, top + height - pad - 32, w, 32), 26, TextAlign.Left);
        gap.Color = Palette.Gold;
        title.Outline = false;
    }

    private static Label Line(Scene scene, SceneObject parent, string name, Vector4 rect, float size, TextAlign align)
    {
        var label = scene.Label(name, parent, rect, "", size, Palette.White, align);
        label.Outline = false;
        return label;
    }

    /// <summary>
    /// The finish line's side camera and the component, wired to the cards and to what the results tables read. Call
    /// once the result panels (with their cards), the finish lines and the race aids are built.
    /// </summary>
    public static void Build(Scene scene, gameManager gm)
    {
        // Outside the track, in the plane of the line, looking across the lanes and a little down: the line shows as
        // one upright stroke through the middle of the picture, the player's outer lane nearest and the inner lanes
        // above it, the inner post of the finish arch marking the line beyond them. The near clip reaches past the
        // arch's outer post, which stands in the line between the camera and the track.
        float mid = (Catalogue.InnerRadius + Stadium.OuterRadius) / 2;
        float back = Stadium.OuterRadius + 13f;
        var camera = scene.Camera(CameraName, null, new Vector3(0, 4.5f, -back), new Vector3(0, 0.1f, -mid), fov: 13f, active: false, depth: -1)
            .GetComponent<Camera>()!;
        camera.nearClip = back - Stadium.OuterRadius - 0.3f;

        var table = scene.FindIncludingInactive("WonResults")?.GetComponent<ResultsTable>();
        string[] prefixes = ["Won", "Lost"];
        var cards = new List<SceneObject>();
        var labels = new List<Label>[5];
        for (int k = 0; k < labels.Length; k++)
        {
            labels[k] = new List<Label>();
        }

        string[] parts = ["PhotoFirstName", "PhotoFirstTime", "PhotoSecondName", "PhotoSecondTime", "PhotoGap"];
        foreach (var prefix in prefixes)
        {
            if (scene.FindIncludingInactive(prefix + "Photo") is not { } card)
            {
                continue;
            }

            cards.Add(card);
            card.FindChild(prefix + "PhotoStill")!.GetComponent<StillImage>()!.Source = camera;
            for (int k = 0; k < parts.Length; k++)
            {
                labels[k].Add(card.FindChild(prefix + parts[k])!.GetComponent<Label>()!);
            }
        }

        scene.Obj("PhotoFinish").AddComponent(new PhotoFinish
        {
            Manager = gm,
            Arrivals = scene.FindIncludingInactive("RaceArrivals")?.GetComponent<RaceArrivals>(),
            Results = scene.FindIncludingInactive("RaceCanvas")?.GetComponent<RaceResults>(),
            Standings = scene.FindIncludingInactive("RaceStandings")?.GetComponent<RaceStandings>(),
            LineCamera = camera,
            Runners = table?.Runners ?? Array.Empty<SceneObject>(),
            RunnerNames = table?.RunnerNames ?? Array.Empty<string>(),
            Cards = cards.ToArray(),
            FirstNames = labels[0].ToArray(),
            FirstTimes = labels[1].ToArray(),
            SecondNames = labels[2].ToArray(),
            SecondTimes = labels[3].ToArray(),
            Gaps = labels[4].ToArray(),
        });
    }
}
