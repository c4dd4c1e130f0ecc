using System.Globalization;
using System.Text;

namespace Glimmerly.Platform.Local.Push;

/// <summary>
/// Reads a server-sent event stream as it arrives, in bounded memory: a line longer than <see cref="MaxLineBytes"/>
/// or an event larger than <see cref="MaxEventBytes"/> is not kept; the event is still reported, with no data, so the
/// reader of the stream can say it was dropped. Comment lines (keep-alives) are skipped; events other than "push"
/// are ignored.
/// </summary>
public sealed class SseReader
{
    public const int MaxLineBytes = 8 * 1024;
    public const int MaxEventBytes = 16 * 1024;

    private readonly byte[] _line = new byte[MaxLineBytes];
    private int _lineLength;
    private bool _lineTooLong;
    private readonly StringBuilder _data = new();
    private string _event = "";
    private long? _id;
    private bool _tooLarge;
    private bool _hasData;

    /// <summary>Takes the next bytes of the stream; returns the events they complete.</summary>
    public List<PushEvent> Feed(ReadOnlySpan<byte> bytes)
    {
        var done = new List<PushEvent>();
        foreach (var b in bytes)
        {
            if (b == (byte)'\n')
            {
                EndLine(done);
                continue;
            }
            if (_lineLength < MaxLineBytes) _line[_lineLength++] = b;
            else _lineTooLong = true;
        }
        return done;
    }

    private void EndLine(List<PushEvent> done)
    {
        var length = _lineLength > 0 && _line[_lineLength - 1] == (byte)'\r' ? _lineLength - 1 : _lineLength;
        var tooLong = _lineTooLong;
        _lineLength = 0;
        _lineTooLong = false;
        if (length == 0 && !tooLong)
        {
            Dispatch(done);
            return;
        }
        if (tooLong)
        {
            _tooLarge = true;
            _hasData = true;
            return;
        }
        var line = Encoding.UTF8.GetString(_line, 0, length);
        if (line.StartsWith(':')) return;
        var colon = line.IndexOf(':');
        var field = colon < 0 ? line : line[..colon];
        var value = colon < 0 ? "" : line[(colon + 1)..];
        if (value.StartsWith(' ')) value = value[1..];
        switch (field)
        {
            case "event":
                _event = value;
                break;
            case "id":
                _id = long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
                break;
            case "data":
                _hasData = true;
                if (_tooLarge) break;
                if (_data.Length + value.Length + 1 > MaxEventBytes)
                {
                    _tooLarge = true;
                    _data.Clear();
                    break;
                }
                if (_data.Length > 0) _data.Append('\n');
                _data.Append(value);
                break;
        }
    }

    private void Dispatch(List<PushEvent> done)
    {
        if (_hasData && _event is "push" or "" && _id is { } id) done.Add(new PushEvent(id, _tooLarge ? null : _data.ToString()));
        _data.Clear();
        _event = "";
        _id = null;
        _tooLarge = false;
        _hasData = false;
    }
}
