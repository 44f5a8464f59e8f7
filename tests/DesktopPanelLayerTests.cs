/*
 * Drives GroupLook, which compares a run of scene components with what it saw on its previous call
 * and answers Live, Render or Reuse, without drawing a single pixel. The tests build a scene, find
 * the run of components that belongs to a panel (or take the whole scene), and call Next once for
 * each frame they pretend to draw. A still look must go Live, Render, Reuse; a change must start
 * that sequence again, except for scores that float over the kept picture. The look carries state
 * between calls, so their number and order are part of each test.
 */
using System.Numerics;
using TapDerby.Desktop.Interface;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// A shown modal panel is drawn from a cached picture while its look holds. The picture must be redrawn whenever
/// anything a player would see in it changes, and never kept for a look that moves by itself.
/// </summary>
public class DesktopPanelLayerTests
{
    /// <summary>
    /// The layout for tests that need no particular window shape. It must be the same from call to
    /// call, since a different layout counts as a change of look.
    /// </summary>
    private static readonly CanvasLayout Window = CanvasLayout.For(1280, 720);

    /// <summary>A won quick race, its result panel up.</summary>
    private static RaceHarness WonRace()
    {
        // The caller owns the harness and must dispose it. Level 1 is set before the race scene is
        // entered, so that the race starts on that level.
        var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1));
        h.Enter();
        h.RunToStart();
        Assert.True(h.TapUntil(() => h.Manager.isMissionCompleted, 130), "the race was not won");
        // The extra second lets the panel come up and its scores finish counting. The callers that
        // feed this panel to a look expect it to hold still from their first call.
        h.Host.RunSeconds(1);
        Assert.True(h.Host.IsShown("MissionCompletePanel"));
        return h;
    }

    /// <summary>
    /// Finds the slice of the scene's component list that is drawn as one panel: Start is the index
    /// of the Panel itself and End, worked out by GroupLook.End, is one past the last component.
    /// Callers pass both straight to Next.
    /// </summary>
    private static (IReadOnlyList<Component> Comps, int Start, int End) Group(Scene scene, string panel)
    {
        var comps = scene.Components;
        int start = -1;
        for (int i = 0; i < comps.Count; i++)
        {
            // Both the component type and the owner's name must match, as other components may sit
            // on an object of that name. The loop runs on after a match, so with two such panels
            // the last one would be taken.
            if (comps[i] is Panel p && p.Owner.Name == panel)
            {
                start = i;
            }
        }

        // A missing panel leaves start at -1. Stopping here gives a readable message instead of an
        // index error inside GroupLook.End.
        Assert.True(start >= 0, $"no panel {panel}");
        return (comps, start, GroupLook.End(comps, start));
    }

    /// <summary>
    /// Compares two independent answers to what belongs to the panel: the object tree, walked from
    /// each widget up through its parents, and the index range that the cached picture is made
    /// from. A widget missing from the range would be left out of the picture, and a stranger in it
    /// would be drawn with the wrong panel.
    /// </summary>
    [Fact]
    public void The_result_panels_group_holds_its_widgets_and_no_others()
    {
        using var h = WonRace();
        var (comps, start, end) = Group(h.Host.Scene!, "MissionCompletePanel");
        var panel = comps[start].Owner;
        var inGroup = new List<string>();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w)
            {
                continue;
            }

            bool within = false;
            // The walk starts at the widget's own object, so the Panel component counts as inside
            // itself, matching its place at index start. It ends at a root, whose Parent is null.
            for (var o = w.Owner; o is not null; o = o.Parent)
            {
                within |= ReferenceEquals(o, panel);
            }

            // The equality fails in both directions: for a descendant outside start..end and for
            // an unrelated widget within it. The end index is exclusive.
            Assert.True(within == (i >= start && i < end), $"{w.Owner.Name} at {i} is {(within ? "in" : "not in")} the panel, the group is {start}..{end}");
            if (within)
            {
                inGroup.Add(w.Owner.Name);
            }
        }

        // The names show that the walk really met the panel's contents; a range and a tree that
        // were both nearly empty would also agree with each other.
        Assert.Contains("ResultSummary", inGroup);
        Assert.Contains("ResultNext", inGroup);
        Assert.Contains("TotalScoreValue", inGroup);
    }

    /// <summary>
    /// The names are matched by the switch in the test below. "nothing" has no case there and is
    /// the control: the same calls without a change must keep the picture.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "nothing", "text", "colour", "moved", "hidden", "hover", "press", "disabled", "caption", "window", "title",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_picture_is_redrawn_after_any_change_a_player_would_see(string change)
    {
        using var h = WonRace();
        var scene = h.Host.Scene!;
        var (comps, start, end) = Group(scene, "MissionCompletePanel");
        var look = new GroupLook();
        var pointer = new PointerLook(null, null);
        var layout = Window;

        // A first call has no earlier look to compare with, so it is Live even though the group
        // may be cached. The second call sees the same look again and asks for the picture to be
        // rendered; from the third on it is reused.
        Assert.Equal(LayerStep.Live, look.Next(comps, start, end, layout, pointer, out bool cacheable));
        Assert.True(cacheable);
        Assert.Equal(LayerStep.Render, look.Next(comps, start, end, layout, pointer, out _));
        // Ten frames of the running scene must not count as a change. If the look took in
        // something that ticks along unseen, the next call would not be Reuse.
        h.Host.RunFrames(10);
        Assert.Equal(LayerStep.Reuse, look.Next(comps, start, end, layout, pointer, out _));

        var summary = h.Host.Get<Label>("ResultSummary");
        var next = h.Host.Get<Button>("ResultNext");
        // There is no default case, yet a misspelt name cannot pass: nothing would change, the
        // look would answer Reuse, and the test expects Live for anything but "nothing".
        switch (change)
        {
            case "text": summary.text = summary.text + "!"; break;
            case "colour": summary.Color = new Vector4(1, 0, 0, 1); break;
            case "moved": next.Rect += new Vector4(0, 4, 0, 0); break;
            case "hidden": h.Host.Find("ResultBest")!.SetActive(false); break;
            case "hover": pointer = new PointerLook(next, null); break;
            // The button is given both as hovered and as pressed, which is how a press under the
            // pointer looks; the hover case above fills only the first argument.
            case "press": pointer = new PointerLook(next, next); break;
            case "disabled": next.interactable = false; break;
            case "caption": next.Caption = "Onward"; break;
            case "window": layout = CanvasLayout.For(1600, 900); break;
            case "title": scene.Components.OfType<Panel>().First(p => p.Owner.Name == "MissionCompletePanel").Title = "RECORD!"; break;
        }

        // A change draws live for a frame, then the new look is cached; without one the picture stays.
        var expected = change == "nothing" ? LayerStep.Reuse : LayerStep.Live;
        // For "text" the three calls give Live, Render, Reuse; for "nothing" they give Reuse three
        // times. The last call matters as well: it shows that a change costs two frames and does
        // not leave the panel drawn live for good.
        Assert.Equal(expected, look.Next(comps, start, end, layout, pointer, out _));
        Assert.Equal(change == "nothing" ? LayerStep.Reuse : LayerStep.Render, look.Next(comps, start, end, layout, pointer, out _));
        Assert.Equal(LayerStep.Reuse, look.Next(comps, start, end, layout, pointer, out _));
    }

    /// <summary>A modal panel holding one widget of every kind the picture may hold, each set apart from its defaults.</summary>
    private static void EveryKindOfWidget(Scene scene)
    {
        // The objects' names are how the property test fetches the widgets again, so a name
        // changed here must be changed there too. Values away from the defaults, such as a
        // half-filled bar, give each edit something visible to alter.
        var panel = scene.Panel("Box", null, SceneKit.R(240, 100, 800, 520), Palette.ModalPanel, modal: true, title: "BOX");
        scene.Label("Line", panel, SceneKit.R(280, 160, 720, 40), "Hello", 30).Backing = new Vector4(0, 0, 0, 0.5f);
        scene.Image("Picture", panel, SceneKit.R(280, 220, 80, 80), Assets.IconTrophy);
        var bar = scene.Image("Bar", panel, SceneKit.R(380, 240, 400, 28), "", Palette.Gold);
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.5f;
        var slider = scene.Slider("Volume", panel, SceneKit.R(280, 330, 500, 30));
        // The range is set before the value, so that 4 lies within 0 to 10 when it is assigned,
        // whatever upper limit the slider started with.
        slider.maxValue = 10;
        slider.value = 4;
        scene.Button("Go", panel, SceneKit.R(280, 420, 300, 74), "Go", () => { }, ButtonStyle.Primary, Assets.IconNext);
    }

    /// <summary>Every property whose change alters what the group draws, widget kind by widget kind.</summary>
    public static TheoryData<string> EveryDrawnProperty => new(DrawnProperties);

    /// <summary>
    /// Each name needs a case in the switch of the property test, which throws on one it does not
    /// know. Some names, such as "button hover", "hidden object" and "window", stand for changes
    /// that come from outside the widgets' own settable members, so the member table does not point
    /// to them.
    /// </summary>
    private static readonly string[] DrawnProperties =
    {
        "panel background", "panel corners", "panel title", "panel not modal", "panel dims nothing",
        "label text", "label colour", "label font size", "label alignment", "label outline", "label one line", "label backing",
        "image sprite", "image tint", "image fill amount", "image fill method", "image corners",
        "slider value", "slider range", "slider fill colour",
        "button caption", "button icon", "button style", "button face colour", "button font size", "button disabled", "button hover", "button press",
        "moved", "resized", "pinned to an edge", "hidden object", "disabled widget", "window",
    };

    /// <summary>Which case of <see cref="DrawnProperties"/> changes each settable member of the cached kinds of widget (null: not drawn).</summary>
    private static readonly Dictionary<string, string?> CaseOfMember = new()
    {
        ["Widget.Rect"] = "moved", ["Widget.Pin"] = "pinned to an edge", ["Component.enabled"] = "disabled widget",

        // The keys' focus ring is drawn over the whole interface, never into a picture.
        ["Widget.Focusable"] = null, ["Widget.FocusStart"] = null, ["Panel.CancelButton"] = null,
        ["Panel.Background"] = "panel background", ["Panel.CornerRadius"] = "panel corners", ["Panel.Title"] = "panel title",
        ["Panel.Modal"] = "panel not modal", ["Panel.DimBehind"] = "panel dims nothing", ["Panel.OnClick"] = null,
        ["Label.text"] = "label text", ["Label.Color"] = "label colour", ["Label.FontSize"] = "label font size",
        ["Label.Align"] = "label alignment", ["Label.Outline"] = "label outline", ["Label.Wrap"] = "label one line",
        ["Label.Backing"] = "label backing",
        ["Image.sprite"] = "image sprite", ["Image.color"] = "image tint", ["Image.fillAmount"] = "image fill amount",
        ["Image.fillMethod"] = "image fill method", ["Image.CornerRadius"] = "image corners",
        ["Slider.value"] = "slider value", ["Slider.minValue"] = "slider range", ["Slider.maxValue"] = "slider range",
        ["Slider.FillColor"] = "slider fill colour",
        ["Button.Caption"] = "button caption", ["Button.Icon"] = "button icon", ["Button.Style"] = "button style",
        ["Button.Face"] = "button face colour",
        ["Button.FontSize"] = "button font size", ["Button.interactable"] = "button disabled", ["Button.OnClick"] = null,
    };

    /// <summary>
    /// Guards the table against widgets that grow: a new public field or settable property on one
    /// of these five kinds fails here until someone decides whether it is drawn. Together with the
    /// property test this forces a new drawn member to be tried against the cache.
    /// </summary>
    [Fact]
    public void The_change_table_knows_every_settable_member_of_the_widgets_a_picture_may_hold()
    {
        var cases = DrawnProperties.ToHashSet();
        foreach (var kind in new[] { typeof(Panel), typeof(Label), typeof(Image), typeof(Slider), typeof(Button) })
        {
            // Reflection returns inherited members too, and each is named by the type that
            // declares it. Panel and Button thus both yield "Widget.Rect" and share one entry.
            // Properties without a public setter are left out, since a scene cannot assign them
            // from outside.
            var members = kind.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                .Select(f => (f.DeclaringType!, f.Name))
                .Concat(kind.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                    .Where(p => p.SetMethod is { IsPublic: true })
                    .Select(p => (p.DeclaringType!, p.Name)));
            foreach (var (owner, name) in members)
            {
                string key = owner.Name + "." + name;
                // An absent key and a null value mean different things: absent is a member nobody
                // has judged, null is one judged not to be drawn. Only the first fails.
                Assert.True(CaseOfMember.TryGetValue(key, out var change), $"{key} may change what is drawn: give it a case in the change table");
                // This proves only that the case is listed. That the listed case really makes an
                // edit is left to the property test's switch.
                Assert.True(change is null || cases.Contains(change), $"{key} names the case \"{change}\", which the table lacks");
            }
        }
    }

    [Theory]
    [MemberData(nameof(EveryDrawnProperty))]
    public void The_picture_is_redrawn_after_a_change_to_any_property_a_widget_is_drawn_with(string change)
    {
        using var t = new TestHost(EveryKindOfWidget);
        var scene = t.Load();
        var (comps, start, end) = Group(scene, "Box");
        var look = new GroupLook();
        var pointer = new PointerLook(null, null);
        var host = t.Host;

        // A window taller than the canvas, so that a widget pinned to an edge moves.
        var layout = CanvasLayout.For(1280, 800);
        // The offset is in window pixels and the overhang in canvas units, hence the division by
        // the scale. The host must be told the same overhang that the look gets through its
        // layout, or the two would disagree about where the edge is.
        host.CanvasOverhang = layout.OffsetY / layout.Scale;
        // Without room beyond the canvas, pinning the button to the bottom would leave it where it
        // was, and that case would have no visible change to detect.
        Assert.True(host.CanvasOverhang > 0);
        Assert.Equal(LayerStep.Live, look.Next(comps, start, end, layout, pointer, out bool cacheable));
        Assert.True(cacheable);
        Assert.Equal(LayerStep.Render, look.Next(comps, start, end, layout, pointer, out _));
        Assert.Equal(LayerStep.Reuse, look.Next(comps, start, end, layout, pointer, out _));

        var panel = host.Get<Panel>("Box");
        var label = host.Get<Label>("Line");
        var picture = host.Get<Image>("Picture");
        var bar = host.Get<Image>("Bar");
        var slider = host.Get<Slider>("Volume");
        var button = host.Get<Button>("Go");
        switch (change)
        {
            case "panel background": panel.Background = new Vector4(0.2f, 0.1f, 0.1f, 1); break;
            case "panel corners": panel.CornerRadius = 4; break;
            // "BIN" is as long as "BOX", and "Hullo" below as long as "Hello", so a look that
            // compared only the length of a text would be caught.
            case "panel title": panel.Title = "BIN"; break;
            case "panel not modal": panel.Modal = false; break;
            case "panel dims nothing": panel.DimBehind = false; break;
            case "label text": label.SetText("Hullo"); break;
            case "label colour": label.Color = new Vector4(1, 0, 0, 1); break;
            case "label font size": label.FontSize = 34; break;
            case "label alignment": label.Align = TextAlign.Left; break;
            case "label outline": label.Outline = false; break;
            case "label one line": label.Wrap = false; break;
            case "label backing": label.Backing = new Vector4(0, 0, 0, 0.8f); break;
            case "image sprite": picture.sprite = Assets.IconStar; break;
            case "image tint": picture.color = new Vector4(1, 1, 1, 0.5f); break;
            case "image fill amount": bar.fillAmount = 0.6f; break;
            case "image fill method": bar.fillMethod = FillMethod.Radial360; break;
            case "image corners": bar.CornerRadius = 2; break;
            case "slider value": slider.value = 5; break;
            // The value stays at 4 while the top of the range goes from 10 to 20, so the handle
            // moves although the value itself is unchanged. A look that noted only the value would
            // keep a wrong picture.
            case "slider range": slider.maxValue = 20; break;
            case "slider fill colour": slider.FillColor = new Vector4(0, 1, 0, 1); break;
            case "button caption": button.Caption = "Onward"; break;
            case "button icon": button.Icon = Assets.IconPlay; break;
            case "button style": button.Style = ButtonStyle.Danger; break;
            case "button face colour": button.Face = new Vector4(0.6f, 0.2f, 0.8f, 1); break;
            case "button font size": button.FontSize = 24; break;
            case "button disabled": button.interactable = false; break;
            case "button hover": pointer = new PointerLook(button, null); break;
            case "button press": pointer = new PointerLook(button, button); break;
            case "moved": picture.Rect += new Vector4(3, 0, 0, 0); break;
            case "resized": slider.Rect += new Vector4(0, 0, -20, 0); break;
            case "pinned to an edge": button.Pin = EdgePin.Bottom; break;
            // Hides the whole object, whereas the next case switches off one component and leaves
            // its object active. Either way the widget stops being drawn, so the look must notice
            // both.
            case "hidden object": host.Object("Picture").SetActive(false); break;
            case "disabled widget": label.enabled = false; break;
            case "window": layout = CanvasLayout.For(1600, 900); break;
            // A name added to the list without an edit here stops with its own message, rather
            // than failing later as if the cache had missed a change.
            default: throw new ArgumentOutOfRangeException(nameof(change), change, "no such change");
        }

        // The changed look is drawn live for a frame, then cached again.
        Assert.Equal(LayerStep.Live, look.Next(comps, start, end, layout, pointer, out _));
        Assert.Equal(LayerStep.Render, look.Next(comps, start, end, layout, pointer, out _));
        Assert.Equal(LayerStep.Reuse, look.Next(comps, start, end, layout, pointer, out _));
    }

    /// <summary>
    /// Follows the panel from the very frame the race is won, without the settling second that
    /// WonRace allows, because the counting scores are the subject. A score that changes must
    /// float, meaning it is drawn live over a picture that leaves it out; otherwise each step of
    /// the count would force the whole panel to be drawn again.
    /// </summary>
    [Fact]
    public void Scores_counting_up_are_drawn_over_the_picture_and_go_back_into_it_once_they_hold()
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1));
        h.Enter();
        h.RunToStart();
        Assert.True(h.TapUntil(() => h.Manager.isMissionCompleted, 130), "the race was not won");
        var scene = h.Host.Scene!;
        var look = new GroupLook();
        var pointer = new PointerLook(null, null);
        var steps = new List<LayerStep>();
        var floated = new HashSet<string>();
        string[]? before = null;
        for (int frame = 0; frame < 160; frame++)
        {
            var (comps, start, end) = Group(scene, "MissionCompletePanel");
            var widgets = comps.Skip(start).Take(end - start).OfType<Widget>().ToList();
            // A plain record of what can change while the scores count: shown or not, place and
            // text. It is made by the test itself, so the look's own comparison is not used to
            // judge the look. Widgets other than labels simply have no text in it.
            var now = widgets.Select(w => $"{w.isActiveAndEnabled} {w.Rect} {(w as Label)?.text}").ToArray();
            var step = look.Next(comps, start, end, Window, pointer, out _);
            steps.Add(step);
            for (int k = 0; k < widgets.Count; k++)
            {
                // The picture is never shown holding an old look: whatever changed is drawn live, or over it.
                if (before is not null && step != LayerStep.Live && now[k] != before[k])
                {
                    Assert.True(look.Floats(k), $"{widgets[k].Owner.Name} changed at frame {frame} but the cached picture of it was shown");
                }

                if (look.Floats(k))
                {
                    floated.Add(widgets[k].Owner.Name);
                }
            }

            // The record is kept before the host moves on, so the next pass compares two
            // neighbouring frames, the same pair that the look sees between its calls.
            before = now;
            h.Host.RunFrames(1);
        }

        // Each score counts up over a dozen frames; the panel is drawn live only while its first look settles.
        Assert.Contains("LevelScoreValue", floated);
        Assert.Contains("TimeScoreValue", floated);
        Assert.Contains("TotalScoreValue", floated);
        Assert.DoesNotContain("ResultNext", floated);
        // The first three steps are allowed to be Live while the panel appears. After that even
        // one Live step would mean that a counting score had thrown the picture away.
        Assert.True(steps.Skip(3).All(s => s != LayerStep.Live), "drawn live while the scores counted: " + string.Join(",", steps));
        // The count must also have ended, on the real total. Otherwise the checks below would be
        // looking at a panel that is still moving.
        Assert.Equal(h.Manager.Cash.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Host.Get<Label>("TotalScoreValue").text);

        // Long after, the scores are back in the picture, which is shown alone.
        var group = Group(scene, "MissionCompletePanel");
        Assert.Equal(LayerStep.Reuse, look.Next(group.Comps, group.Start, group.End, Window, pointer, out _));
        // Positions are counted from the start of the group. With Reuse and no floating widget,
        // the picture alone accounts for everything the panel shows.
        for (int k = 0; k < group.End - group.Start; k++)
        {
            Assert.False(look.Floats(k));
        }
    }

    /// <summary>
    /// Covers a picture whose contents are lost while the panel itself stays the same. Nothing in
    /// the scene changes here, so without Invalidate the third call would be Reuse; with it the
    /// look starts again at Live and then Render.
    /// </summary>
    [Fact]
    public void A_picture_handed_to_another_group_is_drawn_again()
    {
        using var h = WonRace();
        var (comps, start, end) = Group(h.Host.Scene!, "MissionCompletePanel");
        var look = new GroupLook();
        var pointer = new PointerLook(null, null);
        look.Next(comps, start, end, Window, pointer, out _);
        Assert.Equal(LayerStep.Render, look.Next(comps, start, end, Window, pointer, out _));
        look.Invalidate();
        Assert.Equal(LayerStep.Live, look.Next(comps, start, end, Window, pointer, out _));
        Assert.Equal(LayerStep.Render, look.Next(comps, start, end, Window, pointer, out _));
    }

    /// <summary>
    /// Both groups keep the same properties from call to call, so comparing looks would wrongly
    /// find them still. The look has to recognise the kind of content instead: a toggle, or an
    /// image with the spinner sprite, where images with other sprites may be cached.
    /// </summary>
    [Theory]
    [InlineData("toggle")]
    [InlineData("spinner")]
    public void A_group_that_moves_by_itself_is_never_cached(string mover)
    {
        using var t = new TestHost(scene =>
        {
            var panel = scene.Panel("Box", null, SceneKit.R(340, 160, 600, 400), Palette.ModalPanel, modal: true, title: "BOX");
            scene.Label("Line", panel, SceneKit.R(380, 220, 520, 40), "Hello");
            if (mover == "toggle")
            {
                scene.Toggle("Switch", panel, SceneKit.R(380, 300, 420, 72), "Sound", true);
            }
            else
            {
                scene.Image("Wait", panel, SceneKit.R(600, 320, 80, 80), Assets.Spinner);
            }
        });
        var scene = t.Load();
        var (comps, start, end) = Group(scene, "Box");
        var look = new GroupLook();
        // Four calls go past the point where a still group would have reached Render on the second
        // and Reuse on the third.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(LayerStep.Live, look.Next(comps, start, end, Window, new PointerLook(null, null), out bool cacheable));
            Assert.False(cacheable);
        }
    }
}

