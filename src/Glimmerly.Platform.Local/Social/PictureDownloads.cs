using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Social;

/// <summary>
/// Pictures by web address (profile pictures, leaderboard pictures) over HttpClient: http(s) only, no user name
/// or password in the address, a time-out, and a body cap that stops reading as soon as it is passed. The
/// embedded networks' own addresses are served from the core in process.
/// </summary>
public sealed class PictureDownloads : IPictureDownloads, IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly HttpClient _http;
    private readonly EmbeddedSocialTransport? _embedded;

    public PictureDownloads(EmbeddedSocialTransport? embedded = null, HttpMessageHandler? handler = null)
    {
        _embedded = embedded;
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        { Timeout = Timeout };
    }

    public async Task<byte[]> DownloadAsync(string url, long maxBytes, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https") || address.UserInfo.Length > 0)
            throw new ArgumentException("a picture address is http or https, with no user name or password");
        if (_embedded != null && address.Host == EmbeddedSocialTransport.PictureBase.Host)
        {
            var png = await _embedded.ReadPictureAsync(address, cancel).ConfigureAwait(false) ?? throw new HttpRequestException("no such picture");
            if (png.Length > maxBytes) throw new InvalidDataException("the picture is larger than allowed");
            return png;
        }
        using var answer = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        answer.EnsureSuccessStatusCode();
        // A redirect may not leave http(s).
        if (answer.RequestMessage?.RequestUri is { } final && final.Scheme is not ("http" or "https"))
            throw new HttpRequestException("the picture's address led elsewhere");
        if (answer.Content.Headers.ContentLength > maxBytes) throw new InvalidDataException("the picture is larger than allowed");
        await using var body = await answer.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw new InvalidDataException("the picture is larger than allowed");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public void Dispose() => _http.Dispose();
}
