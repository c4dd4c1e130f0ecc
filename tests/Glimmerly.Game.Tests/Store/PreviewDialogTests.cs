using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Tests.Store.StoreRig;

namespace Glimmerly.Game.Tests.Store;

/// <summary>
/// The pack preview dialog on the real store with the built-in catalogue: 130 is free, 131 costs 60,
/// 134 costs 40. Getting a pack downloads it, charges it once it has arrived and opens its game.
/// </summary>
public sealed class PreviewDialogTests
{
    private static bool InGame(StoreRig rig) => rig.Host.World.Scenes.ActiveScene.Name == tStoreCommonScene.c_gameScene;
    private static bool Launching() => tStoreCommonScene.Get()!.m_state.GetMain() == tStoreCommonScene.eState.OpenGameScene;

    [Fact]
    public void APackBoughtWith100CoinsAt40Leaves60OnlyOnceItsArchiveHasArrived()
    {
        using var rig = Start(coins: 100);
        Profile.m_bAllDownloadsShowVideo = false;
        rig.OpenPreview(134);
        Assert.Equal(tPreviewDialog.eState.Open, Dialog.GetState());
        Assert.Equal("40", Dialog.m_packPriceText!.Text);
        Assert.Equal(Manager.GetStoreItemFromID(134)!.GetTitle(), Dialog.m_packNameObj!.GetString());
        Assert.True(Dialog.m_buttonGetPack!.ActiveSelf);
        Assert.False(Dialog.m_buttonGetFreePack!.ActiveSelf);
        Assert.False(Dialog.m_adPlaysText!.ActiveSelf);
        Assert.True(Dialog.IsGetPackEnabled());

        // The preview shows as soon as it has arrived.
        Assert.False(Dialog.m_previewPic!.GetComponent<MeshRenderer>()!.Enabled);
        rig.Cloud.Complete("packpreviewimages/134.jpg");
        Assert.True(rig.StepUntil(() => Dialog.m_previewPic.GetComponent<MeshRenderer>()!.Enabled));

        rig.Tap(Dialog.m_buttonGetPack);
        Assert.Equal(tPreviewDialog.eState.Downloading, Dialog.GetState());
        Assert.True(rig.StepUntil(() => rig.Cloud.IsPending("packs/134.zip")));
        rig.Cloud.ReportProgress("packs/134.zip", 0.5);
        var item = Manager.GetStoreItemFromID(134)!;
        Assert.True(rig.StepUntil(() => item.packDownloadFrac > 0.49f));
        rig.Host.Step();
        Assert.Equal((int)(item.packDownloadFrac * 100) + "%", Dialog.m_percentText!.Text);
        Assert.Equal(item.packDownloadFrac, Dialog.m_percentBar!.Transform.LocalScale.X, 3);
        // No social network is signed in: the sign-in offer takes the picture's place while the archive arrives.
        Assert.True(rig.StepUntil(() => Dialog.m_facebookSet!.ActiveSelf && !Dialog.m_previewSet!.ActiveSelf));
        Assert.Equal(100, Profile.m_coins);

        rig.Cloud.Complete("packs/134.zip");
        Assert.True(rig.StepUntil(() => Launching() || InGame(rig)));
        Assert.Equal(60, Profile.m_coins);
        Assert.Equal(134, Profile.GetCurrentPackID());
        Assert.True(rig.StepUntil(() => InGame(rig)));
        Assert.Equal(134, Manager.GetPackZip()!.GetPackID());
    }

