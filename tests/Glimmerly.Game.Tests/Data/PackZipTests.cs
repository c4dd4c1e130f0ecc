/*
 * Exercises tPackZip against real zip archives that are built in memory and written below the
 * directories of a DataWorld. Most tests write an archive under a pack number, call Init on a new
 * tPackZip with that number, and then check the return value, the getters and the console lines.
 * Init's second argument decides whether the pack picture is loaded too. Broken archives come from
 * one table and must all end in the same state. xUnit creates a new instance for each test case,
 * so each case has its own DataWorld, and Dispose tears it down.
 */
using System.IO.Compression;
using Glimmerly.Game.Packs;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;
using static Glimmerly.TestSupport.DataFixtures;

namespace Glimmerly.Game.Tests.Data;

/// <summary>
/// Sharing one collection keeps xUnit from running these tests in parallel with the others in it.
/// That matters because they set static state such as tGameLinks.s_packManager.
/// </summary>
[Collection(DataCollection.Name)]
public sealed class PackZipTests : IDisposable
{
    private readonly DataWorld _w = DataWorld.Create();

    public void Dispose() => _w.Dispose();

    private string WriteZip(string name, byte[] zip)
    {
        var path = Path.Combine(_w.DataDir, name);
        File.WriteAllBytes(path, zip);
        return path;
    }

    [Fact]
    public void Entries_are_found_by_file_name_and_the_first_in_archive_order_wins()
    {
        // Two entries share the name cat.jpg in different folders, so the lookup must settle on
        // the one stored first.
        var zip = WriteZip("a.zip", Zip(("images/cat.jpg", Text("first")), ("other/cat.jpg", Text("second")), ("dog.jpg", Text("dog"))));
        Assert.Equal("first", System.Text.Encoding.UTF8.GetString(tPackZip.LoadFromZip(zip, "cat.jpg")!));
        Assert.Equal("dog", System.Text.Encoding.UTF8.GetString(tPackZip.LoadFromZip(zip, "dog.jpg")!));
        // The lookup compares only the name part of an entry, and with case: "Cat.jpg" differs in
        // case and "images/cat.jpg" carries a folder, so both give null although the entry is
        // there.
        Assert.Null(tPackZip.LoadFromZip(zip, "Cat.jpg"));
        Assert.Null(tPackZip.LoadFromZip(zip, "images/cat.jpg"));
    }

    [Fact]
    public void Words_take_their_own_language_or_else_the_default_text()
    {
        var pack = new tPackZip();
        pack.InitFromJSON("""
            {"title": "Animals", "ignored": 1, "words": [
              {"word": "cat", "imageFile": "cat.png", "en": "Cat", "fr": "", "de": "Katze"},
              {"word": "dog", "imageFile": "dog.png"}
            ]}
            """);
        Assert.Equal("Animals", pack.GetTitle());
        Assert.Equal(2, pack.GetNumWords());
        var cat = pack.GetWord(0);
        Assert.Equal("Cat", cat.GetWordText(tLocalization.eAppLang.English));
        // The word has no entry for EnglishUS and an empty one for French. Both fall back to
        // "word", so an empty translation counts as none; English does not stand in for EnglishUS.
        Assert.Equal("cat", cat.GetWordText(tLocalization.eAppLang.EnglishUS));
        Assert.Equal("cat", cat.GetWordText(tLocalization.eAppLang.French));
        Assert.Equal("Katze", cat.GetWordText(tLocalization.eAppLang.German));
        Assert.Equal("cat.png", cat.GetImageFile());
        Assert.All(Enumerable.Range(0, 8), l => Assert.Equal("dog", pack.GetWord(1).GetWordText((tLocalization.eAppLang)l)));
    }

    [Fact]
    public void The_manifest_is_read_as_seven_bit_text()
    {
        // The C# string holds two real é characters and, between them, a JSON escape made of ASCII
        // characters only. Just the real ones become multi-byte in the file.
        var manifest = Text("{\"title\": \"Caf\u00e9 \\u00e9t\u00e9\", \"words\": []}");
        _w.WritePack(5, Zip(("pack.json", manifest), ("pack@2x.png", Png(2, 2))));
        var pack = new tPackZip();
        Assert.True(pack.Init(5, true));
        // é is two bytes in the file: each becomes "?"; the escaped one comes through.
        Assert.Equal("Caf?? \u00e9t??", pack.GetTitle());
        Assert.Equal(0, pack.GetNumWords());
        Assert.Equal(2, pack.GetTexture()!.Width);
    }

    [Fact]
    public void A_full_opening_loads_the_pack_picture_and_word_pictures_decode_on_request()
    {
        // The word picture lies in a folder while the manifest names only w1.png, so it is found
        // by file name alone.
        _w.WritePack(12, Zip(("pack.json", Text(Manifest("Twelve", 3))), ("pack@2x.png", Png(8, 4)), ("pics/w1.png", Png(3, 5))));
        var pack = new tPackZip();
        Assert.True(pack.Init(12, true));
        Assert.True(_w.ConsoleHas("Init Zip: " + tPackZip.GetZipName(12)));
        Assert.Equal(12, pack.GetPackID());
        Assert.Equal("w1", pack.GetWordText(1));
        Assert.Equal((8, 4), (pack.GetTexture()!.Width, pack.GetTexture()!.Height));
        var picture = pack.GetWordImage(1)!;
        Assert.Equal((3, 5), (picture.Width, picture.Height));
        // Each request decodes the picture again and returns a new texture. A caller that needs it
        // repeatedly has to keep its own reference.
        Assert.NotSame(picture, pack.GetWordImage(1));
    }

