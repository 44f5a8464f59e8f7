using TapDerby.Desktop.Rendering;

namespace TapDerby.Tests;

/// <summary>A window narrower than the canvas keeps the canvas's width of view, so the scene lines up with the interface.</summary>
public class Render3DTallViewTests
{
    private static float HalfWidthTan(float fov, int w, int h) => MathF.Tan(fov * MathF.PI / 360f) * w / h;

    [Theory]
    [InlineData(45f, 720, 1280)]
    [InlineData(55f, 1080, 1920)]
    [InlineData(45f, 1000, 1000)]
    public void ATallWindow_SeesTheCanvassWidth_AndMoreAboveAndBelow(float fov, int w, int h)
    {
        float tall = ViewCamera.KeepCanvasWidth(fov, w, h);
        Assert.True(tall > fov);
        Assert.Equal(HalfWidthTan(fov, 16, 9), HalfWidthTan(tall, w, h), 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void AWindowAsWideAsTheCanvasOrWider_KeepsItsAngle(int w, int h) => Assert.Equal(45f, ViewCamera.KeepCanvasWidth(45f, w, h));
}
