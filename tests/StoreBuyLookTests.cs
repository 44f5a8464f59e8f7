using TapDerby.Game.State;
using TapDerby.Game.Store;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The store names an animal as the player knows it, and a Buy out of reach looks it and says why.</summary>
public class StoreBuyLookTests
{
    [Theory]
    [InlineData(7, "White Tiger")]
    [InlineData(2, "Cheetah")]
    public void TheStore_ShowsTheAnimalsOwnName(int position, string shown)
    {
        using var h = new MenuHarness();
        var host = StoreAnimalTests.OpenStore(h, position);
        Assert.Equal(shown, host.Text("NameText" + position));
    }

    [Fact]
    public void ABuyOutOfReach_LooksGreyed_SaysWhatIsMissing_AndTurnsToBuyOnceTheCashIsThere()
    {
        using var h = new MenuHarness();
        var host = StoreAnimalTests.OpenStore(h, 2); // the Cheetah, 2500, with the first 1000 cash
        host.StepFrame();
        var buy = host.Get<Button>("BuyButton2");
        Assert.Equal("Buy: 1,500 short", buy.Caption);
        Assert.Equal(BuyLook.OutOfReach, buy.Face);

        h.Press("BuyButton2");
        Assert.True(host.IsShown("NECMessage2"));
        Assert.Equal("You need 1,500 more cash. Win races or watch an ad to earn more.", host.Text("NECLine2"));
        h.Press("NECOk2");

        h.Saved.SetInt(Keys.Cash, 2500);
        host.StepFrame();
        Assert.Equal("Buy", buy.Caption);
        Assert.Equal(0f, buy.Face.W);
        h.Press("BuyButton2");
        Assert.True(host.IsShown("ConfirmBuy2"));
    }
}
