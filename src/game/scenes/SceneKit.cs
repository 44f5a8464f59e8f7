using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Platform;

namespace TapDerby.Game.Scenes;

/// <summary>The game's palette for panels, buttons and text (RGBA 0..1), so every screen shares one look.</summary>
public static class Palette
{
    public static readonly Vector4 PanelDark = new(0.07f, 0.09f, 0.15f, 0.90f);

    /// <summary>
    /// A modal panel's body: opaque, in the shade <see cref="PanelDark"/> takes over the dimmed scene, so nothing
    /// behind it shows through and the renderer need not blend the dim and shadow it hides.
    /// </summary>
    public static readonly Vector4 ModalPanel = new(0.082f, 0.102f, 0.149f, 1f);
    public static readonly Vector4 Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Vector4 Clear = new(0f, 0f, 0f, 0f);
    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Gold = new(1.00f, 0.78f, 0.20f, 1f);
    public static readonly Vector4 Green = new(0.30f, 0.78f, 0.35f, 1f);
    public static readonly Vector4 Red = new(0.90f, 0.27f, 0.24f, 1f);
    public static readonly Vector4 Sky = new(0.35f, 0.65f, 0.95f, 1f);
    public static readonly Vector4 Muted = new(0.70f, 0.74f, 0.82f, 1f);

    /// <summary>The plate behind a line of text that sits straight on the 3D scene, dark enough for muted text on snow.</summary>
    public static readonly Vector4 TextPlate = new(0.05f, 0.07f, 0.12f, 0.78f);
}

/// <summary>How strongly a control claims the keys' focus when its screen opens (<see cref="Widget.FocusStart"/>).</summary>
public static class FocusClaim
{
    /// <summary>A dialog's default answer, or a choice that is not the screen's main action.</summary>
    public const int Default = 1;

    /// <summary>A step towards the main action (a store's Buy, then Equip).</summary>
    public const int Towards = 5;

    /// <summary>The screen's main action: Play, Next, Start race, Resume.</summary>
    public const int Main = 10;
}

/// <summary>Small helpers that scene builders use to lay out objects, widgets, sounds, models and cameras.</summary>
public static class SceneKit
{
    public static SceneObject Obj(this Scene scene, string name, SceneObject? parent = null, Vector3 position = default, bool active = true)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = position;
        if (!active)
        {
            o.SetActive(false);
        }

