/*
 * Builds one static scene for looking at the UI by eye and for the render check. Register hands
 * Build to the scene registry under Name, and Build fills two panels: widgets in assorted states
 * on the left, sprites and the logo on the right. Every rectangle is in absolute canvas units, not
 * relative to its panel, so moving a panel means moving its contents too. A last object pairs an
 * AdComponent with ShowOneAd, which requests an interstitial at start and polls until it can show
 * it.
 */
using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Platform;

namespace TapDerby.Desktop.DevTools;

/// <summary>
/// A desktop-only scene ("UiGallery") that shows every widget kind, button style and sprite, for looking at the UI
/// drawing and for the render check, whose panel regions it fixes.
/// </summary>
internal static class UiGallery
{
    public const string Name = "UiGallery";

    /// <summary>The big panel on the left (canvas rectangle), which the render check expects to differ from the sky.</summary>
    public static readonly Vector4 LeftPanel = new(40, 70, 560, 610);

    /// <summary>
    /// Starts 40 units past the left panel's right edge (40 + 560 = 600), which leaves a strip of
    /// sky between the two.
    /// </summary>
    public static readonly Vector4 RightPanel = new(640, 70, 600, 610);

    public static SceneRegistry Register(SceneRegistry registry) => registry.Add(Name, Build);

    private static void Build(Scene scene)
    {
        scene.RenderSettings.skybox = new SkyMaterial("day", new Vector3(0.24f, 0.48f, 0.86f), new Vector3(0.62f, 0.80f, 0.96f), new Vector3(0.3f, 0.5f, 0.3f));
        var left = scene.Panel("Widgets", null, LeftPanel, title: "Widgets");
        scene.Label("Heading", left, SceneKit.R(70, 120, 500, 44), "Labels wrap to fit their box when the text is long", 30);
        scene.Label("Small", left, SceneKit.R(70, 168, 500, 30), "Left aligned, gold", 22, Palette.Gold, TextAlign.Left);
        string[] captions = { "Primary", "Secondary", "Danger", "Flat" };
        ButtonStyle[] styles = { ButtonStyle.Primary, ButtonStyle.Secondary, ButtonStyle.Danger, ButtonStyle.Flat };
        // Two columns, filled row by row: i = 3 gives x = 70 + 250 = 320 and y = 214 + 86 = 300,
        // ending at 372, just above the next row at 386.
        for (int i = 0; i < 4; i++)
        {
            scene.Button("Style" + i, left, SceneKit.R(70 + (i % 2) * 250, 214 + (i / 2) * 86, 230, 72), captions[i], () => { }, styles[i]);
        }

        var off = scene.Button("Greyed", left, SceneKit.R(70, 386, 230, 72), "Greyed", () => { }, ButtonStyle.Primary, Assets.IconLock);
        off.interactable = false;
        scene.Button("WithIcon", left, SceneKit.R(320, 386, 230, 72), "Play", () => { }, ButtonStyle.Primary, Assets.IconPlay);
        // GroupLook never caches a group with a toggle showing, so these two keep the whole left
        // panel drawn live.
        scene.Toggle("Sound", left, SceneKit.R(70, 474, 230, 50), "Sound", true);
        scene.Toggle("Music", left, SceneKit.R(320, 474, 230, 50), "Music", false);
        var bar = scene.Slider("Progress", left, SceneKit.R(70, 546, 480, 30));
        bar.value = 0.62f;
        var fill = scene.Image("Fill", left, SceneKit.R(70, 596, 300, 26), "", Palette.Sky);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0.4f;
        var clock = scene.Image("Clock", left, SceneKit.R(400, 588, 64, 64), "", Palette.Gold);
        clock.fillMethod = FillMethod.Radial360;
        clock.fillAmount = 0.7f;
        scene.Button("IconButton", left, SceneKit.R(486, 588, 64, 64), "", () => { }, ButtonStyle.Icon, Assets.IconPause);

        var right = scene.Panel("SpritesPanel", null, RightPanel, title: "Sprites");
        string[] sprites =
        {
            Assets.Place(1), Assets.Place(2), Assets.Place(3), Assets.Place(4), Assets.Place(5), Assets.Place(6), Assets.Place(7), Assets.Place(8),
            Assets.IconSound, Assets.IconMusic, Assets.IconPause, Assets.IconCamera, Assets.IconBack, Assets.IconNext, Assets.IconPrev, Assets.IconLock,
            Assets.IconCash, Assets.IconStar, Assets.IconTrophy, Assets.IconController, Assets.IconTap, Assets.IconRotate, Assets.IconMove, Assets.IconPlay,
            Assets.IconSettings, Assets.IconVideo, Assets.Spinner, "no_such_sprite",
        };
        for (int i = 0; i < sprites.Length; i++)
        {
            // Eight to a row: i = 27 lands in column 3, row 3, at (880, 370), and ends at 430. A
            // fifth row would start at 450 and run into the logo at 460.
            float x = 670 + (i % 8) * 70, y = 130 + (i / 8) * 80;
            // The red tint goes by position, so the unknown sprite name must stay last in the
            // array.
            scene.Image("Sprite" + i, right, SceneKit.R(x, y, 60, 60), sprites[i], i == sprites.Length - 1 ? Palette.Red : Palette.White);
        }

        scene.Image("Logo", right, SceneKit.R(700, 460, 480, 190), Assets.Logo);

        // With ads on, the gallery also shows the house-ad card once, a moment after it opens.
        var admob = scene.Obj("Admob");
        admob.AddComponent<AdComponent>();
        admob.AddComponent<ShowOneAd>();
    }

    /// <summary>Requests an interstitial and shows it as soon as it has loaded.</summary>
    private sealed class ShowOneAd : Component
    {
        private bool _shown;

        /// <summary>
        /// Needs an AdComponent on the same object; without one this throws.
        /// </summary>
        public override void Start() => GetComponent<AdComponent>()!.RequestInterstitial();

        public override void Update()
        {
            var ads = GetComponent<AdComponent>()!;
            if (!_shown && ads.IsInterstitialLoaded)
            {
                // Latched before the call, so later frames never show a second ad.
                _shown = true;
                ads.ShowInterstitial();
            }
        }
    }
}
