/*
 * Sends good and broken pack archives through a real store's download path and compares coins,
 * profile and packs folder before and after. A test serves bytes for a pack from the fake cloud,
 * starts the download by tap or long press, waits until the request is pending, and completes it
 * by hand. Once the manager is no longer downloading, it reads the message box, the failure kind
 * and the files. The archives are built at the end of the class from a manifest and small
 * pictures.
 */
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using Glimmerly.Game.Packs;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;
using static Glimmerly.Game.Tests.Store.StoreRig;
using static Glimmerly.TestSupport.DataFixtures;

namespace Glimmerly.Game.Tests.Store;

/// <summary>
/// An arrived pack archive is checked before it is put in place: a broken one costs nothing, adds no pack, keeps the
/// earlier good copy, leaves nothing in the packs folder, and the player is told. On the real store: 131 is bought
/// for 60 coins of 100, 77 is the player's own pack downloaded again.
/// </summary>
public sealed class PackArrivalTests
{
    private const string BrokenText = "This pack could not be opened. Please try again later.";

    /// <summary>
    /// Pairs each of the 16 broken archives with a first purchase and with a second download of an
    /// owned pack, which makes 32 cases.
    /// </summary>
    public static TheoryData<string, byte[], bool> BadArchives()
    {
        var data = new TheoryData<string, byte[], bool>();
        foreach (var (what, bytes) in Broken())
            foreach (var redownload in new[] { false, true })
                data.Add(what, bytes, redownload);
        return data;
    }