/// <summary>
/// With no modal panel up, the whole interface of a scene is drawn from one picture while it holds still: the main
/// menu must hold still (or it is drawn live every frame), and what a player does to it must be seen at once.
/// </summary>
public class DesktopScreenPictureTests
{
    [Theory]
    [InlineData("nothing")]
    [InlineData("hover")]
    [InlineData("press")]
    [InlineData("cash")]
    [InlineData("window")]
    public void The_main_menus_picture_is_kept_while_it_holds_still_and_redrawn_after_any_change(string change)
    {
        using var t = new TestHost(GameScenes.CreateRegistry(), seed: 7);
        var host = t.Host;
        host.Load(GameScenes.MainMenu);
        // The wait matters: a logo still filling would change the look, and the calls below expect
        // a menu at rest.
        host.RunSeconds(5); // past the splash and the logo's fill
        var comps = host.Scene!.Components;
        // The whole component list is taken as one group here, from 0 to Count, which stands for
        // the painter's case without a modal panel.
        Assert.False(UiPainter.ModalShown(comps));
        var look = new GroupLook();
        var pointer = new PointerLook(null, null);
        var layout = CanvasLayout.For(1280, 720);
        Assert.Equal(LayerStep.Live, look.Next(comps, 0, comps.Count, layout, pointer, out bool cacheable));
        Assert.True(cacheable, "something on the main menu moves by itself");
        Assert.Equal(LayerStep.Render, look.Next(comps, 0, comps.Count, layout, pointer, out _));
        // Each step advances the menu by one frame and the picture must survive it. One widget
        // that changed even once in these 120 frames would break the run of Reuse.
        for (int i = 0; i < 120; i++)
        {
            host.StepFrame();
            Assert.Equal(LayerStep.Reuse, look.Next(comps, 0, comps.Count, layout, pointer, out _));
        }

        var play = host.Get<Button>("PlayButton");
        switch (change)
        {
            case "hover": pointer = new PointerLook(play, null); break;
            case "press": pointer = new PointerLook(play, play); break;
            case "window": layout = CanvasLayout.For(1600, 900); break;
            case "cash":
                // This case changes a stored value, not a widget. The frame that follows gives the
                // menu the chance to put the new amount on screen, where the look can see it.
                host.Settings.SetInt(Keys.Cash, 1234);
                host.StepFrame();
                break;
        }

        Assert.Equal(change == "nothing" ? LayerStep.Reuse : LayerStep.Live, look.Next(comps, 0, comps.Count, layout, pointer, out _));
        Assert.Equal(change == "nothing" ? LayerStep.Reuse : LayerStep.Render, look.Next(comps, 0, comps.Count, layout, pointer, out _));
    }

