using System.Text;

namespace Glimmerly.Desktop;

/// <summary>
/// The engine console's lines in a file in the data directory, the way desktop games keep a player log:
/// "player.log" for this run, "player-prev.log" for the one before. A log that reaches its size cap is
/// moved aside the same way, so the two files never hold more than twice the cap. Writes come from any
/// thread; a log that cannot be written is given up quietly (the game never stops for its log).
/// </summary>
public sealed class PlayerLog : IDisposable
{
    public const string FileName = "player.log";
    public const string PreviousFileName = "player-prev.log";
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly object _lock = new();
    private readonly string _path;
    private readonly string _previousPath;
    private readonly long _maxBytes;
    private StreamWriter? _writer;
    private long _written;

    public PlayerLog(string dataDir, long maxBytes = DefaultMaxBytes)
    {
        _path = Path.Combine(dataDir, FileName);
        _previousPath = Path.Combine(dataDir, PreviousFileName);
        _maxBytes = Math.Max(1024, maxBytes);
        lock (_lock) Rotate();
    }

    public string FilePath => _path;

    public void Write(string line)
    {
        lock (_lock)
        {
            if (_writer == null) return;
            try
            {
                var text = $"{DateTime.Now:HH:mm:ss.fff} {line}";
                _writer.WriteLine(text);
                _written += Encoding.UTF8.GetByteCount(text) + 1;
                if (_written >= _maxBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                GiveUp();
            }
        }
    }

    // Moves the current file aside (replacing the older one) and starts an empty one.
    private void Rotate()
    {
        try
        {
            _writer?.Dispose();
            _writer = null;
            if (File.Exists(_path)) File.Move(_path, _previousPath, overwrite: true);
            _writer = new StreamWriter(new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
            _written = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GiveUp();
        }
    }

    private void GiveUp()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (IOException)
        {
        }
        _writer = null;
    }

    public void Dispose()
    {
        lock (_lock) GiveUp();
    }
}
