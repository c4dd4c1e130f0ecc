using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Core;

public class CommonLinksTests
{
    [Fact]
    public void AKeptManagerIsGivenUpOnceItIsDestroyedOrItsWorldHasEnded()
    {
        var world = TestWorld.Create();
        var links = new tCommonLinks();
        Assert.Null(links.StoreSound); // none made yet: nothing is kept

        var first = new GameObject("StoreSound").AddComponent<tStoreSound>();
        Assert.Same(first, links.StoreSound);

        world.Destroy(first.GameObject);
        world.Frame();
        Assert.Null(links.StoreSound);
        var second = new GameObject("StoreSound").AddComponent<tStoreSound>();
        Assert.Same(second, links.StoreSound);

        // A new run: the manager of the finished world is never handed out, even with no new one made.
        TestWorld.Create();
        Assert.Null(links.StoreSound);
        var clock = links.Clock;
        Assert.Same(tGameTime.Get(), clock);
        var third = new GameObject("StoreSound").AddComponent<tStoreSound>();
        Assert.Same(third, links.StoreSound);
    }
}
