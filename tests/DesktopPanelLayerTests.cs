using System.Numerics;
using TapDerby.Desktop.Interface;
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
    private static readonly CanvasLayout Window = CanvasLayout.For(1280, 720);

    /// <summary>A won quick race, its result panel up.</summary>
    private static RaceHarness WonRace()
    {
        var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1));
        h.Enter();
        h.RunToStart();
        Assert.True(h.TapUntil(() => h.Manager.isMissionCompleted, 130), "the race was not won");
        h.Host.RunSeconds(1);
        Assert.True(h.Host.IsShown("MissionCompletePanel"));
        return h;
    }

    private static (IReadOnlyList<Component> Comps, int Start, int End) Group(Scene scene, string panel)
    {
        var comps = scene.Components;
        int start = -1;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Panel p && p.Owner.Name == panel)
            {
                start = i;
            }
        }

        Assert.True(start >= 0, $"no panel {panel}");
        return (comps, start, GroupLook.End(comps, start));
    }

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
            for (var o = w.Owner; o is not null; o = o.Parent)
            {
                within |= ReferenceEquals(o, panel);
            }

            Assert.True(within == (i >= start && i < end), $"{w.Owner.Name} at {i} is {(within ? "in" : "not in")} the panel, the group is {start}..{end}");
            if (within)
            {
                inGroup.Add(w.Owner.Name);
            }
        }

        Assert.Contains("ResultSummary", inGroup);
        Assert.Contains("ResultNext", inGroup);
        Assert.Contains("TotalScoreValue", inGroup);
    }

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

        Assert.Equal(LayerStep.Live, look.Next(comps, start, end, layout, pointer, out bool cacheable));
        Assert.True(cacheable);
        Assert.Equal(LayerStep.Render, look.Next(comps, start, end, layout, pointer, out _));
        h.Host.RunFrames(10);
        Assert.Equal(LayerStep.Reuse, look.Next(comps, start, end, layout, pointer, out _));

        var summary = h.Host.Get<Label>("ResultSummary");
        var next = h.Host.Get<Button>("ResultNext");
        switch (change)
        {
            case "text": summary.text = summary.text + "!"; break;
            case "colour": summary.Color = new Vector4(1, 0, 0, 1); break;
            case "moved": next.Rect += new Vector4(0, 4, 0, 0); break;
            case "hidden": h.Host.Find("ResultBest")!.SetActive(false); break;
            case "hover": pointer = new PointerLook(next, null); break;
            case "press": pointer = new PointerLook(next, next); break;
            case "disabled": next.interactable = false; break;
            case "caption": next.Caption = "Onward"; break;
            case "window": layout = CanvasLayout.For(1600, 900); break;
            case "title": scene.Components.OfType<Panel>().First(p => p.Owner.Name == "MissionCompletePanel").Title = "RECORD!"; break;
        }

        // A change draws live for a frame, then the new look is cached; without one the picture stays.
        var expected = change == "nothing" ? LayerStep.Reuse : LayerStep.Live;
        Assert.Equal(expected, look.Next(comps, start, end, layout, pointer, out _));
        Assert.Equal(change == "nothing" ? LayerStep.Reuse : LayerStep.Render, look.Next(comps, start, end, layout, pointer, out _));
        Assert.Equal(LayerStep.Reuse, look.Next(comps, start, end, layout, pointer, out _));
    }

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

            before = now;
            h.Host.RunFrames(1);
        }

        // Each score counts up over a dozen frames; the panel is drawn live only while its first look settles.
        Assert.Contains("LevelScoreValue", floated);
        Assert.Contains("TimeScoreValue", floated);
        Assert.Contains("TotalScoreValue", floated);
        Assert.DoesNotContain("ResultNext", floated);
        Assert.True(steps.Skip(3).All(s => s != LayerStep.Live), "drawn live while the scores counted: " + string.Join(",", steps));
        Assert.Equal(h.Manager.Cash.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Host.Get<Label>("TotalScoreValue").text);

        // Long after, the scores are back in the picture, which is shown alone.
        var group = Group(scene, "MissionCompletePanel");
        Assert.Equal(LayerStep.Reuse, look.Next(group.Comps, group.Start, group.End, Window, pointer, out _));
        for (int k = 0; k < group.End - group.Start; k++)
        {
            Assert.False(look.Floats(k));
        }
    }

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
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(LayerStep.Live, look.Next(comps, start, end, Window, new PointerLook(null, null), out bool cacheable));
            Assert.False(cacheable);
        }
    }
}
