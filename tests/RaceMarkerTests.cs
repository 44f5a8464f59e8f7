using System.Numerics;
using TapDerby.Desktop.Rendering;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

public class RaceMarkerTests
{
    // Racing a horse against a field with a horse in it: only the player's own animal carries the arrow.
    [Theory]
    [InlineData(Keys.QuickRace, "Horse")]
    [InlineData(Keys.Tournament, "Horse")]
    [InlineData(Keys.OneToOne, "Horse")]
    public void Only_the_players_animal_carries_the_arrow_in_the_players_colour(string mode, string rivalKind)
    {
        using var h = new RaceHarness(mode, s =>
        {
            s.SetString(Keys.EquipedItem, "Horse");
            s.SetString(Keys.EquipedOpponent, "Horse");
            s.SetInt(Keys.Level, 1);
            s.SetInt(Keys.LevelNumber, 1);
        });
        var host = h.Enter();
        h.RunToStart();
        var marked = new List<OverheadMarker>();
        host.Scene!.FindComponents(marked);
        var shown = marked.Where(m => m.isActiveAndEnabled).ToList();
        var only = Assert.Single(shown);
        Assert.Same(h.Player, only.Owner);
        Assert.Equal("Horse", only.Owner.Name);
        Assert.Equal(RaceAids.PlayerColour, only.Color);

        // A rival of the same kind is in the race, unmarked.
        Assert.Contains(host.Scene.Objects, o => o.ActiveInHierarchy && o.Tag != "Player" && o.Name.EndsWith(" " + rivalKind, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 8f)]
    [InlineData(1.3f, 40f)]
    [InlineData(7f, 120f)]
    public void The_arrow_floats_above_the_model_and_keeps_a_size_on_screen(float clock, float distance)
    {
        var top = new Vector3(3, 1.4f, -20);
        var eye = top + Vector3.Normalize(new Vector3(-1, 0.4f, -0.6f)) * distance;
        var (tip, size) = MarkerPass.Place(top, 0.55f, eye, clock);

        Assert.Equal(top.X, tip.X);
        Assert.Equal(top.Z, tip.Z);
        Assert.InRange(tip.Y - top.Y, 0.55f, 0.55f + MarkerPass.Bob);
        Assert.True(size >= MarkerPass.MinSize);

        // Far away it grows with the distance, so its height on the screen stays the same.
        if (distance * MarkerPass.SizePerDistance > MarkerPass.MinSize)
        {
            Assert.Equal(distance * MarkerPass.SizePerDistance, size, 3);
        }
    }

    // The ghost's tagged arrow beside the player's: moved aside where they meet on the screen, left alone apart.
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.5f, 0.3f, true)]
    [InlineData(-0.7f, -0.9f, true)]
    [InlineData(0f, 1.2f, true)]    // right over it, as a ghost close behind the player stands in the chase view
    [InlineData(1.6f, 0f, false)]
    [InlineData(0f, 2.5f, false)]
    public void A_tagged_arrow_gives_way_to_a_plain_one_it_would_overlap_on_the_screen(float across, float upward, bool overlaps)
    {
        var right = Vector3.Normalize(new Vector3(1, 0, 1));
        var up = Vector3.UnitY;
        const float Size = 0.8f;
        var player = new Vector3(3, 2, 5);
        var ghost = player + (right * (across * Size)) + (up * (upward * Size));
        Assert.Equal(overlaps, MarkerPass.Overlaps(ghost, player, Size, right, up));

        // Aside on either side, its arrow and tag are clear of the plain arrow, at the height they had: never pushed up
        // into the screen's top, where the standings strip and the split are.
        foreach (float side in new[] { 1f, -1f })
        {
            var aside = MarkerPass.Beside(ghost, player, Size, right, side);
            Assert.False(MarkerPass.Overlaps(aside, player, Size, right, up), $"still over the plain arrow on side {side}");
            Assert.Equal(ghost.Y, aside.Y, 4);
            Assert.Equal(side, MathF.Sign(Vector3.Dot(aside - player, right)));
        }
    }

    [Fact]
    public void A_tagged_arrow_keeps_its_side_while_it_passes_behind_a_plain_one()
    {
        var right = Vector3.UnitX;
        const float Size = 0.8f;
        var player = Vector3.Zero;
        float side = 1;
        var sides = new List<float>();
        // The ghost drifts from the player's left, across behind it, to its right.
        for (float x = -3f; x <= 3f; x += 0.1f)
        {
            var ghost = new Vector3(x * Size, 0.2f, 2);
            bool overlapping = MarkerPass.Overlaps(ghost, player, Size, right, Vector3.UnitY);
            side = MarkerPass.SideOf(ghost, player, Size, right, overlapping, side);
            var drawn = overlapping ? MarkerPass.Beside(ghost, player, Size, right, side) : ghost;
            sides.Add(MathF.Sign(drawn.X));
        }

        // Left until it is clear on the right: one change of side, never back and forth.
        int changes = sides.Zip(sides.Skip(1)).Count(p => p.First != p.Second);
        Assert.Equal(1, changes);
        Assert.Equal(-1, sides[0]);
        Assert.Equal(1, sides[^1]);
    }

    [Fact]
    public void The_arrow_bobs()
    {
        var top = new Vector3(0, 1, 0);
        var heights = Enumerable.Range(0, 40).Select(i => MarkerPass.Place(top, 0.5f, new Vector3(0, 3, -8), i * 0.05f).Tip.Y).ToList();
        Assert.True(heights.Max() - heights.Min() > MarkerPass.Bob * 0.8f);
    }

    // In a real window: the arrow's gold shows over the track, between the interface's bars.
    [XvfbFact]
    public void The_arrow_is_drawn_over_the_players_animal_in_a_real_window()
    {
        using var dir = new TempFolder("marker");
        string png = Path.Combine(dir, "shot.png");
        var r = DesktopProcess.RunUnderXvfb(new List<string>
        {
            "--save-dir", Path.Combine(dir, "save"), "--seed", "7", "--fast", "--no-ads", "--scene", "GamePlay", "--mode", "QuickRace",
            "--autoplay", "--screenshot", png, "--at", "15",
        });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var image = DesktopPng.Read(png);
        int gold = 0;
        for (int y = 190; y < 500; y++)
        {
            for (int x = 200; x < 1080; x++)
            {
                var (pr, pg, pb) = image.Pixel(x, y);
                if (pr > 225 && pg > 170 && pg < 240 && pb < 140 && pr - pb > 120)
                {
                    gold++;
                }
            }
        }

        Assert.True(gold > 120, $"only {gold} gold pixels where the arrow should float");
    }
}
