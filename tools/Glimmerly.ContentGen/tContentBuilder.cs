/*
 * Carries out a whole content build. Build removes the stamp and the old output, then BuildPacks
 * returns each pack, taken from a cache beside the output folder where its key matches and
 * rendered otherwise. The finished packs supply the archive sizes for the catalogue and the bytes
 * for both output trees; strings, sounds and credits follow. File contents go through WriteBytes,
 * while LinkOrCopy puts files already written under Cloud into Resources as well. The order
 * matters at both ends: tContentLock.IsCurrent reads the stamp as proof of a finished run, so it
 * goes first and comes back last.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Glimmerly.ContentGen.Packs;
using Glimmerly.ContentGen.Sound;
using Glimmerly.ContentGen.Text;

namespace Glimmerly.ContentGen;

/// <summary>
/// Writes the whole content folder: the game's built-in resources under Resources/, the files the
/// store serves under Cloud/, the credits, and last the stamp that marks a finished run. Word pictures
/// of all packs are rendered in parallel over every core.
/// </summary>
internal sealed partial class tContentBuilder
{
    public const string c_stampName = ".stamp";

    private readonly tContentInputs m_inputs;
    private readonly string m_outDir;
    private readonly tPictureOptions m_options;

    public tContentBuilder(tContentInputs inputs, string outDir, tPictureOptions? options = null)
    {
        m_inputs = inputs;
        m_outDir = outDir;
        m_options = options ?? tPictureOptions.Full;
    }

    public string ResourcesDir => Path.Combine(m_outDir, "Resources");
    public string CloudDir => Path.Combine(m_outDir, "Cloud");

    public void Build()
    {
        Directory.CreateDirectory(m_outDir);
        // With the stamp gone before anything else changes, a run that fails midway leaves no
        // stamp and the next check finds the content out of date. The folder is created first
        // because File.Delete ignores a missing file but throws on a missing directory.
        File.Delete(Path.Combine(m_outDir, c_stampName));
        DeleteDirectory(ResourcesDir);
        DeleteDirectory(CloudDir);

        var clock = Stopwatch.StartNew();
        var packs = BuildPacks();
        Console.WriteLine($"Rendered {packs.Count} packs in {clock.Elapsed.TotalSeconds:F1} s.");

        var defaults = m_inputs.Packs.DefaultPacks;
        // Sizes are taken from the built archives, so the catalogue can only be written after
        // BuildPacks. ToDictionary throws if two packs share a PackID.
        var archiveSizes = packs.ToDictionary(p => p.PackID, p => (long)p.Archive.Length);
        string catalogue = tStoreCatalogue.Write(m_inputs.Packs.Packs, m_inputs.Packs.ImageTimeStamp, archiveSizes);

        WriteText(Path.Combine(ResourcesDir, "Packs", "defaultPacks.txt"), string.Join(",", defaults));
        WriteText(Path.Combine(ResourcesDir, "Packs", "Packs.json"), catalogue);
        WriteText(Path.Combine(CloudDir, tCloudPaths.Catalogue), catalogue);
        foreach (var pack in packs)
        {
            string cloudArchive = Path.Combine(CloudDir, tCloudPaths.Archive(pack.PackID));
            WriteBytes(cloudArchive, pack.Archive);
            // Only default packs get their archive under Resources too; icons go to both trees for
            // every pack, previews to Cloud alone.
            if (defaults.Contains(pack.PackID))
            {
                LinkOrCopy(cloudArchive, Path.Combine(ResourcesDir, "Packs", $"{pack.PackID}.zip"));
            }
            WriteBytes(Path.Combine(CloudDir, tCloudPaths.Icon(pack.PackID)), pack.IconPng);
            LinkOrCopy(Path.Combine(CloudDir, tCloudPaths.Icon(pack.PackID)), Path.Combine(ResourcesDir, "StorePics", $"{pack.PackID}.png"));
            WriteBytes(Path.Combine(CloudDir, tCloudPaths.Preview(pack.PackID)), pack.PreviewJpeg);
        }

        WriteText(Path.Combine(ResourcesDir, "Localization", "Localization.csv"), tLocalizationTable.Write(tGameStrings.All()));
        foreach (var sound in tSoundBank.Build())
        {
            WriteBytes(Path.Combine(ResourcesDir, sound.Path), sound.ToWav());
        }

        if (File.Exists(m_inputs.CreditsPath))
        {
            WriteText(Path.Combine(m_outDir, "CREDITS.txt"), File.ReadAllText(m_inputs.CreditsPath));
        }
        else
        {
            throw new FileNotFoundException($"The credits file {m_inputs.CreditsPath} is missing.");
        }
        WriteText(Path.Combine(m_outDir, c_stampName), $"Glimmerly content, {packs.Count} packs\n");
    }

    private List<tBuiltPack> BuildPacks()
    {
        var builder = new tPackBuilder(m_inputs, m_options);
        // An output folder /a/Content gives the cache /a/Content-cache, which the deletions in
        // Build do not touch.
        var cache = new tPackCache(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(m_outDir))!, Path.GetFileName(Path.GetFullPath(m_outDir)) + "-cache"));
        var packs = m_inputs.Packs.Packs;
        // From here on keys, built, orders and jpegs are all indexed by a pack's position in
        // packs, so none of them may be filtered or sorted alone.
        var keys = packs.Select(p => cache.Key(p, m_inputs, m_options)).ToList();
        var built = new tBuiltPack?[packs.Count];
        for (var p = 0; p < packs.Count; p++) built[p] = cache.TryGet(packs[p].PackID, keys[p]);
        var fresh = Enumerable.Range(0, packs.Count).Where(p => built[p] == null).ToList();
        if (fresh.Count < packs.Count) Console.WriteLine($"{packs.Count - fresh.Count} packs are unchanged since the last build and taken as they were.");

        var orders = packs.Select(builder.PlayOrder).ToList();
        var jpegs = orders.Select(o => new byte[o.Count][]).ToList();
        // One flat list of (pack, picture) pairs lets the cores share the pictures of a large
        // pack. Fresh packs 0 and 2 with two and one pictures give (0,0), (0,1), (2,0).
        var jobs = fresh.SelectMany(p => orders[p].Select((_, i) => (p, i))).ToList();

        // A line for every tenth of the pictures, so a long first build shows how far it has got.
        var done = 0;
        // With 250 jobs the step is 25; with 7 the division gives 0, and Max raises it to 1
        // because n % 0 would throw.
        var step = Math.Max(1, jobs.Count / 10);
        if (jobs.Count > 0) Console.WriteLine($"Rendering {jobs.Count} pictures for {fresh.Count} packs...");
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
        {
            // Each job writes a slot of its own, so the arrays need no lock; only the shared
            // counter needs Interlocked.
            jpegs[job.p][job.i] = builder.RenderWordPicture(packs[job.p], orders[job.p], job.i);
            var n = Interlocked.Increment(ref done);
            if (n % step == 0) Console.WriteLine($"  {n} of {jobs.Count} pictures ({n * 100 / jobs.Count}%)");
        });

        // The first loop returns only when its jobs have ended, so Assemble sees a complete
        // picture array.
        Parallel.ForEach(fresh, p =>
        {
            var pack = builder.Assemble(packs[p], orders[p], jpegs[p]);
            cache.Put(pack, keys[p]);
            built[p] = pack;
        });
        return built.Select(b => b!).ToList();
    }

    private static void DeleteDirectory(string dir)
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Passing false leaves out the byte order mark.
    /// </summary>
    private static void WriteText(string path, string text) => WriteBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves a half file.</summary>
    private static void WriteBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The temporary file sits in the target's own folder, so the move is a rename within one
        // file system.
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Makes <paramref name="target"/> a hard link to <paramref name="source"/>, or a copy where links are not possible.</summary>
    private static void LinkOrCopy(string source, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The link call fails when the target already exists, so an old one is removed first.
        File.Delete(target);
        if (!OperatingSystem.IsWindows() && UnixLink(source, target) == 0)
        {
            return;
        }
        File.Copy(source, target, overwrite: true);
    }

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int UnixLink(string existing, string created);
}
