/*
 * Follows a catalogue entry from its JSON to what the store shows and downloads. The reading tests
 * create a world, fill a tStoreItem through Init and compare its fields, texts and price. The
 * picture and download tests use a PackWorld, whose manager builds the items from a whole
 * catalogue and whose Cloud holds each request until the test completes it or turns on
 * AutoComplete. Downloads advance as frames are stepped, so their results are awaited with
 * StepUntil and not read straight after the start.
 */
using System.Text.Json.Nodes;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Tests.Data;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;
using static Glimmerly.Game.Tests.Store.StoreFixtures;

namespace Glimmerly.Game.Tests.Store;

/// <summary>One catalogue entry: how it is read, its texts for the device locale, its price and its pictures.</summary>
[Collection(DataCollection.Name)]
public sealed class CatalogueTests
{
    [Theory]
    [InlineData("12", 12)]
    [InlineData("\"34\"", 34)]
    [InlineData("\" 7 \"", 7)]
    [InlineData("\"-3\"", -3)]
    [InlineData("40.0", 40)]
    [InlineData("2.5", 0)]
    [InlineData("\"abc\"", 0)]
    [InlineData("\"\"", 0)]
    [InlineData("null", 0)]
    [InlineData("true", 0)]
    [InlineData("[1]", 0)]
    [InlineData("99999999999", 0)]
    public void IntegersAreNumbersOrNumericStrings_AnythingElseReadsAsZero(string json, int expected)
    {
        var item = new tStoreItem();
        TestWorld.Create();
        // The same value goes under four keys, so all four fields must follow one rule. 40.0 is
        // whole and reads as 40, but 2.5 is not cut to 2, and 99999999999 does not fit an int, so
        // both read as 0.
        item.Init(JsonNode.Parse("{\"packID\": " + json + ", \"coins\": " + json + ", \"imagets\": " + json + ", \"rowNum\": " + json + "}"));
        Assert.Equal((expected, expected, expected, expected), (item.m_packID, item.m_coins, item.m_imageTS, item.m_row));
    }

    [Fact]
    public void AnEntryIsReadKeyByKey_MissingTextsAreNone()
    {
        TestWorld.Create();
        var item = new tStoreItem();
        Assert.True(item.Init(Entry(42, row: 2, col: 5, coins: 60, purchaseType: 1, imagets: 1767225600, languages: null,
            extra: [("fr_title", "Quarante-deux"), ("nb_description", "Beskrivelse"), ("unknown", 1)])));
        Assert.Equal((42, 2, 5, 60, 1, 1767225600), (item.m_packID, item.m_row, item.m_column, item.m_coins, item.m_purchaseType, item.m_imageTS));
        Assert.Equal(("Pack 42", "First part.|Second part.", "packpreviewimages/42.jpg", "packs/42.zip"),
            (item.m_title, item.m_description, item.m_previewURL, item.m_zipURL));
        // Each language has a fixed slot in these arrays: fr is the third and nb the last. A key
        // that is absent leaves null, which differs from a text that is present but empty.
        Assert.Equal(new string?[] { null, null, "Quarante-deux", null, null, null, null, null }, item.m_locTitle);
        Assert.Equal(new string?[] { null, null, null, null, null, null, null, "Beskrivelse" }, item.m_locDescription);
        Assert.Equal("", item.GetLanguageAvailable());
        Assert.True(item.HasIcon());

        // Not even the entry's keys: everything reads as zero or none.
        var empty = new tStoreItem();
        // An array in place of an object is still accepted: Init returns true and the fields keep
        // their empty values.
        Assert.True(empty.Init(JsonNode.Parse("[]")));
        Assert.Equal((0, 0, null), (empty.m_packID, empty.m_coins, empty.m_title));
    }

    [Theory]
    [InlineData("en-US", "American")]
    [InlineData("en-GB", "English")]
    [InlineData("en", "English")]
    [InlineData("pt-BR", "English")]
    [InlineData("fr-FR", "")]
    [InlineData("de-DE", "Default")]
    public void TheTitleIsTheDeviceLanguagesWhenGiven_EvenEmpty_ElseTheDefault(string locale, string expected)
    {
        TestWorld.Create();
        // The result is dropped because the call is made for the locale it leaves in static state,
        // which GetTitle and GetDescription then follow. That is also why the statics are reset at
        // the end.
        tLocalization.GetLocaleCode(locale);
        var item = new tStoreItem();
        item.Init(Entry(1, title: "Default", extra: [("en_title", "English"), ("enus_title", "American"), ("fr_title", ""),
            ("de_description", "Beschreibung")]));
        // fr-FR has a title that is empty, and it wins over the default. de-DE has none and falls
        // back to the default, while pt-BR gets the English text.
        Assert.Equal(expected, item.GetTitle());
        // Title and description are chosen separately: de-DE shows the default title beside its
        // own German description.
        Assert.Equal(locale == "de-DE" ? "Beschreibung" : "First part.|Second part.", item.GetDescription());

        // Without a per-language title the default title serves every device.
        var plain = new tStoreItem();
        plain.Init(Entry(2, title: "Only"));
        Assert.Equal("Only", plain.GetTitle());
        tLocalization.ResetStatics();
    }