    [Fact]
    public void An_absent_archive_fails_silently()
    {
        var pack = new tPackZip();
        Assert.False(tPackZip.Exists(44));
        Assert.False(pack.Init(44, true));
        // A pack that is not there is an ordinary answer, so neither the opening line nor the
        // exception line may appear.
        Assert.DoesNotContain(_w.Console.Recent, l => l.Contains("tPackZip", StringComparison.Ordinal) || l.Contains("Init Zip", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs a label, shown when an assertion fails, with the archive bytes. Cutting an
    /// archive to 200 bytes loses the central directory, which a zip keeps at its end.
    /// </summary>
    public static TheoryData<string, byte[]> BadArchives() => new()
    {
        { "no manifest", Zip(("pack@2x.png", Png(2, 2))) },
        { "manifest not JSON", Zip(("pack.json", Text("{\"title\": \"x\", \"words\": [")), ("pack@2x.png", Png(2, 2))) },
        { "manifest not an object", Zip(("pack.json", Text("[1, 2]")), ("pack@2x.png", Png(2, 2))) },
        { "picture does not decode", Zip(("pack.json", Text(Manifest("T", 1))), ("pack@2x.png", Text("not a picture"))) },
        { "no pack picture", Zip(("pack.json", Text(Manifest("T", 1)))) },
        { "garbage archive", Text("PK\u0003\u0004 this is not really a zip archive at all") },
        { "truncated archive", Zip(("pack.json", Text(Manifest("T", 50))), ("pack@2x.png", Png(64, 64)))[..200] },
        { "empty file", [] },
    };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void A_bad_archive_logs_the_failure_and_leaves_a_safe_pack(string what, byte[] zip)
    {
        _w.WritePack(7, zip);
        var pack = new tPackZip();
        Assert.False(pack.Init(7, true), what);
        Assert.True(_w.ConsoleHas("tPackZip.Init Exception: "), what);
        // No archive in the table holds a picture 128 wide, so this texture is the substitute that
        // GetTexture gives after a failed Init, in place of null.
        Assert.Equal(128, pack.GetTexture()!.Width);
    }

    [Fact]
    public void Title_and_words_read_before_a_failure_stay()
    {
        // The manifest is sound and only the picture is broken. Init reads the manifest first, so
        // false does not mean that the pack is empty.
        _w.WritePack(8, Zip(("pack.json", Text(Manifest("Kept", 4))), ("pack@2x.png", Text("broken"))));
        var pack = new tPackZip();
        Assert.False(pack.Init(8, true));
        Assert.Equal("Kept", pack.GetTitle());
        Assert.Equal(4, pack.GetNumWords());
    }

    [Fact]
    public void The_blank_pack_picture_stands_in_before_a_full_opening()
    {
        var manager = new FakePackManager();
        Game.Platform.tGameLinks.s_packManager = manager;
        _w.WritePack(9, Zip(("pack.json", Text(Manifest("T", 1))), ("pack@2x.png", Png(2, 2))));
        var pack = new tPackZip();
        Assert.Same(manager.Blank, pack.GetTexture());
        // The archive does hold a valid picture, but Init with false succeeds without loading it,
        // so GetTexture keeps returning the manager's own Blank object.
        Assert.True(pack.Init(9, false));
        Assert.Same(manager.Blank, pack.GetTexture());
    }

    [Fact]
    public void A_word_picture_that_is_missing_or_does_not_decode_gives_an_empty_texture_and_a_log_line()
    {
        // w0.png exists but is text, and w1.png is not in the archive at all, which covers two
        // different failures. Init still succeeds because word pictures are not decoded until they
        // are asked for.
        _w.WritePack(3, Zip(("pack.json", Text(Manifest("T", 2))), ("pack@2x.png", Png(2, 2)), ("w0.png", Text("no picture"))));
        var pack = new tPackZip();
        Assert.True(pack.Init(3, true));
        var broken = pack.GetWordImage(0);
        var missing = pack.GetWordImage(1);
        Assert.Equal((128, 128), (broken!.Width, broken.Height));
        Assert.Equal((128, 128), (missing!.Width, missing.Height));
        Assert.True(_w.ConsoleHas("picture w0.png of pack 3 does not decode"));
        Assert.True(_w.ConsoleHas("no picture w1.png in pack 3"));
    }

    [Fact]
    public void An_entry_far_larger_than_its_file_is_refused_without_exhausting_memory()
    {
        // 300 MB of zeros deflate to a few hundred kilobytes.
        var path = Path.Combine(_w.PacksDir, "6.zip");
        Directory.CreateDirectory(_w.PacksDir);
        using (var file = File.Create(path))
        using (var archive = new ZipArchive(file, ZipArchiveMode.Create))
        {
            // The entry stream must close before the archive, and the archive before the length is
            // read, since the zip directory is written only on disposal.
            using (var s = archive.CreateEntry("pack.json", CompressionLevel.SmallestSize).Open())
            {
                var zeros = new byte[1 << 20];
                for (var i = 0; i < 300; i++) s.Write(zeros);
            }
        }
        // Confirms that the file itself is small, so a limit on the archive's size on disk could
        // not be what refuses it.
        Assert.True(new FileInfo(path).Length < 2_000_000);

        // The counter adds up everything this thread allocates, even if it is collected later.
        // Reading the whole entry would take at least 300 MB, well over the 120 MB allowed below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var pack = new tPackZip();
        Assert.False(pack.Init(6, true));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(_w.ConsoleHas("is larger than"));
        Assert.True(allocated < 120L << 20, $"allocated {allocated >> 20} MB");
    }
}
