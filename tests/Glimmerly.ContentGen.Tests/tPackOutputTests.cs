/*
 * Checks what the content generator produces, from a single pack up to the whole output folder.
 * Pack and folder tests use the small pictures and word lists of tTestContent to stay quick, then
 * open the results with ordinary zip, JSON and image readers. The remaining tests check the
 * synthesised splash sound through its WAV header and samples, and the real input files against
 * the limits a full store needs. Each test makes its own inputs and output.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Glimmerly.ContentGen.Packs;
using Glimmerly.ContentGen.Sound;
using Glimmerly.ContentGen.Text;
using SkiaSharp;

namespace Glimmerly.ContentGen.Tests;

public class tPackOutputTests
{
    [Fact]
    public void PackArchiveHoldsManifestPackPictureAndEveryWordPicture()
    {
        var inputs = tTestContent.Inputs(2);
        var builder = new tPackBuilder(inputs, tTestContent.SmallPictures);
        var pack = inputs.Packs.Packs[0];

        var built = builder.Build(pack);

        using var zip = new ZipArchive(new MemoryStream(built.Archive), ZipArchiveMode.Read);
        var names = zip.Entries.Select(e => e.FullName).ToList();
        // Entry order is part of the format: the manifest comes first, then the pack's picture,
        // then the word pictures.
        Assert.Equal("pack.json", names[0]);
        Assert.Equal("pack@2x.png", names[1]);

        // Decoding as ASCII turns any other byte into a question mark, so the word comparison
        // below holds only if the manifest escapes accented and non-Latin letters.
        using var manifest = JsonDocument.Parse(Encoding.ASCII.GetString(Read(zip, "pack.json")));
        var words = manifest.RootElement.GetProperty("words").EnumerateArray().ToList();
        Assert.Equal("Things 2", manifest.RootElement.GetProperty("title").GetString());
        Assert.Equal(3, words.Count);
        // Sorted before comparing, because this check is about which pictures are there and not
        // about the play order.
        Assert.Equal(["ball", "box", "leaf"], words.Select(w => w.GetProperty("imageFile").GetString()!.Replace(".jpg", "")).Order());
        // After the first two entries, the pictures lie in the archive in the same order as the
        // manifest lists the words.
        Assert.Equal(names.Skip(2), words.Select(w => w.GetProperty("imageFile").GetString()));

        foreach (var word in words)
        {
            using var picture = SKBitmap.Decode(Read(zip, word.GetProperty("imageFile").GetString()!));
            Assert.Equal(96, picture.Width);
            Assert.Equal(96, picture.Height);
            string name = word.GetProperty("imageFile").GetString()!.Replace(".jpg", "");
            for (int lang = 0; lang < tLanguages.Count; lang++)
            {
                // The position in the word table and the position in s_shortCodes must mean the
                // same language; a shifted list would fail here.
                Assert.Equal(inputs.Words.Get(name)[lang], word.GetProperty(tLanguages.s_shortCodes[lang]).GetString());
            }
        }
        using var packPicture = SKBitmap.Decode(Read(zip, "pack@2x.png"));
        Assert.Equal(64, packPicture.Width);
        using var icon = SKBitmap.Decode(built.IconPng);
        Assert.Equal(48, icon.Width);
        using var preview = SKBitmap.Decode(built.PreviewJpeg);
        Assert.Equal((120, 90), (preview.Width, preview.Height));
    }

    [Fact]
    public void SameInputsGiveTheSameBytes()
    {
        var inputs = tTestContent.Inputs(2);
        var first = new tPackBuilder(inputs, tTestContent.SmallPictures).Build(inputs.Packs.Packs[0]);
        // The second build starts from inputs made anew, so equal bytes cannot come from anything
        // the first build left in them. A timestamp or an unseeded shuffle in the archive would
        // break this.
        var second = new tPackBuilder(tTestContent.Inputs(2), tTestContent.SmallPictures).Build(tTestContent.Inputs(2).Packs.Packs[0]);
        Assert.Equal(first.Archive, second.Archive);
        Assert.Equal(first.IconPng, second.IconPng);
    }

    [Fact]
    public void TutorialPackKeepsItsOrderAndOthersAreShuffledWithTheirFirstPictureFirst()
    {
        var inputs = tTestContent.Inputs(1, 2);
        // Two words per pack leave a short order to check: the first pack must give ball then box
        // as listed, while for the second only the count and the opening ball are fixed.
        var builder = new tPackBuilder(inputs, tTestContent.SmallPictures with { WordsPerPack = 2 });
        Assert.Equal(["ball", "box"], builder.PlayOrder(inputs.Packs.Packs[0]));
        var shuffled = builder.PlayOrder(inputs.Packs.Packs[1]);
        Assert.Equal(2, shuffled.Count);
        Assert.Equal("ball", shuffled[0]);
    }

    [Fact]
    public void ContentFolderHasEveryResourceAndCloudFileAndTheStampLast()
    {
        string dir = Path.Combine(Path.GetTempPath(), "glimmerly-content-test-" + Guid.NewGuid().ToString("N"));
        // The credits source lies beside the output folder and not in it, so it does not appear
        // among the files counted below.
        string credits = Path.Combine(dir, "credits-source.txt");
        Directory.CreateDirectory(dir);
        File.WriteAllText(credits, "Credits");
        try
        {
            var inputs = tTestContent.Inputs(1, 2);
            var withCredits = new tContentInputs(inputs.Packs, inputs.Words, inputs.Art, credits);
            string outDir = Path.Combine(dir, "out");
            new tContentBuilder(withCredits, outDir, tTestContent.SmallPictures).Build();

            // The complete list, so an extra file fails the test as much as a missing one. Pack 1
            // is the default pack and is also bundled under Resources, while pack 2 has its
            // archive only under Cloud.
            string[] expected =
            [
                "Resources/Packs/defaultPacks.txt", "Resources/Packs/1.zip", "Resources/Packs/Packs.json",
                "Resources/StorePics/1.png", "Resources/StorePics/2.png", "Resources/Localization/Localization.csv",
                .. tSoundBank.All.Select(sound => "Resources/" + sound.Path), "Cloud/store/store.json", "Cloud/packimages/1.png", "Cloud/packimages/2.png",
                "Cloud/packpreviewimages/1.jpg", "Cloud/packpreviewimages/2.jpg", "Cloud/packs/1.zip", "Cloud/packs/2.zip",
                "CREDITS.txt", ".stamp",
            ];
            // Separators are made uniform so that the list also matches on Windows.
            var files = Directory.GetFiles(outDir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(outDir, f).Replace('\\', '/')).Order().ToList();
            Assert.Equal(expected.Order(), files);
            Assert.Equal("1", File.ReadAllText(Path.Combine(outDir, "Resources/Packs/defaultPacks.txt")));
            // The bundled pack must be the same bytes as the downloadable one, and the bundled
            // store list the same text as the cloud's.
            Assert.Equal(File.ReadAllBytes(Path.Combine(outDir, "Cloud/packs/1.zip")), File.ReadAllBytes(Path.Combine(outDir, "Resources/Packs/1.zip")));
            Assert.Equal(File.ReadAllText(Path.Combine(outDir, "Cloud/store/store.json")), File.ReadAllText(Path.Combine(outDir, "Resources/Packs/Packs.json")));
            // Equality is allowed because files written close together can share a timestamp; what
            // matters is that no file is newer than the stamp.
            Assert.True(File.GetLastWriteTimeUtc(Path.Combine(outDir, ".stamp")) >= files.Max(f => File.GetLastWriteTimeUtc(Path.Combine(outDir, f))));
            // Previews may be at most 1 MiB (1,048,576 bytes) each.
            Assert.All(Directory.GetFiles(Path.Combine(outDir, "Cloud/packpreviewimages")), f => Assert.True(new FileInfo(f).Length <= 1_048_576));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void SplashChimeIsShortCleanMonoPcm()
    {
        var samples = tSplashChime.Synthesise();
        byte[] wav = tSplashChime.ToWav(samples);

        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        // These are the fixed offsets of a plain WAV header: format 1 (PCM) at 20, channels at 22,
        // sample rate at 24, bits per sample at 34 and data length at 40.
        Assert.Equal(1, BitConverter.ToInt16(wav, 20));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));
        Assert.Equal(44100, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        // A 16-bit mono sample takes two bytes, so 1,000 samples would give a data length of
        // 2,000.
        Assert.Equal(samples.Length * 2, BitConverter.ToInt32(wav, 40));
        Assert.True(samples.Length < 2 * 44100);
        // Starting and ending at zero avoids a click when playback begins or stops.
        Assert.Equal(0, samples[0]);
        Assert.Equal(0, samples[^1]);
        // Soft attack: the first millisecond stays quiet.
        Assert.True(samples.Take(44).Max(s => Math.Abs((int)s)) < 2000);
        // The peak must reach about half of the 16-bit range of 32,767, so a nearly silent sound
        // fails. Samples are widened to int first because Math.Abs on a short of -32,768 would
        // throw.
        Assert.True(samples.Max(s => Math.Abs((int)s)) > 16000);
    }

    [Fact]
    public void CommittedInputsDescribeFullPacks()
    {
        // Reads the real inputs from the copy beside the test binaries, so a mistake in an edited
        // pack list or word table is caught here and not during a content build.
        var inputs = new tContentInputs(Path.Combine(AppContext.BaseDirectory, "Inputs"));
        Assert.Equal([11, 77, 126], inputs.Packs.DefaultPacks);
        Assert.True(inputs.Packs.Packs.Count >= 8);
        // The store looks full: at least twelve packs for sale, on each of its four rows.
        var forSale = inputs.Packs.Packs.Where(p => !inputs.Packs.DefaultPacks.Contains(p.PackID)).ToList();
        Assert.True(forSale.Count >= 12, $"{forSale.Count} packs for sale");
        Assert.All(Enumerable.Range(0, 4), row => Assert.Contains(forSale, p => p.Row == row));
        // Pack ids must be unique, since the output files are named after them and two equal ids
        // would write to the same place.
        Assert.Equal(inputs.Packs.Packs.Count, inputs.Packs.Packs.Select(p => p.PackID).Distinct().Count());
        Assert.All(inputs.Packs.Packs, pack =>
        {
            Assert.True(pack.Icons.Length >= 100, $"pack {pack.PackID} has {pack.Icons.Length} pictures");
            // A picture may occur only once in a pack, and the hero picture on the next line must
            // be one of the pack's own.
            Assert.Equal(pack.Icons.Length, pack.Icons.Distinct().Count());
            Assert.Contains(pack.Hero, pack.Icons);
            Assert.All(pack.Titles, t => Assert.False(string.IsNullOrWhiteSpace(t)));
            Assert.All(pack.Descriptions, d => Assert.Contains('|', d));
            // Each picture needs a word in every language, from 1 to 48 characters long; the
            // message names the picture and the word that fail.
            Assert.All(pack.Icons, icon => Assert.All(inputs.Words.Get(icon), w => Assert.True(w.Length > 0 && w.Length <= 48, $"{icon}: {w}")));
        });
    }

    /// <summary>
    /// Unpacks one entry into memory so that it can be decoded as text or as a picture. A name that
    /// is not in the archive makes the test fail here with an exception.
    /// </summary>
    private static byte[] Read(ZipArchive zip, string name)
    {
        using var stream = zip.GetEntry(name)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