    [Theory]
    [InlineData("en,fr,", "fr", true)]
    [InlineData("en,fr,", "de", false)]
    [InlineData("en,fr,", "en-us", false)]
    [InlineData("en,en-us,", "en-us", true)]
    [InlineData("en,fr", "fr", false)]
    [InlineData(null, "en", false)]
    public void AnEntryIsListedWhenItsLanguagesHoldTheLocaleFollowedByAComma(string? languages, string locale, bool listed)
    {
        TestWorld.Create();
        var item = new tStoreItem();
        item.Init(Entry(1, languages: languages));
        // The comma is part of the match. It keeps "en-us" from being found in "en,fr,", and it
        // also means that the last language counts only with a comma after it: "en,fr" does not
        // list fr.
        Assert.Equal(listed, item.IsListedFor(locale));
    }

    [Theory]
    [InlineData(0, 50, true, 0)]
    [InlineData(1, 50, false, 50)]
    [InlineData(2, 0, false, 0)]
    public void APriceIsChargedOnlyForAPaidEntry(int purchaseType, int coins, bool free, int price)
    {
        TestWorld.Create();
        var item = new tStoreItem();
        item.Init(Entry(1, coins: coins, purchaseType: purchaseType));
        // The purchase type decides, not the coins. Type 0 is free and costs 0 even with 50 coins
        // given, while type 2 with 0 coins is not free although its price is 0.
        Assert.Equal((free, price), (item.IsFree(), item.GetCoins()));
    }

    [Theory]
    [InlineData("One part", "One part", "")]
    [InlineData("First|Second|Third", "First", "Second\nThird")]
    [InlineData("First|", "First", "")]
    public void ADescriptionsFirstPartStandsAlone_TheOthersTakeALineEach(string description, string first, string rest)
    {
        // The first bar divides the text and later bars become line breaks, so
        // "First|Second|Third" gives "First" and "Second\nThird". A bar at the end leaves an empty
        // rest.
        Assert.Equal((first, rest), tPreviewDialog.SplitDescription(description));
    }

    [Fact]
    public void AnIconComesFromTheLocalCopy_ThenTheBuiltInPicture_AndOnlyTheLocalOneIsReleased()
    {
        // The four entries cover the cases: 1 has a local copy, 2 a built-in picture, 3 neither,
        // and 4 a built-in picture beside a damaged copy. The local picture is 6 wide and the
        // built-in ones 8, so the width tells which was used.
        using var w = new PackWorld(Catalogue(Entry(1), Entry(2), Entry(3), Entry(4)), storePics: [2, 4]);
        File.WriteAllBytes(Path.Combine(w.Manager.GetPackPicsPath(), "1.png"), DataFixtures.Png(6, 6));
        File.WriteAllBytes(Path.Combine(w.Manager.GetPackPicsPath(), "4.png"), [1, 2, 3]);
        w.Manager.LoadLocalStoreItems();
        var (local, builtIn, none, broken) = (w.Manager.GetStoreItemFromID(1)!, w.Manager.GetStoreItemFromID(2)!,
            w.Manager.GetStoreItemFromID(3)!, w.Manager.GetStoreItemFromID(4)!);

        foreach (var item in new[] { local, builtIn, none, broken }) item.SetPicRequired(true);
        Assert.Equal((6, false), (local.GetIconRaw()!.Width, local.IconIsResource()));
        Assert.Equal((8, true), (builtIn.GetIconRaw()!.Width, builtIn.IconIsResource()));
        Assert.Equal((8, true), (broken.GetIconRaw()!.Width, broken.IconIsResource())); // the damaged copy is passed over
        // Neither a copy nor a built-in picture: the item shows the blank pack and loses its place in the store.
        Assert.Null(none.GetIconRaw());
        Assert.False(none.HasIcon());
        Assert.Same(w.Manager.GetBlankPackTexture(), none.GetIcon());

        // Releasing and asking again: the local copy is read anew, the built-in picture is the same shared one.
        var (firstLocal, firstBuiltIn) = (local.GetIconRaw(), builtIn.GetIconRaw());
        foreach (var item in new[] { local, builtIn }) item.SetPicRequired(false);
        // Once released, the raw icon is null, but GetIcon still returns the blank pack, so a
        // caller that draws it has a texture.
        Assert.Null(local.GetIconRaw());
        Assert.Same(w.Manager.GetBlankPackTexture(), local.GetIcon());
        foreach (var item in new[] { local, builtIn }) item.SetPicRequired(true);
        Assert.NotSame(firstLocal, local.GetIconRaw());
        Assert.Same(firstBuiltIn, builtIn.GetIconRaw());
    }