    private static IEnumerable<(string, byte[])> Broken()
    {
        // Two thirds of a good archive still start like a zip but lack the directory that the
        // format keeps at its end.
        var good = Pack(Manifest("Good", 3));
        yield return ("truncated", good[..(good.Length * 2 / 3)]);
        yield return ("empty", []);
        yield return ("random bytes", Noise(50_000));
        yield return ("manifest garbage", Pack("{\"title\": \"Bad\", \"words\": [ {\"word\": "));
        yield return ("manifest missing", Zip(("pack@2x.png", Png(4, 4)), ("w0.png", Png(4, 4))));
        // Only w1.png is replaced and the other entries stay good, so the refusal can come from
        // nothing but that one picture.
        yield return ("picture too large", Pack(Manifest("Big", 3), ("w1.png", PngHeaderOf(9000, 9000))));
        yield return ("picture cut short", Pack(Manifest("Cut", 3), ("w2.png", Png(64, 64)[..300])));
        yield return ("pack picture missing", Zip(("pack.json", Text(Manifest("NoPic", 1))), ("w0.png", Png(4, 4))));
        // The manifest asks for w0.png and w1.png but the archive holds only the first, so a check
        // that stopped after one word would let it through.
        yield return ("a word's picture missing", Zip(("pack.json", Text(Manifest("Missing", 2))), ("pack@2x.png", Png(4, 4)), ("w0.png", Png(4, 4))));
        yield return ("words without pictures", Pack("{\"title\": \"T\", \"words\": [{\"word\": \"cat\"}, {\"word\": \"dog\", \"imageFile\": \"\"}]}"));
        yield return ("words of the wrong type", Pack("{\"title\": \"T\", \"words\": \"cat, dog\"}"));
        // The faulty entry follows a good word, so the whole list has to be read to find it.
        yield return ("a word of the wrong type", Pack("{\"title\": \"T\", \"words\": [{\"word\": \"cat\", \"imageFile\": \"w0.png\"}, 7]}"));
        yield return ("a picture name of the wrong type", Pack("{\"title\": \"T\", \"words\": [{\"word\": \"cat\", \"imageFile\": 12}]}"));
        yield return ("a language text of the wrong type", Pack("{\"title\": \"T\", \"words\": [{\"word\": \"cat\", \"imageFile\": \"w0.png\", \"fr\": [1]}]}"));
        yield return ("no words", Pack("{\"title\": \"Empty\", \"words\": []}"));
        yield return ("no word list", Pack("{\"title\": \"Empty\"}"));
    }

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void ABrokenArrivalCostsNothingAddsNothingKeepsTheOldCopyAndSaysSo(string what, byte[] archive, bool redownload)
    {
        using var rig = Start(coins: 100);
        var id = redownload ? 77 : 131;
        var path = tPackZip.GetZipName(id);
        // Null stands for a pack that has no archive yet; for the owned pack the old bytes are
        // kept to compare at the end.
        var before = redownload ? File.ReadAllBytes(path) : null;
        // Confirms the starting state: pack 131 must have no file and pack 77 must have one, or
        // the comparisons below would prove nothing.
        Assert.Equal(!redownload, before == null && !File.Exists(path));
        // (A long press makes the pack current, which moves it in the list: the packs are compared as a set.)
        var packs = Profile.m_packs.Select(p => p.m_packID).Order().ToArray();
        var folder = Listing();
        rig.Cloud.Serve("packs/" + id + ".zip", archive);

        // The two ways in differ: an owned pack is asked for by long press and a Yes in the
        // message box, a new one is bought from its preview.
        if (redownload)
        {
            rig.LongPress(Card(77).GameObject);
            tMessageBox.Get()!.OnYesButtonClicked();
        }
        else
        {
            rig.OpenPreview(131);
            rig.Tap(Dialog.m_buttonGetPack!);
        }
        // The archive is released only once its request is pending, so the arrival comes at a
        // moment the test chooses.
        Assert.True(rig.StepUntil(() => rig.Cloud.IsPending("packs/" + id + ".zip")), what);
        rig.Cloud.Complete("packs/" + id + ".zip");
        Assert.True(rig.StepUntil(() => !Manager.IsDownloadingPack(id)), what);
        rig.Host.Step(3);

        var box = tMessageBox.Get()!;
        Assert.Equal(tMessageBox.eState.Open, box.m_state.GetMain());
        Assert.Equal(BrokenText, box.m_description!.GetString());
        Assert.Contains(rig.Host.ConsoleLines, l => l.Contains("Download pack failed (Broken)"));
        Assert.False(Dialog.IsShowingFailure());
        Assert.Equal(100, Profile.m_coins);
        Assert.Equal(packs, Profile.m_packs.Select(p => p.m_packID).Order().ToArray());
        // Equal listings mean that neither the refused archive nor a temporary file stayed behind.
        Assert.Equal(folder, Listing());
        if (redownload)
        {
            // The listing compares names only, so the old archive's bytes are compared as well,
            // and the pack must still open.
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.True(Manager.InitPack(77));
        }

        // The box closes with its button, and the store takes taps again.
        box.OnOkButtonClicked();
        rig.Host.StepSeconds(1.5f);
        Assert.Equal(tStoreScene.eState.Open, rig.State);
        Assert.False(Dialog.IsShowing());
    }

    [Fact]
    public void AGoodArrivalIsCheckedThenPutInPlaceAndCharged()
    {
        using var rig = Start(coins: 100);
        rig.Cloud.Serve("packs/131.zip", Pack(Manifest("Fine", 3)));
        rig.OpenPreview(131);
        rig.Tap(Dialog.m_buttonGetPack!);
        Assert.True(rig.StepUntil(() => rig.Cloud.IsPending("packs/131.zip")));
        rig.Cloud.Complete("packs/131.zip");
        Assert.True(rig.StepUntil(() => Profile.GetPackFromID(131) != null));
        // The price of 60 is taken from the 100 coins only now that the pack is in the profile.
        Assert.Equal(40, Profile.m_coins);
        // The archive is built a second time and compared byte for byte, so Zip and Png must give
        // the same bytes for the same input.
        Assert.Equal(Pack(Manifest("Fine", 3)), File.ReadAllBytes(tPackZip.GetZipName(131)));
        Assert.DoesNotContain(Listing(), n => tDownloadLeftovers.IsLeftover(n));
        // The catalogue's size bounds the download: the built store gives one for every archive.
        var item = Manager.GetStoreItemFromID(131)!;
        Assert.True(item.m_zipSize > 0);
        Assert.Equal(item.GetMaxArchiveBytes(), rig.Cloud.DownloadLimits["packs/131.zip"]);
    }

