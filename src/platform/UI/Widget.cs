using System.Numerics;

namespace TapDerby.Platform;

/// <summary>Horizontal placement of text inside its rectangle.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>The window edge a widget keeps to on a window taller than the canvas.</summary>
public enum EdgePin
{
    None,
    Top,
    Bottom,
}

/// <summary>
/// Base of every UI element: a rectangle on the 1280x720 reference canvas (origin top left), drawn in scene order
/// (later objects on top).
/// </summary>
public abstract class Widget : Component
{
    /// <summary>Width and height of the reference canvas every widget is laid out on.</summary>
    public const float CanvasWidth = 1280, CanvasHeight = 720;

    /// <summary>Left, top, width and height on the reference canvas.</summary>
    public Vector4 Rect;

    public float X => Rect.X;

    public float Y => Rect.Y;

    public float Width => Rect.Z;

    public float Height => Rect.W;

    /// <summary>
    /// The edge of the window the widget keeps to when the window is taller than the canvas: the bars at the top and
    /// the bottom stay at the window's edges while the rest of the canvas stays in the middle.
    /// </summary>
    public EdgePin Pin;

    /// <summary>How far the widget is moved down from its place on the canvas, in canvas units (the pin's share of the overhang).</summary>
    public float PinShift => Pin switch
    {
        EdgePin.Top => -Host.CanvasOverhang,
        EdgePin.Bottom => Host.CanvasOverhang,
        _ => 0,
    };

    /// <summary>True when the canvas point lies inside the rectangle (where it is drawn, pin included).</summary>
    public bool Contains(float x, float y)
    {
        float top = Rect.Y + (Pin == EdgePin.None ? 0 : PinShift);
        return x >= Rect.X && y >= top && x < Rect.X + Rect.Z && y < top + Rect.W;
    }

    /// <summary>Whether the element catches pointer presses (buttons, toggles, sliders and blocking panels do).</summary>
    public virtual bool CatchesPointer => false;

    /// <summary>
    /// For buttons and toggles: whether the keys and the controller can move the focus to it (see <see cref="UiFocus"/>).
    /// Off for a control whose keys do its job already, such as the race's pause button.
    /// </summary>
    public bool Focusable = true;

    /// <summary>
    /// For buttons and toggles: how strongly it claims the focus when its screen or dialog opens, and when it appears on
    /// a shown screen (higher wins; 0 for an ordinary control). A screen's main action carries the highest.
    /// </summary>
    public int FocusStart;
}

/// <summary>A line of text.</summary>
public sealed class Label : Widget
{
    private string? _text = "";
    private char[] _chars = new char[32];
    private int _length;

    /// <summary>Bumped whenever the text changes, so a renderer can re-encode only then.</summary>
    public int Version { get; private set; }

    /// <summary>The text. Reading it after <see cref="SetText(ReadOnlySpan{char})"/> makes the string once.</summary>
    public string text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (_text is not null && (ReferenceEquals(_text, value) || _text == value))
            {
                return;
            }

            _text = value;
            Store(value);
            Version++;
        }
    }

    /// <summary>The characters of the text, without making a string (for the renderer).</summary>
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

    /// <summary>Sets the text from a buffer; allocates nothing when the length fits, so a clock can tick every frame.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
        {
            return;
        }

        Store(value);
        _text = null;
        Version++;
    }

    private void Store(ReadOnlySpan<char> value)
    {
        if (value.Length > _chars.Length)
        {
            _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
        }

        value.CopyTo(_chars);
        _length = value.Length;
    }

    public float FontSize = 28;

    /// <summary>Text colour, RGBA 0..1.</summary>
    public Vector4 Color = new(1, 1, 1, 1);

    public TextAlign Align = TextAlign.Center;

    /// <summary>Draws a soft dark outline for legibility over the 3D scene.</summary>
    public bool Outline = true;

    /// <summary>
    /// Breaks the text into lines at spaces to fit its box (it shrinks when it still does not fit); without, it stays
    /// on one line and only shrinks (a headline, a web address).
    /// </summary>
    public bool Wrap = true;

    /// <summary>
    /// A rounded plate behind the text, fitted to the text as laid out (RGBA 0..1; alpha 0 draws none): text that
    /// sits straight on the 3D scene stays readable whatever bright sky, snow or sand is behind it.
    /// </summary>
    public Vector4 Backing;
}

/// <summary>How an image is cut by its fill amount.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    Radial360,
}