    /// <summary>
    /// Being shown is not enough to split the interface: SettingPanel is up and ModalShown stays
    /// false, while ExitPanel turns it true. The answer decides whether the scene may be drawn as
    /// one picture.
    /// </summary>
    [Fact]
    public void Only_a_modal_panel_over_the_menu_keeps_the_interface_from_one_picture()
    {
        using var t = new TestHost(GameScenes.CreateRegistry(), seed: 7);
        t.Host.Load(GameScenes.MainMenu);
        t.Host.RunSeconds(5);
        Assert.False(UiPainter.ModalShown(t.Host.Scene!.Components));
        Assert.True(t.Host.ClickAndStep("SettingsButton"));
        Assert.True(t.Host.IsShown("SettingPanel"));
        Assert.False(UiPainter.ModalShown(t.Host.Scene!.Components)); // a card of the menu, in its picture
        // Two presses lead from the settings card to ExitPanel. Each gets two frames to take
        // effect, so that the second is not handled while the first is still being acted on.
        t.Host.PressKey(Key.Escape);
        t.Host.RunFrames(2);
        t.Host.PressKey(Key.Escape);
        t.Host.RunFrames(2);
        Assert.True(t.Host.IsShown("ExitPanel"));
        Assert.True(UiPainter.ModalShown(t.Host.Scene!.Components));
    }
}