        return o;
    }

    /// <summary>
    /// Pins every widget under <paramref name="root"/> that lies wholly in the canvas's top band to the window's top
    /// edge, and every one wholly in its bottom band to the bottom edge (for windows taller than the canvas).
    /// </summary>
    public static void PinToEdges(this SceneObject root, float topBand, float bottomBand)
    {
        var widgets = new List<Widget>();
        root.GetComponentsInChildren(widgets);
        foreach (var w in widgets)
        {
            if (w.Y + w.Height <= topBand)
            {
                w.Pin = EdgePin.Top;
            }
            else if (w.Y >= Widget.CanvasHeight - bottomBand)
            {
                w.Pin = EdgePin.Bottom;
            }
        }
    }

    /// <summary>Rectangle helper: left, top, width, height on the 1280x720 canvas.</summary>
    public static Vector4 R(float x, float y, float w, float h) => new(x, y, w, h);

    /// <summary>A rectangle of the given size centred on the canvas point.</summary>
    public static Vector4 Centered(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, w, h);

    public static SceneObject Panel(this Scene scene, string name, SceneObject? parent, Vector4 rect, Vector4? background = null, bool modal = false, bool active = true, string title = "")
    {
        var o = scene.Obj(name, parent, active: active);
        o.AddComponent(new Panel { Rect = rect, Background = background ?? Palette.PanelDark, Modal = modal, Title = title });
        return o;
    }

    /// <summary>An invisible grouping object for widgets (catches no clicks).</summary>
    public static SceneObject Group(this Scene scene, string name, SceneObject? parent, bool active = true) => scene.Obj(name, parent, active: active);

    public static Label Label(this Scene scene, string name, SceneObject? parent, Vector4 rect, string text, float size = 28, Vector4? color = null, TextAlign align = TextAlign.Center, bool active = true)
    {
        var o = scene.Obj(name, parent, active: active);
        return o.AddComponent(new Label { Rect = rect, text = text, FontSize = size, Color = color ?? Palette.White, Align = align });
    }

    public static Button Button(this Scene scene, string name, SceneObject? parent, Vector4 rect, string caption, Action onClick, ButtonStyle style = ButtonStyle.Primary, string icon = "", bool active = true, float fontSize = 30)
    {
        var o = scene.Obj(name, parent, active: active);
        return o.AddComponent(new Button { Rect = rect, Caption = caption, OnClick = onClick, Style = style, Icon = icon, FontSize = fontSize });
    }

    /// <summary>
    /// Makes the control its screen's main action for the keys' focus: the focus starts on it when the screen opens,
    /// and goes to it when it appears (see <see cref="UiFocus"/>). Higher claims win.
    /// </summary>
    public static T FocusFirst<T>(this T control, int claim = FocusClaim.Main) where T : Widget
    {
        control.FocusStart = claim;
        return control;
    }

    /// <summary>Makes <paramref name="cancel"/> the button Escape and the controller's B press on the dialog.</summary>
    public static SceneObject CancelledBy(this SceneObject dialog, Button cancel)
    {
        dialog.GetComponent<Panel>()!.CancelButton = cancel;
        return dialog;
    }

    /// <summary>Lets Left and Right (the d-pad, the shoulders) browse the screen with its arrow buttons.</summary>
    public static void BrowsedBy(this SceneObject screen, SceneObject previous, SceneObject next) =>
        screen.AddComponent(new BrowseKeys { Previous = previous.GetComponent<Button>(), Next = next.GetComponent<Button>() });

    public static Image Image(this Scene scene, string name, SceneObject? parent, Vector4 rect, string sprite, Vector4? color = null, bool active = true)
    {
        var o = scene.Obj(name, parent, active: active);
        return o.AddComponent(new Image { Rect = rect, sprite = sprite, color = color ?? Palette.White });
    }

    public static Toggle Toggle(this Scene scene, string name, SceneObject? parent, Vector4 rect, string caption, bool isOn)
    {
        var o = scene.Obj(name, parent);
        return o.AddComponent(new Toggle { Rect = rect, Caption = caption, isOn = isOn });
    }

    public static Slider Slider(this Scene scene, string name, SceneObject? parent, Vector4 rect, Vector4? fill = null)
    {
        var o = scene.Obj(name, parent);
        return o.AddComponent(new Slider { Rect = rect, FillColor = fill ?? Palette.Gold });
    }

    /// <summary>An object carrying one audio source with <paramref name="clip"/>.</summary>
    public static AudioSource Sound(this Scene scene, string name, SceneObject? parent, AudioClip clip, string tag = "Untagged", bool loop = false, float volume = 1f, AudioGroup group = AudioGroup.Effects, bool ducksMusic = false)
    {
        var o = scene.Obj(name, parent);
        o.Tag = tag;
        return o.AddComponent(new AudioSource { clip = clip, loop = loop, volume = volume, group = group, ducksMusic = ducksMusic });
    }

    /// <summary>An object drawn with a model of the renderer's library.</summary>
    public static SceneObject Model(this Scene scene, string name, SceneObject? parent, ModelDescription model, Vector3 position, float yawDegrees = 0, float scale = 1, Vector4? tint = null, bool active = true)
    {
        var o = scene.Obj(name, parent, position, active);
        o.LocalRotation = SceneObject.Euler(0, yawDegrees, 0);
        o.LocalScale = new Vector3(scale);
        o.AddComponent(new ModelView { Model = model, Tint = tint ?? Vector4.One });
        return o;
    }

    /// <summary>A camera object at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static SceneObject Camera(this Scene scene, string name, SceneObject? parent, Vector3 position, Vector3 target, float fov = 55, bool active = true, int depth = 0)
    {
        var o = scene.Obj(name, parent, position, active);
        o.Rotation = SplinePath.LookRotation(target - position, Vector3.UnitY);
        o.AddComponent(new Camera { fieldOfView = fov, depth = depth });
        return o;
    }

    /// <summary>The object named "Admob" with the ad component.</summary>
    public static AdComponent Admob(this Scene scene) => scene.Obj("Admob").AddComponent(new AdComponent());

    /// <summary>Adds the animal clips to an animation player.</summary>
    public static AnimationPlayer AnimalAnimations(this SceneObject o, string defaultClip = "Idle")
    {
        var anim = o.AddComponent(new AnimationPlayer { clip = defaultClip, playAutomatically = true });
        foreach (var (name, length, wrap) in Assets.AnimalClips)
        {
            anim.AddClip(name, length, wrap);
        }

        return anim;
    }
}
