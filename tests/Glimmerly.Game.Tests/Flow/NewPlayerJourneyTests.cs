using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Tests.Screens;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Tests.Flow;

/// <summary>
/// A brand-new player's first visit, played through the real scenes with the pointer alone: taps and drags
/// in screen pixels, the game's state read only to find where to tap and to check what happened.
/// </summary>
public sealed class NewPlayerJourneyTests
{
    [Fact]
    public void ANewPlayerSolvesTheTutorial_PlaysOnByASizeCard_BuysAPackInTheStore_PlaysItAndComesBack()
    {
        using var rig = ScreenRig.Start(tutorial: true);
        var player = tPlayer.Get()!;
        var panel = tTopPanel.Get()!;

        // The very first start plays the tutorial pack's first picture at once, with no size cards.
        Assert.True(rig.Host.StepUntilWorkersDone(() => tPuzzleManager.Get()?.GetState() == tPuzzleManager.eState.Playing, 60), "the tutorial never started");
        rig.Host.Step(40);
        Assert.Equal(126, player.GetCurrentPackID());
        Assert.NotEqual(tPuzzleSelectScreen.eState.Open, ScreenRig.Select.GetState());
        Assert.Equal(tTopPanel.eSet.Game, panel.m_set);
        var coins = player.m_coins;
        // The game set shows the balance, where the coins of a finished picture will fly.
        Assert.True(panel.m_gameCoinObject!.ActiveInHierarchy);
        Assert.Equal(coins.ToString(), panel.m_gameCoinsText!.Text);
        var reward = tPlayerGame.Get()!.GetPuzzleCoins(0, 0);

        rig.SolveByHand();
        Assert.True(rig.StepUntil(() => ScreenRig.M.m_coins.Length > 0 && ScreenRig.M.m_coins.All(c => c.m_state.GetMain() == Glimmerly.Game.Puzzle.Effects.tCoin.eState.ShootUp), 600),
            "the coins never flew");
        var counter = panel.m_gameCoinObject.Transform.Position;
        Assert.All(ScreenRig.M.m_coins, c => Assert.Equal(new Vector2(counter.X, counter.Y), new Vector2(c.m_toPos.X, c.m_toPos.Y)));
        Assert.True(rig.StepUntil(() => player.m_coins == coins + reward, 600), "the coins never arrived");
        rig.Host.Step();
        Assert.Equal((coins + reward).ToString(), panel.m_gameCoinsText.Text);
        coins += reward;

        // The tutorial ends in the store, whose first visit points at the player's own packs.
        WaitForStore(rig);
        Assert.Equal(tTopPanel.eSet.Store, panel.m_set);
        Assert.Equal(1, player.GetCurrentPack()!.GetLevel());

        // The tutorial pack's next picture, through a size card.
        rig.Tap(OwnedCard(126));
        rig.WaitForCards();
        Assert.Equal("#2", panel.m_packPicNumObj!.Text);
        rig.PlayCard(0);
        Assert.Equal(tPuzzleManager.GetPuzzleSize(0), ScreenRig.M.m_gridWidth);
        var piece = tPieceScroll.Get()!.GetCentrePiece()!;
        rig.DragPiece(piece, piece.m_outline!.Transform.Position);
        Assert.True(rig.StepUntil(() => piece.IsLocked(), 120), "the dragged piece did not lock into its slot");

        // Back to the store by the top bar's store button; the second visit explains the store first.
        rig.Tap(panel.m_gameSet!.Transform.Find("ButtonStore")!.GameObject);
        WaitForStore(rig);
        var box = tMessageBox.Get()!;
        Assert.Equal(tMessageBox.eType.Ok, box.m_type);
        rig.Tap(box.m_buttons[2]!);
        Assert.True(rig.StepUntil(() => tStoreScene.Get()!.m_state.GetMain() == tStoreScene.eState.Open, 60));
        // Then the adverts' consent question, asked once: no personalised adverts.
        var consent = Glimmerly.Game.Ads.tConsentDialog.Get()!;
        Assert.True(rig.StepUntil(() => consent.IsOpen(), 60));
        rig.Host.StepSeconds(0.5f);
        rig.Tap(consent.Transform.Find("Panel/ConsentNo")!.GameObject);
        Assert.False(consent.IsOpen());
        rig.Host.StepSeconds(1f);

        // A pack for sale that the balance pays for: its preview, its price, the download, the charge.
        var manager = tPackManager.Get()!;
        var forSale = rig.Host.World.FindObjectsOfType<tPackButton>()
            .Where(c => c.Name == tStoreScene.storeItemButtonName && c.GameObject.ActiveInHierarchy && OnScreen(rig, c))
            .Select(c => (Card: c, Item: manager.GetStoreItemFromID(c.m_ID)!))
            .Where(c => !c.Item.IsFree() && c.Item.GetCoins() <= coins)
            .OrderBy(c => c.Item.GetCoins()).First();
        var packID = forSale.Item.m_packID;
        var price = forSale.Item.GetCoins();
        rig.Tap(forSale.Card);
        var dialog = tPreviewDialog.Get()!;
        Assert.Equal(tPreviewDialog.eState.Open, dialog.GetState());
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(price.ToString(), dialog.m_packPriceText!.Text);
        rig.Tap(dialog.m_buttonGetPack!);
        Assert.Equal(tPreviewDialog.eState.Downloading, dialog.GetState());
        Assert.True(StepUntilInGame(rig), "the bought pack never opened: dialog " + dialog.GetState() + ", downloading " + manager.IsDownloadingPack(packID)
            + ", store " + tStoreScene.Get()?.m_state.GetMain() + ", common " + tStoreCommonScene.Get()?.m_state.GetMain()
            + "\n" + string.Join("\n", rig.Host.ConsoleLines.TakeLast(25)));
        Assert.Equal(coins - price, player.m_coins);
        coins -= price;
        Assert.Equal(packID, player.GetCurrentPackID());
        Assert.Equal(0, player.GetPackFromID(packID)!.GetLevel());
        Assert.True(File.Exists(tPackZip.GetZipName(packID)));

        // Its first picture, played to the end by hand; the next picture's cards follow.
        rig.WaitForCards();
        Assert.Equal("#1", panel.m_packPicNumObj.Text);
        rig.PlayCard(0);
        rig.SolveByHand();
        rig.WaitForCards();
        Assert.Equal(coins + tPlayerGame.Get()!.GetPuzzleCoins(0, 0), player.m_coins);
        Assert.Equal(1, player.GetPackFromID(packID)!.GetLevel());

        // The cards' back button returns to the store, where the new pack waits among the player's own.
        var back = ScreenRig.Select.GetComponentInChildren<tButton>()!;
        Assert.Equal("ButtonBack", back.Name);
        rig.Tap(back);
        WaitForStore(rig);
        Assert.Contains(rig.Host.World.FindObjectsOfType<tPackButton>(), c => c.Name == tStoreScene.packButtonName && c.m_ID == packID);
        Assert.DoesNotContain(rig.Host.World.FindObjectsOfType<tPackButton>(), c => c.Name == tStoreScene.storeItemButtonName && c.m_ID == packID);
    }

    /// <summary>Steps until the store scene is up and faded in.</summary>
    private static void WaitForStore(ScreenRig rig)
    {
        Assert.True(rig.StepUntil(() => tStoreScene.Get() is { } store && store.m_state.GetMain() != tStoreScene.eState.Init
            && (tFade.Get()?.IsFadedIn() ?? false), 900), "the store never opened");
        rig.Host.Step(30);
    }

    private static tPackButton OwnedCard(int packID) =>
        tStoreScene.Get()!.World.FindObjectsOfType<tPackButton>().First(c => c.Name == tStoreScene.packButtonName && c.m_ID == packID);

    private static bool OnScreen(ScreenRig rig, Component c)
    {
        var p = rig.ToScreen(c.Transform.Position, c.GameObject.Layer);
        return p.X > 40 && p.X < rig.Host.World.Screen.Width - 40 && p.Y > 100 && p.Y < rig.Host.World.Screen.Height - 100;
    }

    /// <summary>Steps, giving the download's worker thread time, until the game scene is up.</summary>
    private static bool StepUntilInGame(ScreenRig rig) => rig.Host.StepUntilWorkersDone(() => tGameScreen.Get() != null, 60);
}
