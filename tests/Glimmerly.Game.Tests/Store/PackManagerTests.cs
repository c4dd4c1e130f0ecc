/*
 * Runs the pack manager against a fake cloud and a settable clock, without the store's scenes. A
 * test gives the world a built-in catalogue, serves files under their cloud paths, starts a
 * refresh or a download, and steps until the manager settles. Requests finish by themselves when
 * AutoComplete is on; otherwise the test completes, fails or cancels them one at a time, which
 * lets it look at the state while a download is under way. Results are read from the listed packs,
 * the player's coins and the files on disk.
 */
using Glimmerly.Game.Packs;
using Glimmerly.Game.Player;
using Glimmerly.Game.Tests.Data;
using Glimmerly.TestSupport;
using static Glimmerly.Game.Tests.Store.StoreFixtures;

namespace Glimmerly.Game.Tests.Store;

/// <summary>The catalogue refresh, the icon fetch and the pack purchases of the pack manager.</summary>
[Collection(DataCollection.Name)]
public sealed class PackManagerTests
{
    private const string StorePath = "store/store.json";

    /// <summary>The player's store-icons time stamp of a new profile, in seconds since 1970 (UTC).</summary>
    private static long DefaultStamp => (long)(tPlayer.s_defaultStoreImagesTime.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;

    [Fact]
    public void AFirstStartListsTheBuiltInCatalogue_ARefreshReplacesItAndFetchesOnlyNewerIcons()
    {
        // Packs 3 and 8 are in the catalogue but not offered: one is limited to "fr," and the
        // other has no languages value.
        var builtIn = Catalogue(Entry(1), Entry(2, row: 1), Entry(3, languages: "fr,"), Entry(8, languages: null));
        using var w = new PackWorld(builtIn);
        Assert.Equal([1, 2], w.Listed());
        // The built-in catalogue is not written out; this file appears only after a download.
        Assert.False(File.Exists(w.Manager.GetCataloguePath()));

        var stamp = DefaultStamp;
        // Against the player's stamp, 4 is equal, 6 is older, and 5 and 7 are newer. Pack 9 is
        // newer too, but is limited to "de,", so it is neither listed nor has its icon fetched.
        var downloaded = Catalogue(Entry(4, imagets: stamp), Entry(5, imagets: stamp + 1), Entry(6, imagets: stamp - 100),
            Entry(7, imagets: stamp + 5000), Entry(9, imagets: stamp + 9, languages: "de,"));
        w.Cloud.Serve(StorePath, DataFixtures.Text(downloaded))
            .Serve("packimages/5.png", DataFixtures.Png(5, 5)).Serve("packimages/7.png", DataFixtures.Png(7, 7));
        w.Cloud.AutoComplete = true;
        w.Manager.StartPlay();
        Assert.True(w.Settle());

        Assert.Equal([4, 5, 6, 7], w.Listed());
        Assert.Equal(downloaded, File.ReadAllText(w.Manager.GetCataloguePath()));
        // Only the icons stamped after the last fetch were asked for; one second later counts, the same second does not.
        Assert.Equal(["packimages/5.png", "packimages/7.png", StorePath], w.Cloud.Requests.Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(w.Manager.GetPackPicsPath(), "5.png")));
        Assert.False(File.Exists(Path.Combine(w.Manager.GetPackPicsPath(), "4.png")));
        // The stamp moves to the time of the fetch, not to the newest icon's own stamp, which lies
        // 5000 seconds after the old one for pack 7.
        Assert.Equal(w.Now, w.Player.GetStoreImagesTimeStamp());
        Assert.True(w.Data.ConsoleHas("Store Items Needing Image Count: 2"));
        Assert.True(w.Data.ConsoleHas("GetPackImagesFromFirebase | All pack icons downloaded"));

        // The next start reads the downloaded catalogue.
        w.Manager.LoadLocalStoreItems();
        Assert.Equal([4, 5, 6, 7], w.Listed());
    }