/// <summary>A picture: a sprite drawn in code by name (or a plain rectangle when none), tinted, optionally cut by a fill amount.</summary>
public sealed class Image : Widget
{
    /// <summary>Name of the sprite drawn by the renderer; empty draws a plain rounded rectangle in <see cref="color"/>.</summary>
    public string sprite = "";

    /// <summary>Tint, RGBA 0..1.</summary>
    public Vector4 color = new(1, 1, 1, 1);

    public FillMethod fillMethod = FillMethod.None;

    private float _fill = 1f;

    /// <summary>Visible share of the image, 0..1.</summary>
    public float fillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in canvas pixels for plain rectangles.</summary>
    public float CornerRadius = 12;
}

/// <summary>A bar showing a value between a minimum and a maximum.</summary>
public sealed class Slider : Widget
{
    public float minValue;

    public float maxValue = 1;

    private float _value;

    public float value
    {
        get => _value;
        set => _value = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
    }

    /// <summary>Colour of the filled part, RGBA 0..1.</summary>
    public Vector4 FillColor = new(0.95f, 0.7f, 0.2f, 1);

    /// <summary>Share of the bar that is filled.</summary>
    public float Normalized => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
}

/// <summary>
/// An on/off switch bound to an operation. A player's click flips it and calls the operation; setting <see cref="isOn"/>
/// from code changes the state only and calls nothing.
/// </summary>
public sealed class Toggle : Widget
{
    /// <summary>The switch state. Setting it from code does not call <see cref="OnValueChanged"/>.</summary>
    public bool isOn;

    /// <summary>The operation bound in the scene; it reads <see cref="isOn"/> to learn the new state.</summary>
    public Action? OnValueChanged;

    public bool interactable = true;

    public string Caption = "";

    public override bool CatchesPointer => true;

    /// <summary>A player's click: flip and call the bound operation.</summary>
    public void Click()
    {
        if (!interactable)
        {
            return;
        }

        isOn = !isOn;
        OnValueChanged?.Invoke();
    }
}

/// <summary>The look of a button.</summary>
public enum ButtonStyle
{
    Primary,
    Secondary,
    Danger,
    Icon,
    Flat,
}

/// <summary>A button bound to an operation (with its text or integer argument captured when the scene binds it).</summary>
public sealed class Button : Widget
{
    /// <summary>The operation bound in the scene.</summary>
    public Action? OnClick;

    /// <summary>A button that is not usable is drawn greyed and ignores clicks.</summary>
    public bool interactable = true;

    /// <summary>Text drawn on the button.</summary>
    public string Caption = "";

    /// <summary>Name of an icon drawn on the button (empty for none).</summary>
    public string Icon = "";

    public ButtonStyle Style = ButtonStyle.Primary;

    /// <summary>Colour of the face in place of the style's, RGBA 0..1 (alpha 0 keeps the style's): a button in a promotion's own colour.</summary>
    public Vector4 Face;

    public float FontSize = 30;

    public override bool CatchesPointer => true;

    /// <summary>Runs the bound operation when usable. Returns whether it ran.</summary>
    public bool Click()
    {
        if (!interactable)
        {
            return false;
        }

        OnClick?.Invoke();
        return true;
    }
}

/// <summary>A panel: a background for a group of widgets. A modal panel takes every click while it is shown.</summary>
public sealed class Panel : Widget
{
    /// <summary>When shown, only widgets inside the topmost modal panel can be clicked.</summary>
    public bool Modal;

    /// <summary>Background colour, RGBA 0..1 (alpha 0 for an invisible grouping panel).</summary>
    public Vector4 Background = new(0.08f, 0.1f, 0.16f, 0.88f);

    /// <summary>Dims everything behind a modal panel.</summary>
    public bool DimBehind = true;

    public float CornerRadius = 22;

    /// <summary>
    /// For a modal dialog: the button Escape and the controller's B press (its No, Stay or OK); null when the back key
    /// keeps its own job over the dialog.
    /// </summary>
    public Button? CancelButton;

    /// <summary>A title drawn at the top of the panel (empty for none).</summary>
    public string Title = "";

    /// <summary>
    /// What a tap on the panel itself does (not on a button or toggle in it): a card that goes away wherever it is
    /// tapped. Null for a panel that only keeps clicks from what lies behind it.
    /// </summary>
    public Action? OnClick;

    public override bool CatchesPointer => Background.W > 0.01f || Modal || OnClick is not null;

    /// <summary>Runs <see cref="OnClick"/>. Returns whether there was one.</summary>
    public bool Click()
    {
        if (OnClick is null)
        {
            return false;
        }

        OnClick();
        return true;
    }
}
