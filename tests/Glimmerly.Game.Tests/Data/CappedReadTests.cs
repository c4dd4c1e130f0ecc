/*
 * Checks that files past a size limit are refused before they fill memory. The first class gives
 * the theme cache and the store catalogue a file that is either 300 MB long or never ends, and
 * measures the bytes allocated on the current thread around the call. The second tests tCappedFile
 * alone, exactly at its limit and one byte past it. Both work on real files under names of their
 * own and delete them afterwards.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Data;

/// <summary>Files of the data directory that have grown huge are refused, not read into memory: the theme cache, the
/// store catalogue, the store icons. A huge file is made sparse (instant, no disk used) or is an endless device.</summary>
public sealed class CappedReadTests : IDisposable
{
    /// <summary>
    /// The random last part gives every test instance its own directory, since xUnit makes a new
    /// instance for each case.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glimmerly-capped", Guid.NewGuid().ToString("N"));

    public CappedReadTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A directory that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public enum eHuge { Sparse300MB, EndlessDevice }

    private string MakeHuge(string name, eHuge kind)
    {
        var path = Path.Combine(_dir, name);
        if (kind == eHuge.Sparse300MB)
        {
            using var f = File.Create(path);
            // 300 << 20 is 314,572,800 bytes. Only the length is set and no data is written.
            f.SetLength(300L << 20);
        }
        else
        {
            // Reading /dev/zero never reaches an end, and its reported length says nothing about
            // that. A reader has to count what it reads, not just look at the length first.
            File.CreateSymbolicLink(path, "/dev/zero");
        }
        return path;
    }

    [SkippableTheory]
    [InlineData(eHuge.Sparse300MB)]
    [InlineData(eHuge.EndlessDevice)]
    public void A_huge_theme_cache_keeps_the_built_in_theme_and_costs_no_memory(eHuge kind)
    {
        Skip.If(kind == eHuge.EndlessDevice && !File.Exists("/dev/zero"), "no /dev/zero here");
        var world = TestWorld.Create();
        var dataDir = world.Services.Application.PersistentDataPath;
        Directory.CreateDirectory(dataDir);
        var cache = dataDir + tColorManager.c_cacheFileName;
        // A leftover file has to go first, because a symbolic link cannot be created where a file
        // already exists.
        File.Delete(cache);
        if (kind == eHuge.Sparse300MB)
        {
            using var f = File.Create(cache);
            f.SetLength(300L << 20);
        }
        else
        {
            File.CreateSymbolicLink(cache, "/dev/zero");
        }
        try
        {
            var manager = new GameObject("colours").AddComponent<tColorManager>();
            // Taken after the component is made, so its own set-up is not counted. The counter
            // covers this thread only, which works as long as the load runs on it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.False(manager.LoadFromCache());
            // Four times the limit leaves room for buffers and helper objects but stays far below
            // the size of the file.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 * tColorManager.c_maxCacheBytes, "the file was read far past its limit");
            // The refused cache must leave the built-in colour in place.
            Assert.Equal(Color.White, manager.GetColor(tColorManager.eColors.StoreTopBarFG));
        }
        finally
        {
            // For the device case this deletes the link and not what it points to.
            File.Delete(cache);
        }
    }

    [Theory]
    [InlineData(eHuge.Sparse300MB)]
    [InlineData(eHuge.EndlessDevice)]
    public void A_huge_catalogue_file_is_refused_with_a_reason(eHuge kind)
    {
        var path = MakeHuge("Packs.txt", kind);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // A refusal is a null result with a reason in problem, not an exception.
        Assert.Null(tPackManager.ReadCatalogueFile(path, out var problem));
        Assert.NotEmpty(problem);
        // Twice the limit plus 1 MB allows for a buffer that grows by copying, but not for reading
        // on without end.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2 * tPackManager.maxCatalogueBytes + (1 << 20));
    }
}

/// <summary>The capped read itself is plain file code: it makes no world and runs beside the tests that do.</summary>
[Collection(WithoutAWorld.Name)]
public sealed class CappedFileTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(1001)]
    public void A_file_is_read_whole_up_to_its_limit_and_refused_one_byte_past_it(int length)
    {
        var path = Path.Combine(Path.GetTempPath(), "glimmerly-capped-" + Guid.NewGuid().ToString("N") + ".bin");
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(1).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        try
        {
            // The limit is inclusive: 0 and 1000 bytes come back unchanged, and 1001 throws
            // instead of returning a shortened array.
            if (length <= 1000) Assert.Equal(bytes, tCappedFile.ReadAllBytes(path, 1000));
            else Assert.Throws<tFileTooLargeException>(() => tCappedFile.ReadAllBytes(path, 1000));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
