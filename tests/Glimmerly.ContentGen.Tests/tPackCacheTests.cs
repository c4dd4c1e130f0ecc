/*
 * Checks that tPackCache returns a built pack only for the exact key it was stored under. The test
 * compares keys over changed and unchanged inputs, then stores a pack, reads it back and spoils
 * the entry, all in one temporary folder. The steps build on each other, so their order matters.
 */
using Glimmerly.ContentGen.Packs;
using Glimmerly.ContentGen.Pictures;
using Glimmerly.ContentGen.Text;

namespace Glimmerly.ContentGen.Tests;

public class tPackCacheTests
{
    [Fact]
    public void APackIsKeptUnderAKeyOfEverythingThatShapesIt_AndOnlyAWholeEntryIsTakenBack()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmerly-pack-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            var inputs = tTestContent.Inputs(1, 2);
            var cache = new tPackCache(dir);
            var options = tTestContent.SmallPictures;
            var key1 = cache.Key(inputs.Packs.Packs[0], inputs, options);
            var key2 = cache.Key(inputs.Packs.Packs[1], inputs, options);
            Assert.NotEqual(key1, key2);
            // The inputs are built anew here, so the key must depend on their content and not on
            // the objects.
            Assert.Equal(key1, cache.Key(inputs.Packs.Packs[0], tTestContent.Inputs(1, 2), options));

            // Another word, other picture sizes: another key.
            var words = tWordTable.FromText(tTestContent.c_words.Replace("palla", "pallone"), tTestContent.c_overrides);
            var reworded = new tContentInputs(inputs.Packs, words, tArtLibrary.Parse(tTestContent.c_art), "no-credits");
            Assert.NotEqual(key1, cache.Key(reworded.Packs.Packs[0], reworded, options));
            Assert.NotEqual(key1, cache.Key(inputs.Packs.Packs[0], inputs, options with { PictureSize = 128 }));

            Assert.Null(cache.TryGet(1, key1));
            // The three parts differ in content, so a mix-up between them would show.
            var pack = new tBuiltPack(1, [1, 2, 3], [4], [5, 6]);
            cache.Put(pack, key1);
            var back = cache.TryGet(1, key1)!;
            Assert.Equal(pack.Archive, back.Archive);
            Assert.Equal(pack.IconPng, back.IconPng);
            Assert.Equal(pack.PreviewJpeg, back.PreviewJpeg);
            // The pack id is right but the key is not, as with an outdated entry, so nothing is
            // returned.
            Assert.Null(cache.TryGet(1, key2));
            // An entry whose key was never written (a build stopped half way) is not taken.
            File.Delete(Path.Combine(dir, "1.key"));
            // Only the key file is gone; the pack's data alone does not count as an entry.
            Assert.Null(cache.TryGet(1, key1));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
