using Glimmerly.Engine;
using Glimmerly.Game.Packs;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Tests.Store.StoreRig;

namespace Glimmerly.Game.Tests.Store;

/// <summary>The store played from the keyboard on a narrow window, where the rows reach past the screen.</summary>
public sealed class StoreKeyboardTests
{
    private static tKeyboardFocus Focus => tKeyboardFocus.Get()!;

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(768, 1024)]
    public void TheFocusReachesEveryCardOfTheOwnRowAndScrollsTheRowToIt(int width, int height)
    {
        using var rig = Start(packs: [(11, 1), (77, 1), (126, 1), (130, 1), (131, 1), (132, 1), (133, 1), (134, 1)], width: width, height: height);
        rig.Host.StepSeconds(1f);
        var last = Card(134);
        Assert.True(rig.ToScreen(last.Transform.Position).X > width, "the last card already shows; the test needs a longer row");

        // Tab goes through every card, and the one it reaches is scrolled into view.
        var seen = new HashSet<tButton>();
        for (var i = 0; i < 60 && Focus.GetFocus() != last; i++)
        {
            rig.Host.PressKeys(InputKeys.Tab);
            if (Focus.GetFocus() is { } f) seen.Add(f);
        }
        Assert.Same(last, Focus.GetFocus());
        Assert.True(Cards(S.m_scrollInPlay).All(seen.Contains), "a card of the row was never reached");
        var x = rig.ToScreen(last.Transform.Position).X;
        Assert.InRange(x, 0, width);

        // At the end of a row Right goes nowhere, rather than down to another row.
        var rowEnd = S.m_scrollRow[0]!.m_listItems.Where(b => b.IsAlive()).Select(b => b!.GetComponent<tButton>()!).MaxBy(b => b.Transform.Position.X)!;
        Focus.SetFocus(rowEnd);
        rig.Host.PressKeys(InputKeys.Right);
        Assert.Same(rowEnd, Focus.GetFocus());
        Focus.SetFocus(last);
        rig.Host.Step();

        // Back along the row with the arrow key, to the first card, which scrolls back into view.
        var first = Card(11);
        for (var i = 0; i < 12 && Focus.GetFocus() != first; i++) rig.Host.PressKeys(InputKeys.Left);
        Assert.Same(first, Focus.GetFocus());
        Assert.InRange(rig.ToScreen(first.Transform.Position).X, 0, width);
        // Enter opens it, as a click does.
        rig.Host.PressKeys(InputKeys.Enter);
        Assert.True(rig.Host.StepUntil(() => StoreRig.Store == null || rig.State != tStoreScene.eState.Open, 120), "the pack did not open");
    }

    [Fact]
    public void KeysTypedIntoADialogOverTheStoreAreTheDialogsAlone()
    {
        using var rig = Start();
        rig.Host.StepSeconds(2f);
        var signIn = Glimmerly.Game.Social.tNetworkSignIn.Get()!;
        signIn.Open<string>(Glimmerly.Game.Social.tNetworkSignIn.eNetwork.Friends, (_, _) => new TaskCompletionSource<string>().Task, _ => { });
        rig.Host.StepSeconds(0.5f);
        // "d" opens the daily puzzle and "p" the pictures chooser from the store, but not from a dialog over it.
        rig.Host.Type("dap\bpd");
        rig.Host.StepSeconds(2f);
        Assert.Equal("dapd", signIn.m_request.m_userName);
        Assert.Equal(tStoreScene.eState.Open, rig.State);
        Assert.False(tOwnPicturesDialog.Get()?.IsOpen() ?? false);
        Assert.Null(Glimmerly.Game.Puzzle.tGameScreen.Get());
    }
}