    [Fact]
    public void ACatalogueOfNewIconsIsCheckedAFewAtATime_AndEveryOneIsKept()
    {
        var stamp = DefaultStamp;
        using var w = new PackWorld(Catalogue(Entry(1)));
        // Nine icons, for packs 4 to 12, each stamped later than the player's last fetch, so all
        // of them are due in one refresh.
        var ids = Enumerable.Range(4, 9).ToArray();
        w.Cloud.Serve(StorePath, DataFixtures.Text(Catalogue(ids.Select(id => Entry(id, imagets: stamp + id)).ToArray())));
        foreach (var id in ids) w.Cloud.Serve($"packimages/{id}.png", DataFixtures.Png(id, id));
        w.Cloud.AutoComplete = true;
        w.Manager.StartPlay();
        Assert.True(w.Settle());
        Assert.All(ids, id => Assert.True(File.Exists(Path.Combine(w.Manager.GetPackPicsPath(), $"{id}.png"))));
        Assert.True(w.Data.ConsoleHas("GetPackImagesFromFirebase | All pack icons downloaded"));
        // The flag must drop once the last icon is done, or the refresh would never count as
        // finished.
        Assert.False(w.Manager.m_bStoreDownloading);
    }

    [Fact]
    public void AnIconThatFailsStillAdvancesTheTimeStamp_AndABrokenOneIsNotKept()
    {
        var stamp = DefaultStamp;
        using var w = new PackWorld(Catalogue(Entry(1)));
        // The two icons fail in different ways: nothing is served for pack 4, and pack 5 gets
        // three bytes that are no picture.
        w.Cloud.Serve(StorePath, DataFixtures.Text(Catalogue(Entry(4, imagets: stamp + 1), Entry(5, imagets: stamp + 1))))
            .Serve("packimages/5.png", [1, 2, 3]);
        w.Cloud.AutoComplete = true;
        w.Manager.StartPlay();
        Assert.True(w.Settle());
        Assert.True(w.Data.ConsoleHas("GetPackImagesFromFirebase | Download error"));
        Assert.False(File.Exists(Path.Combine(w.Manager.GetPackPicsPath(), "5.png")));
        // The stamp advances in spite of both failures, so one icon that cannot be had does not
        // make each refresh fetch the others again.
        Assert.Equal(w.Now, w.Player.GetStoreImagesTimeStamp());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not json")]
    [InlineData("no packs")]
    public void AFailedOrUnreadableRefreshKeepsThePreviousCatalogue(string what)
    {
        using var w = new PackWorld(Catalogue(Entry(1)));
        // A first refresh succeeds, so the copy to be kept is a downloaded catalogue and not the
        // built-in one.
        var good = Catalogue(Entry(4), Entry(5));
        w.Cloud.Serve(StorePath, DataFixtures.Text(good));
        w.Cloud.AutoComplete = true;
        w.Manager.StartPlay();
        Assert.True(w.Settle());
        Assert.Equal([4, 5], w.Listed());

        // The three failures reach different steps: no file at all, JSON that breaks off, and
        // valid JSON without a list of packs.
        if (what == "missing") w.Cloud.Remove(StorePath);
        else w.Cloud.Serve(StorePath, DataFixtures.Text(what == "not json" ? "{\"packs\": [ {\"packID\": 3" : "{\"items\": []}"));
        w.Manager.StartPlay();
        // The count includes the first refresh. Waiting for the second request makes sure that
        // Settle does not return before the new refresh has begun.
        Assert.True(w.StepUntil(() => w.Cloud.Requests.Count(r => r == StorePath) == 2));
        Assert.True(w.Settle());
        Assert.Equal([4, 5], w.Listed());
        Assert.Equal(good, File.ReadAllText(w.Manager.GetCataloguePath()));
        // The pattern would also match a temporary file such as Packs.txt.download, so a single
        // name proves that nothing was left over.
        Assert.Equal([tPackManager.catalogueFileName], Directory.GetFiles(w.Manager.GetPacksPath(), "Packs*").Select(Path.GetFileName));
    }

    [Fact]
    public void ABoughtPackIsChargedOnlyOnceItsArchiveHasArrived_AndARedownloadChargesNothing()
    {
        using var w = new PackWorld(Catalogue(Entry(1), Entry(9, coins: 40, purchaseType: 1)));
        w.Cloud.Serve("packs/9.zip", Archive("Nine"));
        w.Player.m_coins = 100;
        Assert.True(w.Manager.StartPackDownload(9, false));
        // Ten frames pass with the archive held back: the coins are untouched, while the price of
        // 40 is counted as pending.
        w.Frame(10);
        Assert.Equal(100, w.Player.m_coins);
        Assert.Equal(40, w.Manager.GetPendingCharges());
        Assert.Equal(tPackManager.eState.DownloadingPack, (tPackManager.eState)w.Manager.m_state.GetMain());

        w.Cloud.Complete("packs/9.zip");
        Assert.True(w.Settle());
        Assert.Equal(60, w.Player.m_coins);
        Assert.Equal(0, w.Manager.GetPendingCharges());
        Assert.True(w.Player.GetPackFromID(9)!.m_bZipExists);
        // The value is read from a store opened anew, which shows that the charge was saved and
        // not only changed in memory.
        Assert.Equal(60, w.Data.ReopenStore().GetInt("Coins"));

        // Downloading an owned pack again: no charge, and it keeps its place in the list.
        w.Player.AddPack(1, false);
        // Another pack was added just before, so the place in the list means something: a second
        // download that removed and added pack 9 could move it.
        var place = w.Player.m_packs.FindIndex(p => p.m_packID == 9);
        Assert.True(w.Manager.StartPackDownload(9, true));
        Assert.Equal(0, w.Manager.GetPendingCharges());
        w.Cloud.Complete("packs/9.zip");
        Assert.True(w.Settle());
        Assert.Equal(60, w.Player.m_coins);
        Assert.Equal(place, w.Player.m_packs.FindIndex(p => p.m_packID == 9));
        Assert.False(w.Manager.StartPackDownload(77, false)); // not in the catalogue
    }

    [Fact]
    public void ADownloadThatFailsHalfWayLeavesNoArchiveChargesNothingAndCanBeRetried()
    {
        using var w = new PackWorld(Catalogue(Entry(1), Entry(9, coins: 40, purchaseType: 1)));
        w.Cloud.Serve("packs/9.zip", Archive("Nine"));
        w.Player.m_coins = 100;
        w.Manager.StartPackDownload(9, false);
        w.Cloud.ReportProgress("packs/9.zip", 0.3);
        // The transfer breaks off after progress was reported. No archive, charge or pending
        // amount may stay, or the player would pay for nothing or have fewer coins to spend.
        w.Cloud.FailHalfway("packs/9.zip");
        Assert.True(w.Settle());
        var item = w.Manager.GetStoreItemFromID(9)!;
        Assert.True(item.PackDownloadFailed());
        Assert.Equal(100, w.Player.m_coins);
        Assert.Null(w.Player.GetPackFromID(9));
        Assert.False(File.Exists(tPackZip.GetZipName(9)));
        Assert.Equal(0, w.Manager.GetPendingCharges());

        w.Manager.StartPackDownload(9, false);
        // Starting again clears the failure mark on the same item at once, before the new attempt
        // has ended.
        Assert.False(item.PackDownloadFailed());
        w.Cloud.Complete("packs/9.zip");
        Assert.True(w.Settle());
        Assert.Equal(60, w.Player.m_coins);
        Assert.True(w.Manager.InitPack(9));
    }

    [Fact]
    public void AFailedRedownloadKeepsTheOldArchive()
    {
        // The default pack puts an archive in place first, so there is an old copy to lose.
        using var w = new PackWorld(Catalogue(Entry(1)), defaults: [1]);
        var before = File.ReadAllBytes(tPackZip.GetZipName(1));
        w.Cloud.Serve("packs/1.zip", Archive("Newer"));
        w.Manager.StartPackDownload(1, true);
        w.Cloud.Cancel("packs/1.zip");
        Assert.True(w.Settle());
        Assert.Equal(before, File.ReadAllBytes(tPackZip.GetZipName(1)));
        Assert.True(w.Manager.InitPack(1));
    }

    [Fact]
    public void ADownloadWhosePackLeavesTheCatalogueEndsWithoutACharge()
    {
        using var w = new PackWorld(Catalogue(Entry(1), Entry(9, coins: 40, purchaseType: 1)));
        // The refreshed catalogue lists only pack 1, so pack 9 disappears while its archive is
        // still on the way.
        w.Cloud.Serve("packs/9.zip", Archive("Nine")).Serve(StorePath, DataFixtures.Text(Catalogue(Entry(1))));
        w.Player.m_coins = 100;
        w.Manager.StartPackDownload(9, false);
        w.Manager.StartStoreDownload();
        // Only the catalogue is completed. The archive's request is still open when the new list
        // takes over, and it is the manager that must end it.
        w.Cloud.Complete(StorePath);
        Assert.True(w.Settle());
        Assert.False(w.Cloud.IsPending("packs/9.zip")); // the download was stopped
        Assert.Equal(100, w.Player.m_coins);
        Assert.Null(w.Player.GetPackFromID(9));
        Assert.False(File.Exists(tPackZip.GetZipName(9)));
    }

    [Fact]
    public void ARefreshThatStillListsThePackLetsItsDownloadFinish()
    {
        using var w = new PackWorld(Catalogue(Entry(1), Entry(9, coins: 40, purchaseType: 1)));
        // Pack 9 stays listed but now costs 45 where the player agreed to 40, so 60 coins left
        // shows the old price and 55 would show the new one.
        w.Cloud.Serve("packs/9.zip", Archive("Nine")).Serve(StorePath, DataFixtures.Text(Catalogue(Entry(1), Entry(9, coins: 45, purchaseType: 1))));
        w.Player.m_coins = 100;
        w.Manager.StartPackDownload(9, false);
        w.Manager.StartStoreDownload();
        w.Cloud.Complete(StorePath);
        // The refresh has to be finished before the archive arrives, so that the charge is made
        // with the new price already loaded.
        Assert.True(w.StepUntil(() => !w.Manager.m_bStoreDownloading));
        w.Cloud.Complete("packs/9.zip");
        Assert.True(w.Settle());
        // The price the player agreed to is the one charged.
        Assert.Equal(60, w.Player.m_coins);
        Assert.NotNull(w.Player.GetPackFromID(9));
    }

    [Fact]
    public void AResumeRefreshesTheCatalogueOnlyAfterFiveMinutesWithoutOne()
    {
        using var w = new PackWorld(Catalogue(Entry(1)));
        w.Cloud.Serve(StorePath, DataFixtures.Text(Catalogue(Entry(1))));
        w.Cloud.AutoComplete = true;
        // Counts the catalogue requests so far; icons and packs have other paths and do not
        // disturb the count.
        int Refreshes() => w.Cloud.Requests.Count(r => r == StorePath);

        w.Now = w.Now.AddMinutes(4);
        w.World.SetPaused(true);
        w.World.SetPaused(false);
        w.Frame(3);
        Assert.Equal(0, Refreshes());
        // The resume was noticed, so the missing request comes from the time rule and not from a
        // pause that went unseen.
        Assert.True(w.Data.ConsoleHas("StoreManagerUnPaused"));

        // Four and two minutes make six since the start, which is over the limit; the earlier
        // resume did not restart the count.
        w.Now = w.Now.AddMinutes(2);
        w.World.SetPaused(true);
        w.World.SetPaused(false);
        Assert.True(w.Settle());
        w.Frame(3);
        Assert.Equal(1, Refreshes());
        // The clock has not moved since the refresh, so another resume asks for nothing.
        w.World.SetPaused(true);
        w.World.SetPaused(false);
        w.Frame(3);
        Assert.Equal(1, Refreshes());
    }

    [Fact]
    public void APreviewDownloadIsWatchedUntilItArrives()
    {
        using var w = new PackWorld(Catalogue(Entry(1)));
        // The bytes are a PNG under a .jpg name, and the preview still loads, so the content
        // decides and not the extension.
        w.Cloud.Serve("packpreviewimages/1.jpg", DataFixtures.Png(4, 3));
        // Pack 2 is not in the catalogue, so no download starts and the call returns false.
        Assert.False(w.Manager.StartPreviewDownload(2));
        Assert.True(w.Manager.StartPreviewDownload(1));
        Assert.True(w.Manager.m_bDownloadingPreview);
        w.Cloud.Complete("packpreviewimages/1.jpg");
        // The manager notices the arrival while frames are stepped, so the flag is waited for and
        // not read straight after Complete.
        Assert.True(w.StepUntil(() => !w.Manager.m_bDownloadingPreview));
        Assert.True(w.Data.ConsoleHas("Download preview complete"));
        Assert.NotNull(w.Manager.GetStoreItemFromID(1)!.GetPreview());
    }
}
