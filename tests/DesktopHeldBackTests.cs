using TapDerby.Desktop.Window;

namespace TapDerby.Tests;

/// <summary>Lines said on a worker while the window opens come out when it is open, in the order they were said.</summary>
public sealed class DesktopHeldBackTests
{
    [Fact]
    public void Held_lines_and_text_come_out_in_their_order_on_release_and_later_ones_at_once()
    {
        var said = new List<string>();
        var terminal = new StringWriter();
        var held = new HeldBack();
        var writer = held.Writer(terminal);

        held.Do(() => said.Add("sound: " + terminal));
        writer.WriteLine("save folder");
        writer.Write('!');
        held.Do(() => said.Add("after: " + terminal));
        Assert.Empty(said);
        Assert.Equal("", terminal.ToString());

        held.Release();
        Assert.Equal(new[] { "sound: ", "after: save folder" + Environment.NewLine + "!" }, said);

        writer.WriteLine("later");
        held.Do(() => said.Add("last: " + terminal));
        Assert.Equal("last: save folder" + Environment.NewLine + "!later" + Environment.NewLine, said[^1]);
    }
}
