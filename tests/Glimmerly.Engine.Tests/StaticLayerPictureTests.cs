using System.Numerics;
using Glimmerly.Engine.MonoGame;

namespace Glimmerly.Engine.Tests;

/// <summary>The size of the pictures kept for static layers: they hold the layer, and each of their sides is a power of
/// two exactly where the screen's is, so that a software renderer finds the code for the frame's own target ready.</summary>
public class StaticLayerPictureTests
{
    [Theory]
    [InlineData(768, 1024)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(576, 1024)]
    [InlineData(1024, 1024)]
    public void APictureHoldsItsLayerAndIsShapedLikeTheScreen(int screenWidth, int screenHeight)
    {
        foreach (var (w, h) in new[] { (600, 110), (640, 128), (120, 500), (1, 1), (screenWidth, 64), (300, screenHeight), (screenWidth, screenHeight) })
        {
            var (width, height) = StaticLayers.TargetSize(w, h, screenWidth, screenHeight);
            Assert.True(width >= w && height >= h, $"{w}x{h} on {screenWidth}x{screenHeight}: {width}x{height} does not hold it");
            Assert.True(width <= Math.Max(w, screenWidth) && height <= Math.Max(h, screenHeight), $"{w}x{h}: {width}x{height} is larger than the screen");
            Assert.Equal(BitOperations.IsPow2(screenWidth), BitOperations.IsPow2(width));
            Assert.Equal(BitOperations.IsPow2(screenHeight), BitOperations.IsPow2(height));
        }
    }
}
