/*
 * Checks two defences of the packs folder: the limits on how much an archive may inflate to, and
 * the clearing of unfinished files when the pack manager starts. The first test writes a small,
 * valid archive and passes tight limits to the check, so nothing huge has to be built. The second
 * fills the folder before the manager is initialized and then compares what is left.
 */
using Glimmerly.Game.Packs;
using Glimmerly.Game.Tests.Data;
using static Glimmerly.Game.Tests.Store.StoreFixtures;
using static Glimmerly.TestSupport.DataFixtures;

namespace Glimmerly.Game.Tests.Store;

/// <summary>The arrival check's bounds on the work a hostile archive can give it, and what a killed download leaves.</summary>
[Collection(DataCollection.Name)]
public sealed class PackArchiveCheckTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "glimmerly-check-" + Guid.NewGuid().ToString("N") + ".zip");

    public void Dispose() => File.Delete(_path);

    [Theory]
    // Three 64² word pictures and an 8² pack picture: 12,352 pixels, 3 × 64² × 4 bytes and a little more inflated.
    [InlineData(1L << 30, 12_352, true, "")]
    [InlineData(1L << 30, 12_351, false, "more than 12351 pixels")]
    [InlineData(2000, 1L << 30, false, "more than 2000 bytes")]
    public void TheCheckStopsAtItsBudgetOfBytesAndPixels(long maxBytes, long maxPixels, bool playable, string reason)
    {
        var manifest = "{\"title\": \"T\", \"words\": [{\"word\": \"a\", \"imageFile\": \"a.png\"}, {\"word\": \"b\", \"imageFile\": \"b.png\"}, " +
                       "{\"word\": \"c\", \"imageFile\": \"c.png\"}]}";
        File.WriteAllBytes(_path, Zip(("pack.json", Text(manifest)), ("pack@2x.png", Png(8, 8)),
            ("a.png", Png(64, 64)), ("b.png", Png(64, 64)), ("c.png", Png(64, 64))));
        // The same archive is used in each case and only the limits change. On success the
        // expected reason is empty, which Contains accepts for any text.
        Assert.Equal(playable, tPackArchiveCheck.IsPlayable(_path, out var problem, maxBytes, maxPixels));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void FilesLeftByAKilledDownloadAreRemovedAtTheNextStart_AndNothingElse()
    {
        // The world is made without starting the manager, so that the leftovers can be laid out
        // before Initialize runs.
        using var w = new PackWorld(Catalogue(Entry(1)), defaults: [1], start: false);
        var packs = Path.Combine(w.World.Services.Application.PersistentDataPath, "Packs");
        var pics = Path.Combine(packs, "Pics");
        Directory.CreateDirectory(pics);
        string[] leftovers = ["9.zip.0f3c.part", "9.zip.5d1e.download", "Packs.txt.download", "1.zip.tmp", "Pics/4.png.download", "Pics/4.png.77ab.part"];
        // A finished file with the same stem must survive, and so must notes.partial, whose ending
        // only begins like ".part".
        string[] kept = ["9.zip", "Packs.txt", "Pics/4.png", "notes.partial"];
        // Each file holds its own name as text, so reading a kept file back shows that it was
        // neither emptied nor replaced.
        foreach (var name in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(packs, name), name);

        w.Manager.Initialize();
        foreach (var name in leftovers) Assert.False(File.Exists(Path.Combine(packs, name)), name);
        foreach (var name in kept) Assert.Equal(name, File.ReadAllText(Path.Combine(packs, name)));
        // The default pack was copied in as usual.
        Assert.True(File.Exists(tPackZip.GetZipName(1)));
    }
}
