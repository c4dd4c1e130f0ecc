namespace Glimmerly.ContentGen;

/// <summary>
/// A lock file beside the content folder, so builds of several projects at once generate the content
/// one at a time; the ones that wait then find it current and leave it alone.
/// </summary>
internal sealed class tContentLock : IDisposable
{
    private readonly FileStream m_stream;

    private tContentLock(FileStream stream)
    {
        m_stream = stream;
    }

    public static tContentLock Acquire(string outDir, TimeSpan timeout)
    {
        string path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir)) + ".lock";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var deadline = DateTime.UtcNow + timeout;
        bool bToldWaiting = false;
        while (true)
        {
            try
            {
                return new tContentLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                if (!bToldWaiting)
                {
                    Console.WriteLine("Waiting for another content generation to finish...");
                    bToldWaiting = true;
                }
                Thread.Sleep(250);
            }
        }
    }

    /// <summary>True when the stamp of a finished run is newer than every input file.</summary>
    public static bool IsCurrent(string outDir, IEnumerable<string> inputFiles)
    {
        var stamp = new FileInfo(Path.Combine(outDir, tContentBuilder.c_stampName));
        if (!stamp.Exists)
        {
            return false;
        }
        return inputFiles.Where(File.Exists).All(f => File.GetLastWriteTimeUtc(f) <= stamp.LastWriteTimeUtc);
    }

    public void Dispose() => m_stream.Dispose();
}