    [Fact]
    public void AnArchiveOverTheCataloguesSizeIsRefusedAsBrokenAndCostsNothing()
    {
        using var rig = Start(coins: 100);
        var item = Manager.GetStoreItemFromID(131)!;
        // One byte above the limit is the smallest size that must be refused.
        rig.Cloud.Serve("packs/131.zip", Noise((int)item.GetMaxArchiveBytes() + 1));
        rig.OpenPreview(131);
        rig.Tap(Dialog.m_buttonGetPack!);
        Assert.True(rig.StepUntil(() => rig.Cloud.IsPending("packs/131.zip")));
        rig.Cloud.Complete("packs/131.zip");
        // Trying again at once would meet the same bytes: the player is told, as for a broken archive.
        Assert.True(rig.StepUntil(() => !Manager.IsDownloadingPack(131)));
        rig.Host.Step(3);
        Assert.Equal(tStoreItem.ePackFailure.Broken, item.GetPackFailure());
        Assert.Equal(BrokenText, tMessageBox.Get()!.m_description!.GetString());
        Assert.False(Dialog.IsShowingFailure());
        Assert.Equal(100, Profile.m_coins);
        Assert.Null(Profile.GetPackFromID(131));
        Assert.False(File.Exists(tPackZip.GetZipName(131)));
    }

    /// <summary>
    /// Without a size in the catalogue the limit is 256 MiB. A small pack gets a margin of 1 MiB,
    /// so 1000 gives 1,049,576; for 80,000,000 the margin is 10,000,000, an eighth of the size.
    /// </summary>
    [Theory]
    [InlineData(0, 256L << 20)]
    [InlineData(1000, 1000 + (1 << 20))]
    [InlineData(80_000_000, 90_000_000)]
    public void TheDownloadLimitIsTheCataloguesSizeAndAMarginOr256MB(int zipSize, long limit)
    {
        var item = new tStoreItem();
        item.Init(new JsonObject { ["packID"] = 5, ["zipSize"] = zipSize });
        Assert.Equal(limit, item.GetMaxArchiveBytes());
    }

    // ----- Archives made for the tests -----

    /// <summary>A pack with its picture and the word pictures w0.png, w1.png, … that the manifest names, some replaced.</summary>
    private static byte[] Pack(string manifest, params (string Name, byte[] Data)[] replaced)
    {
        var entries = new List<(string, byte[])> { ("pack.json", Text(manifest)), ("pack@2x.png", Png(8, 8)) };
        // Three word pictures go in whatever the manifest names, so a manifest with fewer words
        // leaves unused entries in the archive.
        for (var i = 0; i < 3; i++)
        {
            var name = "w" + i + ".png";
            // When no replacement matches, FirstOrDefault gives a tuple whose Data is null, and
            // the plain picture is used. An empty array is not null and would be kept as the
            // replacement.
            entries.Add((name, replaced.FirstOrDefault(r => r.Name == name).Data ?? Png(16, 16)));
        }
        return Zip([.. entries]);
    }

    private static byte[] Noise(int count)
    {
        var bytes = new byte[count];
        // The count is also the seed, so the same length gives the same bytes on each run.
        new Random(count).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Lists the files of the packs folder and its subfolders by relative path. The ordinal sort
    /// makes two listings comparable, since the file system promises no order.
    /// </summary>
    private static string[] Listing() =>
        Directory.EnumerateFiles(tPackManager.Get()!.GetPacksPath(), "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(tPackManager.Get()!.GetPacksPath(), p)).Order(StringComparer.Ordinal).ToArray();
}
