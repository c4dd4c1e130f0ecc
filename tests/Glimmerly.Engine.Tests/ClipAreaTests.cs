using System.Numerics;
using Glimmerly.TestSupport;

namespace Glimmerly.Engine.Tests;

/// <summary>Renderers drawn only within an area of the world: the pixels they may cover, and what is left out.</summary>
public class ClipAreaTests
{
    private static (World World, ClipArea Area) Scene()
    {
        var world = TestWorld.Create();
        world.Screen.Width = 800;
        world.Screen.Height = 1000;
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        // The camera sees x from -4 to 4 and y from -5 to 5: 100 pixels a unit.
        return (world, new ClipArea { Min = new Vector2(-2, -1), Max = new Vector2(2, 3) });
    }

    private static MeshRenderer Quad(string name, Vector3 at, ClipArea? clip, int staticLayer = 0)
    {
        var obj = new GameObject(name);
        obj.Transform.LocalPosition = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Quad(1, 1);
        r.Material = new Material();
        r.Clip = clip;
        r.StaticLayer = staticLayer;
        return r;
    }

    [Fact]
    public void ClippedItemsCarryTheirAreaInPixelsAndThoseWhollyOutsideItAreLeftOut()
    {
        var (world, area) = Scene();
        Quad("inside", new Vector3(0, 1, 0), area);
        Quad("outside", new Vector3(3, -3, 0), area);
        Quad("free", new Vector3(3, -3, 0), null);
        // A static layer keeps its items wherever they are, so that a kept picture of it stays valid.
        Quad("layer", new Vector3(3, -3, 0), area, staticLayer: 1);
        var list = new FrameDrawList();
        list.Build(world);

        var items = list.Passes.Single().Items;
        var clipped = new PixelRect(200, 200, 400, 400);
        Assert.Equal(clipped, items.Single(i => i.StaticLayer == 0 && i.Clip != null).Clip);
        Assert.Single(items, i => i.Clip == null);
        Assert.Single(items, i => i.StaticLayer == 1 && i.Clip == clipped);
        Assert.Equal(1, list.CulledCount);

        // A disabled area clips nothing.
        area.Enabled = false;
        list.Build(world);
        Assert.Equal(4, list.Passes.Single().Items.Count);
        Assert.All(list.Passes.Single().Items, i => Assert.Null(i.Clip));
    }

    [Theory]
    [InlineData(-2f, -1f, 2f, 3f, 200, 200, 400, 400)]
    // Reaching past the screen's edges, the area is kept within the screen; off the screen it is empty.
    [InlineData(-9f, -9f, 1f, 9f, 0, 0, 500, 1000)]
    [InlineData(5f, 0f, 6f, 1f, 800, 400, 0, 100)]
    public void AnAreaBecomesTheScreenPixelsItCovers(float x0, float y0, float x1, float y1, int x, int y, int w, int h)
    {
        var (world, _) = Scene();
        var cam = Camera.Main(world)!;
        var area = new ClipArea { Min = new Vector2(x0, y0), Max = new Vector2(x1, y1) };
        var pixels = area.ToPixels(cam.ViewProjection, 800, 1000);
        if (w == 0) Assert.True(pixels.IsEmpty, $"{pixels}");
        else Assert.Equal(new PixelRect(x, y, w, h), pixels);
    }
}
