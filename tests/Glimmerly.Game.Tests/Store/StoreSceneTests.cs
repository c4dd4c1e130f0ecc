/*
 * Drives the store through a rig that each test starts and disposes, and checks how it answers
 * taps, drags, waiting and the back key. Start takes the state to begin from: a catalogue, owned
 * packs with their levels, earlier visits or saved settings. A test then acts, steps frames so the
 * scene can react, and reads the live scene, the profile, the item manager, the preview dialog and
 * the requests the rig's cloud has seen. A download stays pending until the test completes it, so
 * request, answer and scene change can be checked in order.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Tests.Store.StoreFixtures;
using static Glimmerly.Game.Tests.Store.StoreRig;

namespace Glimmerly.Game.Tests.Store;

/// <summary>The store scene on the real game: its rows, the packs in play, launching, re-downloading, the tutorial, the wobble and the back key.</summary>
public sealed class StoreSceneTests
{
    /// <summary>
    /// Row 0 is listed out of column order (130 in column 2, 131 in 1, 199 in 0), so the expected
    /// 199, 131, 130 can come from sorting alone. Packs 11, 77 and 126 are owned and must drop out
    /// of their rows; 134 has row -1 and must turn up in none of the rows checked.
    /// </summary>
    private static readonly string s_catalogue = Catalogue(
        Entry(11, row: 3), Entry(77, row: 0), Entry(126, row: 1),
        Entry(130, row: 0, col: 2), Entry(131, row: 0, col: 1), Entry(132, row: 1), Entry(133, row: 4), Entry(134, row: -1),
        Entry(199, row: 0, col: 0));

    [Fact]
    public void TheRowsShowTheUnownedPacksInColumnOrder_AndTheUnfinishedOwnedPacksGoInPlay()
    {
        using var rig = Start(catalogue: s_catalogue);
        Assert.Equal([199, 131, 130], Ids(S.m_scrollRow[0]));
        Assert.Equal([132], Ids(S.m_scrollRow[1]));
        Assert.Empty(Ids(S.m_scrollRow[2]));
        Assert.Empty(Ids(S.m_scrollRow[3])); // 11 is owned
        Assert.Equal([11, 77, 126], Ids(S.m_scrollInPlay));
        Assert.All(Cards(S.m_scrollRow[0]), c => Assert.Equal((tStoreScene.storeItemButtonName, c.m_packID), (c.Name, c.m_ID)));
        Assert.All(Cards(S.m_scrollInPlay), c => Assert.Equal((tStoreScene.packButtonName, c.m_packID), (c.Name, c.m_ID)));
        Assert.Equal("Pack 131", Card(131).m_titleText!.GetString());
        Assert.Same(Manager.GetBuiltInIcon(131), Card(131).GetPicture());

        // Pack 199 has no picture anywhere: once its card has asked for one, the next rebuild leaves it out.
        Assert.False(Manager.GetStoreItemFromID(199)!.HasIcon());
        // A completed pack leaves the packs in play.
        Profile.GetPackFromID(77)!.m_level = 100;
        // Marking a list dirty does not rebuild it on the spot; the frames stepped below do, so
        // the lists may be read only after them.
        S.StoreItemsDirty(true);
        S.PacksInPlayDirty(true);
        rig.Host.Step(2);
        Assert.Equal([131, 130], Ids(S.m_scrollRow[0]));
        Assert.Equal([11, 126], Ids(S.m_scrollInPlay));

        // The profile tells the store through its screen link when the owned packs change.
        Profile.AddPack(131, false);
        // Goes through the shared screen link instead of calling the scene, which proves that the
        // link reaches the open store.
        tGameLinks.s_screens!.SetStoreItemsDirty();
        tGameLinks.s_screens.SetStorePacksInPlayDirty();
        rig.Host.Step(2);
        Assert.Equal([130], Ids(S.m_scrollRow[0]));
        Assert.Contains(131, Ids(S.m_scrollInPlay));
    }

    [Fact]
    public void TheBadgeShowsTheNextPictureNumber_AndACompletedPackItsMark()
    {
        // The badge shows the level plus one: 41 pictures done gives "42".
        using var rig = Start(packs: [(11, 41), (77, 0)]);
        var card = Card(11);
        Assert.Equal("42", card.m_levelNumObj!.Text);
        Assert.True(card.m_rankObj!.ActiveSelf);
        Assert.False(card.m_tickObj!.ActiveSelf);
        Profile.GetPackFromID(11)!.m_level = 100;
        // No list is marked dirty here, and the same card object is read again: a card follows its
        // pack's level by itself within a frame.
        rig.Host.Step();
        Assert.False(card.m_rankObj.ActiveSelf);
        Assert.True(card.m_tickObj.ActiveSelf);
    }

    [Fact]
    public void TappingAnOwnedPackOpensItsGame_AndOnlyItsStorePictureStaysLoaded()
    {
        using var rig = Start();
        // Pack 134's picture has to be loaded before the tap, or finding it gone at the end would
        // prove nothing.
        Assert.NotNull(Manager.GetStoreItemFromID(134)!.GetIconRaw());
        rig.Tap(Card(77).GameObject);
        Assert.Equal(77, Profile.GetCurrentPackID());
        Assert.True(rig.Host.StepUntil(() => rig.Host.World.Scenes.ActiveScene.Name == tStoreCommonScene.c_gameScene, 120));
        Assert.Equal(77, Manager.GetPackZip()!.GetPackID());
        // Walks the manager's whole item list by index, so a picture still marked as required for
        // any other pack makes the comparison fail.
        var required = Enumerable.Range(0, Manager.GetNumStoreItems()).Select(Manager.GetStoreItemFromIndex).Where(i => i.m_bPicRequired);
        Assert.Equal([77], required.Select(i => i.m_packID));
        Assert.Null(Manager.GetStoreItemFromID(134)!.GetIconRaw());
    }

    [Fact]
    public void AnOwnedPackWithoutItsArchiveShowsFaded_AndATapOffersToDownloadIt()
    {
        // Pack 131 is owned at level 5 but has no archive; 11 is the control that must stay fully
        // opaque.
        using var rig = Start(packs: [(11, 0), (77, 0), (126, 0), (131, 5)]);
        var card = Card(131);
        Assert.Equal(0.5f, card.m_picObj!.GetComponent<MeshRenderer>()!.Material!.Color.A);
        Assert.Equal(1f, Card(11).m_picObj!.GetComponent<MeshRenderer>()!.Material!.Color.A);

        rig.Tap(card.GameObject);
        rig.Host.Step();
        var box = tMessageBox.Get()!;
        Assert.Equal((tMessageBox.eType.OkCancel, tStoreScene.eState.ReloadPack), (box.m_type, rig.State));
        // The forced flag tells this question from the one a long press asks, which reaches the
        // same ReloadPack state with the flag false.
        Assert.True(S.m_bReloadForced);
        // The preview picture is requested while the question is still open, before the player has
        // answered.
        Assert.Contains("packpreviewimages/131.jpg", rig.Cloud.Requests);
        box.OnYesButtonClicked();
        rig.Host.Step(2);

        // The dialog downloads at once, charges nothing and opens the pack.
        Assert.Equal(tPreviewDialog.eState.Downloading, Dialog.GetState());
        // The request must be pending before it can be completed, so the test waits for it first.
        Assert.True(rig.StepUntil(() => rig.Cloud.IsPending("packs/131.zip")));
        rig.Cloud.Complete("packs/131.zip");
        Assert.True(rig.StepUntil(() => rig.Host.World.Scenes.ActiveScene.Name == tStoreCommonScene.c_gameScene));
        Assert.Equal(97, Profile.m_coins);
        // The level is still 5: downloading the archive again keeps the player's progress.
        Assert.Equal(5, Profile.GetPackFromID(131)!.m_level);
    }

    [Fact]
    public void ALongPressOnAnOwnedPackOffersARedownload_AndCancelLeavesEverythingAsItWas()
    {
        using var rig = Start();
        rig.LongPress(Card(77).GameObject);
        var box = tMessageBox.Get()!;
        Assert.Equal(tStoreScene.eState.ReloadPack, rig.State);
        Assert.False(S.m_bReloadForced);
        // The long press has already made 77 the current pack, before the question is answered;
        // cancelling is not what sets it.
        Assert.Equal(77, Profile.GetCurrentPackID());
        box.OnNoButtonClicked();
        rig.Host.Step(2);
        Assert.Equal(tStoreScene.eState.Open, rig.State);
        Assert.False(Dialog.IsShowing());
        // The archive is never asked for, so the one already there is not replaced.
        Assert.DoesNotContain("packs/77.zip", rig.Cloud.Requests);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheFirstVisitShowsTheOverlay_TheSecondTheHelpBox_LaterOnesNeither(int visits)
    {
        using var rig = Start(visits: visits);
        // Gives the overlay time to fade in to its full 0.75 alpha before it is read.
        rig.Host.StepSeconds(0.7f);
        var tutorial = S.m_tutorial!;
        var box = tMessageBox.Get()!;
        Assert.Equal(visits == 0 ? 0.75f : 0f, tutorial.GetAlpha(), 3);
        Assert.Equal(visits == 0, tutorial.m_tutorialTexts.All(t => t.GameObject.ActiveSelf));
        Assert.Equal(visits != 0, S.m_titleNormal!.ActiveSelf);
        Assert.False(S.m_titleTutorial!.ActiveSelf);
        // The box object exists on each of the visits, so its state and type are checked, not its
        // presence.
        Assert.Equal(visits == 1, box.m_state.GetMain() == tMessageBox.eState.Open && box.m_type == tMessageBox.eType.Ok);
        // Only the first visit centres the player's packs.
        Assert.Equal(visits == 0, S.m_bCentralizeScroll);
        if (visits == 1)
        {
            Assert.Equal(tStoreScene.eState.ShopTutorial2, rig.State);
            // The visit count has moved from 1 to 2 while the help box is still open, so it does
            // not depend on the player pressing OK.
            Assert.Equal(2, Profile.FirstTimeInStore());
            box.OnOkButtonClicked();
            rig.Host.Step(2);
        }
        // With the overlay showing, the first visit is in the Open state too; the help box alone
        // has a state of its own, left by its OK.
        Assert.Equal(tStoreScene.eState.Open, rig.State);
    }

    /// <summary>
    /// The times close in on each start: nothing at 4.9 s, row 0 at 5.1 s, row 1 at 7.1 s, after
    /// which row 2 is next in turn.
    /// </summary>
    [Fact]
    public void IdleRowsWobbleOneAfterAnotherUntilTheWobbleIsKilled()
    {
        using var rig = Start();
        Animator Row(int r) => S.m_scrollRow[r]!.GetComponent<Animator>()!;
        rig.Host.StepSeconds(4.9f);
        Assert.All(Enumerable.Range(0, 4), r => Assert.False(Row(r).IsInState(tStoreScene.wobbleTrigger)));
        rig.Host.StepSeconds(0.2f);
        Assert.True(Row(0).IsInState(tStoreScene.wobbleTrigger));
        rig.Host.StepSeconds(2f);
        Assert.True(Row(1).IsInState(tStoreScene.wobbleTrigger));
        Assert.Equal(2, S.m_nextFidgetRow);
    }

    [Fact]
    public void ScrollingARowForSaleKillsTheWobbleForGood()
    {
        using var rig = Start();
        // The drag works in screen pixels while the card has a world position, so the start point
        // is converted first.
        var from = rig.ToScreen(Card(130).Transform.Position);
        rig.Host.Drag(from.X, from.Y, from.X + 200, from.Y, 12);
        Assert.False(S.m_bFidgetActive);
        // The saved 1 is what keeps the wobble off in later runs; the next test starts from that
        // same key.
        Assert.Equal(1, rig.Host.Services.Find<ISaveStore>()!.GetInt(tStoreScene.killFidgetKey));
        Assert.False(Dialog.IsShowing()); // a drag is no tap
    }

    [Fact]
    public void AWobbleKilledOnceStaysOffAfterARestart()
    {
        using var rig = Start(save: s => s.SetInt(tStoreScene.killFidgetKey, 1));
        Assert.False(S.m_bFidgetActive);
        // Six seconds is past the five after which row 0 would otherwise have wobbled.
        rig.Host.StepSeconds(6f);
        Assert.False(S.m_scrollRow[0]!.GetComponent<Animator>()!.IsInState(tStoreScene.wobbleTrigger));
    }

    [Fact]
    public void TheBackKeyQuitsAfterSixFramesWithoutAQuestion()
    {
        using var rig = Start();
        rig.Host.Back();
        rig.Host.Step(5);
        Assert.False(rig.Host.World.QuitRequested);
        // Five frames must pass without a quit, then the request has to come within four more.
        Assert.True(rig.Host.StepUntil(() => rig.Host.World.QuitRequested, 4));
        Assert.Equal(tStoreScene.eState.CloseApp, rig.State);
        Assert.Equal(tMessageBox.eState.Closed, (tMessageBox.eState)tMessageBox.Get()!.m_state.GetMain());
    }

    [Fact]
    public void AfterTwoSecondsOpenTheStoreStartsTheCatalogueRefresh()
    {
        using var rig = Start();
        // The refresh must start between the two checks, at 1.5 s and at 2.5 s.
        rig.Host.StepSeconds(1.5f);
        Assert.DoesNotContain("store/store.json", rig.Cloud.Requests);
        rig.Host.StepSeconds(1f);
        Assert.Contains("store/store.json", rig.Cloud.Requests);
    }

    [Fact]
    public void ATapOnAPackThatLeftTheCatalogueOpensNothing()
    {
        using var rig = Start();
        var card = Card(134);
        // The item goes without marking the lists dirty, so the card stays on screen and the tap
        // arrives with an ID the manager can no longer find. The card is fetched beforehand for
        // the same reason.
        Manager.m_storeItems.RemoveAll(i => i.m_packID == 134);
        rig.Tap(card.GameObject);
        Assert.False(Dialog.IsShowing());
        Assert.DoesNotContain("packpreviewimages/134.jpg", rig.Cloud.Requests);
    }
}
