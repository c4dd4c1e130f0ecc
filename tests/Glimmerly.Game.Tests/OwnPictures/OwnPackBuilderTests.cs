/*
 * Runs the pictures-folder lookup and the pack builder against real files in a temporary folder.
 * One test writes a desktop settings file under a made-up home and checks which folder is found.
 * Another builds an archive from good, oversized and empty files, then reopens it to read back its
 * entries and manifest. The last checks which packs reach the cloud text.
 */
using System.IO.Compression;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Tests.Store;

namespace Glimmerly.Game.Tests.OwnPictures;

/// <summary>Finding the player's pictures folder and making a pack archive of pictures, without a world.</summary>
[Collection(WithoutAWorld.Name)]
public sealed class OwnPackBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row gets an empty folder of
    /// its own.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "glimmerly-own-builder", Guid.NewGuid().ToString("N"));

    public OwnPackBuilderTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        // A file still held open or write-protected leaves rubbish in the temp folder but does not
        // fail the test.
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(null, "Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder")]
    [InlineData("# a comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/media/photos\"", "/media/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "Pictures")]       // the home folder itself: none of its own
    [InlineData("XDG_PICTURES_DIR=\"relative/path\"", "Pictures")]
    public void ThePicturesFolderIsTheDesktopsOrElseHomePictures(string? userDirs, string expected)
    {
        var home = Path.Combine(m_dir, "home");
        var config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        // With null no settings file is written at all, which must give the same result as a file
        // whose entry is unusable.
        if (userDirs != null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
        var found = tPicturesFolder.Find(home, null);
        // An absolute path is expected unchanged; anything else is taken relative to the home
        // folder.
        Assert.Equal(expected.StartsWith('/') ? expected : Path.Combine(home, expected), found);
    }

    [Fact]
    public void NamesAreDisplayTextOnly_AndFilesThatCannotBeUsedAreNamedWithWhy()
    {
        var folder = Path.Combine(m_dir, "Ærø 2026");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "Fjørd_view.png"), OwnPicturesTests.Picture(300, 200, jpeg: false));
        File.WriteAllBytes(Path.Combine(folder, "it's; \"odd\" $(name).jpg"), OwnPicturesTests.Picture(200, 200, jpeg: true));
        // SetLength gives a file one byte over the limit without writing its contents.
        using (var big = File.Create(Path.Combine(folder, "big.jpg"))) big.SetLength(tOwnPackBuilder.c_maxFileBytes + 1);
        File.WriteAllBytes(Path.Combine(folder, "empty.png"), []);
        var packs = Path.Combine(m_dir, "Packs");
        Directory.CreateDirectory(packs);
        var progress = new List<float>();

        var result = tOwnPackBuilder.Build(packs, 1_000_007, "Ærø 2026", tPicturesFolder.PicturesOf(folder), new Reporter(progress), CancellationToken.None);

        Assert.Equal(2, result.Added);
        Assert.Equal([("big.jpg", eOwnPictureProblem.TooLarge), ("empty.png", eOwnPictureProblem.NotAPicture)], result.LeftOut.OrderBy(l => l.FileName));
        Assert.Equal(1f, progress[^1]);
        // The archive and the pack's picture are both named by the pack ID, and no half-written
        // file may remain beside them.
        Assert.Equal(["1000007.zip", "Pics"], Directory.EnumerateFileSystemEntries(packs).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(Path.Combine(packs, "Pics", "1000007.png")));

        using var archive = ZipFile.OpenRead(Path.Combine(packs, "1000007.zip"));
        // Entries are numbered rather than named after the player's files, so quotes, semicolons
        // or $( ) never reach a path in the archive. The PNG source is stored as .jpg as well.
        Assert.Equal(["001.jpg", "002.jpg", tPackZip.manifestName, tPackZip.packPictureName], archive.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        using var reader = new StreamReader(archive.GetEntry(tPackZip.manifestName)!.Open());
        var bytes = System.Text.Encoding.UTF8.GetBytes(reader.ReadToEnd());
        // The title holds Æ and ø, so they must be written as ASCII escapes and come back through
        // DecodeAscii.
        Assert.All(bytes, b => Assert.True(b < 128));
        var zip = new tPackZip();
        zip.InitFromJSON(tPackZip.DecodeAscii(bytes));
        Assert.Equal("Ærø 2026", zip.GetTitle());
        // The extension goes, the underscore becomes a space and the first letter is raised; other
        // odd characters stay as they are.
        Assert.Equal(["Fjørd view", "It's; \"odd\" $(name)"], zip.m_words.Select(w => w.GetWordText(Glimmerly.Game.UI.tLocalization.eAppLang.English)));
    }

    [Fact]
    public void PacksMadeOnTheDeviceStayOutOfTheCloudRecord()
    {
        var packs = new[] { new tPack(11) { m_level = 3 }, new tPack(tPackManager.c_firstOwnPackID) { m_level = 5 }, new tPack(Glimmerly.Game.Daily.tDailyPuzzle.c_dailyPackID) { m_level = 1 } };
        // The daily pack is left out as well as the device-made one, so only pack 11 at level 3
        // remains.
        Assert.Equal("11-3-0", Glimmerly.Game.Player.tCloudRecord.BuildPacksText(packs, []));
    }

    /// <summary>
    /// Adds each value during the Report call itself. Progress&lt;T&gt; would post it for later,
    /// and the last value might be missing when Build returns.
    /// </summary>
    private sealed class Reporter(List<float> values) : IProgress<float>
    {
        public void Report(float value) => values.Add(value);
    }
}
