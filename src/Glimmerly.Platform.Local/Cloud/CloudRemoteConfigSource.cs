using System.Text;

namespace Glimmerly.Platform.Local.Cloud;

/// <summary>
/// The published remote configuration from the service. The last answer and its ETag are kept, so a fetch of an
/// unchanged configuration costs the service a "not modified" only.
/// </summary>
public sealed class CloudRemoteConfigSource(ICloudTransport transport)
{
    private readonly object _lock = new();
    private string? _etag;
    private byte[]? _last;

    public async Task<byte[]> FetchAsync(CancellationToken cancel)
    {
        string? known;
        lock (_lock) known = _last == null ? null : _etag;
        (string? Json, string ETag) answer;
        try
        {
            answer = await transport.GetConfigAsync(known, cancel).ConfigureAwait(false);
        }
        catch (CloudTransportException e)
        {
            throw new RemoteConfigFetchException("the remote configuration could not be fetched: " + e.Message);
        }
        lock (_lock)
        {
            if (answer.Json == null && _last != null) return _last;
            _last = Encoding.UTF8.GetBytes(answer.Json ?? "{}");
            _etag = answer.ETag;
            return _last;
        }
    }
}