    [Fact]
    public void AnArchiveDownloadReachesOneOnlyWhenItEnds_AndASecondOneStartsAgainFromZero()
    {
        using var w = new PackWorld(Catalogue(Entry(5)));
        var archive = Archive("Five");
        w.Cloud.Serve("packs/5.zip", archive);
        var item = w.Manager.GetStoreItemFromID(5)!;
        item.StartPackDownload();
        Assert.True(item.dlStarted);
        w.Cloud.ReportProgress("packs/5.zip", 0.5);
        // One half is exact in binary, so comparing with == is reliable here.
        Assert.True(w.StepUntil(() => item.GetDownloadFrac() == 0.5f));
        // Every byte is in, but the file is not yet in place: the download is not over.
        w.Cloud.ReportProgress("packs/5.zip", 1);
        Assert.True(w.StepUntil(() => item.GetDownloadFrac() > 0.99f));
        Assert.True(item.GetDownloadFrac() < 1f);
        Assert.False(item.WaitForPackDownload());

        // A second download replaces the first: from 0 again, and the first one's end no longer counts.
        item.StartPackDownload();
        Assert.Equal((0f, false), (item.GetDownloadFrac(), item.packDownloadComplete));
        // Two requests were made in all but one is pending, so the first has been withdrawn.
        // Waiting for this ensures that Complete below ends the second download and not the first.
        Assert.True(w.StepUntil(() => w.Cloud.PendingCount == 1 && w.Cloud.Requests.Count(r => r == "packs/5.zip") == 2));
        w.Frame(5);
        Assert.False(item.WaitForPackDownload());
        w.Cloud.Complete("packs/5.zip");
        // True once the file is in place. The fraction then reaches exactly 1 and dlStarted falls
        // back to false.
        Assert.True(w.StepUntil(() => item.WaitForPackDownload()));
        Assert.Equal((1f, true, false), (item.GetDownloadFrac(), item.packDownloadComplete, item.dlStarted));
        Assert.Equal(archive, File.ReadAllBytes(tPackZip.GetZipName(5)));
        Assert.True(w.Data.ConsoleHas("Pack file downloaded"));
    }

    [Fact]
    public void APreviewThatArrivesDuringTheArchiveDownloadDoesNotEndIt()
    {
        using var w = new PackWorld(Catalogue(Entry(5)));
        // The archive is served but not completed in this test, so its download stays open while
        // the preview arrives.
        w.Cloud.Serve("packs/5.zip", new byte[100]).Serve("packpreviewimages/5.jpg", DataFixtures.Png(12, 9));
        var item = w.Manager.GetStoreItemFromID(5)!;
        item.StartPackDownload();
        item.StartPreviewDownload();
        w.Cloud.Complete("packpreviewimages/5.jpg");
        Assert.True(w.StepUntil(() => item.WaitForPreviewDownload()));
        Assert.Equal(12, item.GetPreview()!.Width);
        // The arrival of the preview must leave the archive's state alone, or the store would go
        // on to open a file that is not there yet.
        Assert.True(item.dlStarted);
        Assert.False(item.WaitForPackDownload());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APreviewThatFailsOrIsTooLargeLeavesTheItemWithoutOne(bool tooLarge)
    {
        using var w = new PackWorld(Catalogue(Entry(5)));
        // One byte over the limit is enough to be refused. In the other case nothing is served at
        // this address, so the request itself fails.
        if (tooLarge) w.Cloud.Serve("packpreviewimages/5.jpg", new byte[tStoreItem.maxPreviewBytes + 1]);
        w.Cloud.AutoComplete = true;
        var item = w.Manager.GetStoreItemFromID(5)!;
        item.StartPreviewDownload();
        // The end is seen through dlStarted, since WaitForPreviewDownload stays false after a
        // failure and waiting for it would run out.
        Assert.True(w.StepUntil(() => !item.dlStarted));
        Assert.Null(item.GetPreview());
        Assert.False(item.WaitForPreviewDownload());
        Assert.True(w.Data.ConsoleHas("Preview download failed"));
    }
}