    [Fact]
    public void ACatalogueReadAgainWhileThePreviewIsOpenStillOpensThePackBought()
    {
        using var rig = Start(coins: 100);
        Profile.m_bAllDownloadsShowVideo = false;
        rig.OpenPreview(134);
        var shown = Manager.GetStoreItemFromID(134)!;
        // A catalogue refresh lands while the player looks at the preview: the store's items are made anew.
        Manager.LoadLocalStoreItems();
        Assert.NotSame(shown, Manager.GetStoreItemFromID(134));

        rig.Tap(Dialog.m_buttonGetPack!);
        Assert.True(rig.StepUntil(() => rig.Cloud.IsPending("packs/134.zip")));
        rig.Cloud.Complete("packs/134.zip");
        Assert.True(rig.StepUntil(() => Launching() || InGame(rig)), "the dialog kept watching the item the catalogue replaced");
        Assert.Equal(60, Profile.m_coins);
        Assert.Equal(134, Profile.GetCurrentPackID());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SignedInWithTheFriendsNetworkTheShareOfferStandsLongEnoughToBeTaken_ThenThePackOpens(bool share)
    {
        using var rig = Start(coins: 100);
        Profile.m_bAllDownloadsShowVideo = false;
        var social = new Social.FakeNetworks { Network = eSocialNetwork.Facebook };
        tGameLinks.s_social = social;
        rig.OpenPreview(134);
        rig.Tap(Dialog.m_buttonGetPack!);
        Assert.True(rig.StepUntil(() => rig.Cloud.IsPending("packs/134.zip")));
        // The archive arrives in a blink, as on the desktop, just as the offer comes into sight: it stays to be taken.
        rig.Cloud.Complete("packs/134.zip");
        // (However long the machine takes to unpack it, the offer counts as just come.)
        Assert.True(rig.Host.StepUntilWorkersDone(() =>
        {
            Dialog.m_shareOfferTime = 0;
            return !Manager.IsDownloadingPack(134) && Dialog.m_shareSet!.ActiveSelf && !Dialog.m_previewSet!.ActiveSelf;
        }, 20));
        rig.Host.StepSeconds(1f);
        Assert.False(Launching() || InGame(rig));
        Assert.Equal(tPreviewDialog.eState.Downloading, Dialog.GetState());

        if (share)
        {
            rig.Tap(Dialog.m_shareSet!.Transform.Find("ButtonShare")!.GameObject);
            Assert.Equal([134], social.Shares.Select(i => i.m_packID));
            // Answered: the pack opens without waiting out the offer.
            Assert.True(rig.StepUntil(() => Launching() || InGame(rig), 30));
        }
        else
        {
            // Unanswered, the pack opens once the offer has stood its time.
            rig.Host.StepSeconds(tPreviewDialog.c_shareOfferTime - 1.3f);
            Assert.False(Launching() || InGame(rig));
            Assert.True(rig.StepUntil(() => Launching() || InGame(rig), 40));
            Assert.Empty(social.Shares);
        }
        Assert.True(rig.StepUntil(() => InGame(rig)));
        Assert.Equal(134, Manager.GetPackZip()!.GetPackID());
    }

    [Fact]
    public void ADownloadThatFailsHalfWayChargesNothing_AndTheRetryButtonStartsItAgain()
    {
        using var rig = Start(coins: 100);
        rig.OpenPreview(131);
        rig.Tap(Dialog.m_buttonGetPack!);
        Assert.True(rig.StepUntil(() => rig.Cloud.IsPending("packs/131.zip")));
        rig.Cloud.FailHalfway("packs/131.zip");
        Assert.True(rig.StepUntil(() => Dialog.IsShowingFailure()));
        Assert.Equal(tPreviewDialog.subFailed, Dialog.m_state.GetSub());
        Assert.Equal(100, Profile.m_coins);
        Assert.Null(Profile.GetPackFromID(131));
        Assert.False(File.Exists(tPackZip.GetZipName(131)));
        Assert.True(rig.StepUntil(() => !Manager.IsDownloadingPack(131)));

        rig.Host.StepSeconds(0.7f); // the panels have finished their cross-fade
        var retry = Dialog.m_failedSet!.Transform.Find("ButtonRetry")!.GameObject;
        rig.Tap(retry);
        Assert.False(Dialog.IsShowingFailure());
        Assert.True(rig.StepUntil(() => rig.Cloud.IsPending("packs/131.zip")));
        rig.Cloud.Complete("packs/131.zip");
        Assert.True(rig.StepUntil(() => InGame(rig)));
        Assert.Equal(40, Profile.m_coins);
    }

    [Fact]
    public void APackTheDialogCannotPayForKeepsItsButtonStill_AndAForcedPressEndsInTheCoinsBox()
    {
        using var rig = Start(coins: 39);
        rig.OpenPreview(134);
        Assert.False(Dialog.IsGetPackEnabled());
        Assert.Same(Dialog.m_buttonMaterials[1], Dialog.m_buttonMesh!.Material);
        rig.Tap(Dialog.m_buttonGetPack!);
        Assert.Equal(tPreviewDialog.eState.Open, Dialog.GetState());

        Dialog.OnButtonGetPackClicked(Dialog.m_buttonGetPack!.GetComponent<tButton>()!);
        rig.Host.Step();
        var box = tMessageBox.Get()!;
        Assert.Equal((tPreviewDialog.eState.CantAfford, tMessageBox.eType.Ok), (Dialog.GetState(), box.m_type));
        box.OnOkButtonClicked();
        rig.Host.Step(2);
        Assert.Equal(tPreviewDialog.eState.Closed, Dialog.GetState());
        rig.Host.StepSeconds(1.1f);
        Assert.False(Dialog.IsShowing());
        Assert.DoesNotContain("packs/134.zip", rig.Cloud.Requests);
        Assert.Equal(39, Profile.m_coins);
    }

    [Fact]
    public void AClosedPreviewLetsTheNextPackBeTappedWhileItSlidesAway()
    {
        using var rig = Start(coins: 100);
        rig.OpenPreview(134);
        var close = Dialog.m_dialogObj!.Transform.Find("Panel/ButtonClose")!.GameObject;
        rig.Tap(close);
        Assert.Equal(tPreviewDialog.eState.Closed, Dialog.GetState());
        rig.Host.StepSeconds(0.35f); // the panel has slid off; the dialog is still up for its second
        Assert.True(Dialog.IsShowing());
        rig.OpenPreview(131);
        Assert.Equal((tPreviewDialog.eState.Open, 131), (Dialog.GetState(), Dialog.m_storeItem!.m_packID));

        // An open dialog keeps the cards behind it still.
        rig.Tap(Card(130).GameObject);
        Assert.Equal(131, Dialog.m_storeItem!.m_packID);
    }

    [Fact]
    public void AFreePacksAdvertKeepsTheDownloadOnScreenForTwoSeconds()
    {
        using var rig = Start(coins: 5);
        // A small archive, checked on arrival in a few frames, so the advert's two seconds are what the launch waits for.
        rig.Cloud.Serve("packs/130.zip", StoreFixtures.Archive("Free"));
        rig.OpenPreview(130);
        Assert.Equal("FREE", Dialog.m_packPriceText!.Text);
        Assert.True(Dialog.m_buttonGetFreePack!.ActiveSelf);
        Assert.False(Dialog.m_buttonGetPack!.ActiveSelf);
        Assert.True(Dialog.m_adPlaysText!.ActiveSelf);

        rig.Tap(Dialog.m_buttonGetFreePack);
        Assert.True(rig.StepUntil(() => Dialog.m_bAdStarted && rig.Cloud.IsPending("packs/130.zip")));
        rig.Host.StepSeconds(0.5f);
        rig.Cloud.Complete("packs/130.zip");
        Assert.True(rig.StepUntil(() => !Manager.IsDownloadingPack(130)));
        Assert.Equal(5, Profile.m_coins);
        Assert.False(Launching());
        Assert.True(rig.Host.StepUntil(() => Launching(), 120));
        Assert.InRange(Dialog.m_adPlayTime, 2f, 2.1f);
    }

    [Fact]
    public void ClosingDuringADownloadLeavesThePurchaseToThePackManager_AndReopeningJoinsIt()
    {
        using var rig = Start(coins: 100);
        rig.OpenPreview(134);
        rig.Tap(Dialog.m_buttonGetPack!);
        Assert.True(rig.StepUntil(() => rig.Cloud.IsPending("packs/134.zip")));
        rig.Host.StepSeconds(0.7f);
        var close = Dialog.m_dialogObj!.Transform.Find("Panel/ButtonClose")!.GameObject;
        rig.Tap(close);
        Assert.Equal(tPreviewDialog.eState.Closed, Dialog.GetState());

        // While the first purchase waits for its archive, its price is spoken for.
        Profile.m_coins = 70;
        rig.Host.StepSeconds(1.1f);
        rig.OpenPreview(131);
        Assert.False(Dialog.IsGetPackEnabled());
        Dialog.OnButtonCloseClicked(close.GetComponent<tButton>()!);

        // Opening the pack on its way again joins its download instead of starting it over.
        Profile.m_coins = 50;
        rig.Host.StepSeconds(1.1f);
        rig.OpenPreview(134);
        Assert.True(Dialog.IsGetPackEnabled());
        rig.Tap(Dialog.m_buttonGetPack!);
        rig.Host.Step(3);
        Assert.Single(rig.Cloud.Requests, r => r == "packs/134.zip");

        rig.Cloud.Complete("packs/134.zip");
        Assert.True(rig.StepUntil(() => Profile.GetPackFromID(134) != null));
        Assert.Equal(10, Profile.m_coins);
        // The dialog open again on it takes the pack to its game.
        Assert.True(rig.StepUntil(() => Launching()));
    }
}
