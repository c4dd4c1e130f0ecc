using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Tests;

/// <summary>
/// A small storage folder for one test: a catalogue, an icon and a pack archive of a few chunks, a file beside
/// the folder that no path may reach, and a download folder.
/// </summary>
public sealed class Bucket : IDisposable
{
    public const string Catalogue = "store/store.json";
    public const string Icon = "packimages/7.png";
    public const string Archive = "packs/7.zip";
    public const string SecretText = "not for the game";

    public Bucket()
    {
        Dir = Path.Combine(Path.GetTempPath(), "glimmerly-storage-tests", Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Dir, "bucket");
        Downloads = Path.Combine(Dir, "downloads");
        Directory.CreateDirectory(Downloads);
        Write(Catalogue, "{\"packs\":[7]}"u8.ToArray());
        Write(Icon, Bytes(1000, 1));
        // Not a whole number of chunks, so the last one is short.
        Write(Archive, Bytes(1_000_003, 2));
        File.WriteAllText(Path.Combine(Dir, "secret.txt"), SecretText);
    }

    public string Dir { get; }
    public string Root { get; }
    public string Downloads { get; }

    public byte[] Read(string path) => File.ReadAllBytes(Path.Combine(Root, path));

    public string Target(string name = "7.zip") => Path.Combine(Downloads, name);

    /// <summary>Files in the download folder other than the given ones (leftover temporary files).</summary>
    public string[] Leftovers(params string[] expected) =>
        Directory.GetFiles(Downloads).Select(Path.GetFileName).Where(n => !expected.Contains(n)).ToArray()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private void Write(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}

/// <summary>Keeps every progress report and signals the first.</summary>
public sealed class RecordingProgress : IProgress<tTransferProgress>
{
    private readonly List<tTransferProgress> _reports = new();
    private readonly TaskCompletionSource _first = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task First => _first.Task;

    /// <summary>Called inside each report, on the thread that reports.</summary>
    public Action<tTransferProgress>? OnReport { get; set; }

    public IReadOnlyList<tTransferProgress> Reports
    {
        get { lock (_reports) return _reports.ToArray(); }
    }

    public void Report(tTransferProgress value)
    {
        lock (_reports) _reports.Add(value);
        _first.TrySetResult();
        OnReport?.Invoke(value);
    }

    /// <summary>Checks that the reports only ever rise and end with every byte of a file of the given length.</summary>
    public void AssertRoseTo(long length)
    {
        var reports = Reports;
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.Equal(length, r.TotalBytes));
        Assert.True(reports.Zip(reports.Skip(1)).All(p => p.First.BytesTransferred < p.Second.BytesTransferred), "progress went back");
        Assert.Equal(length, reports[^1].BytesTransferred);
    }
}

/// <summary>Paths that are no bucket paths; every layer must refuse them.</summary>
public static class BadPaths
{
    public static TheoryData<string> All => new()
    {
        "",
        "/store/store.json",
        "../secret.txt",
        "packs/../../secret.txt",
        "packs/..",
        "./store/store.json",
        "packs\\7.zip",
        "..\\secret.txt",
        "C:/Windows/win.ini",
        "c:secret.txt",
        "file:///etc/passwd",
        "http://example.com/packs/7.zip",
        "//example.com/packs/7.zip",
        "packs//7.zip",
        "packs/",
        ".hidden",
        "packs/%2e%2e/secret.txt",
        "packs/7.zip\0.png",
        "packs/7.zip?x=1",
        "store/store.json ",
        "~/secret.txt",
        new string('a', 600),
    };
}
