/*
 * Carries the cloud calls as JSON requests under v1/ on one shared HttpClient. The public methods
 * choose verb, path and body, and SendAsync adds the headers, sends, and turns refusals, lost
 * connections and timeouts into CloudTransportException. Sign-in and refresh share SessionAsync,
 * which sends no bearer token and parses the new tokens. No session is kept here, so callers pass
 * the access token to the calls that need one.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Glimmerly.Platform.Local.Cloud;

/// <summary>The service over HTTP at a base address (the desktop's --cloud-url).</summary>
public sealed class HttpCloudTransport : ICloudTransport
{
    /// <summary>
    /// 1,048,576 bytes. HttpClient buffers the whole answer and raises HttpRequestException beyond
    /// this limit, which SendAsync reports as status 0.
    /// </summary>
    private const int MaxAnswerBytes = 1 << 20;
    private readonly HttpClient _http;

    public HttpCloudTransport(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        // Relative paths replace whatever follows the last slash of the base. With a base path of
        // /api, "v1/db" would resolve to /v1/db; with /api/ it resolves to /api/v1/db.
        BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = BaseAddress,
            Timeout = TimeSpan.FromSeconds(15),
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    public Uri BaseAddress { get; }

    public Task<CloudSessionTokens> SignInAnonymouslyAsync(CancellationToken cancel) => SessionAsync("v1/auth/anonymous", "{}", cancel);

    public Task<CloudSessionTokens> SignInWithCredentialAsync(string provider, string credential, CancellationToken cancel) =>
        SessionAsync("v1/auth/credential", new JsonObject { ["provider"] = provider, ["credential"] = credential }.ToJsonString(), cancel);

    public Task<CloudSessionTokens> RefreshAsync(string refreshToken, CancellationToken cancel) =>
        SessionAsync("v1/auth/refresh", new JsonObject { ["refreshToken"] = refreshToken }.ToJsonString(), cancel);

    public async Task SignOutAsync(string accessToken, string refreshToken, CancellationToken cancel) =>
        await SendAsync(HttpMethod.Post, "v1/auth/signout", accessToken, new JsonObject { ["refreshToken"] = refreshToken }.ToJsonString(), null, cancel).ConfigureAwait(false);

    public async Task<(string Json, string ETag)> ReadAsync(string accessToken, string path, CancellationToken cancel)
    {
        // A leading slash is dropped so that "/a/b" is requested as "v1/db/a/b", without an empty
        // segment.
        var (body, etag) = await SendAsync(HttpMethod.Get, "v1/db/" + path.TrimStart('/'), accessToken, null, null, cancel).ConfigureAwait(false);
        return (body, etag ?? throw new CloudTransportException(502, "the answer has no ETag"));
    }

    public async Task<IReadOnlyList<string>> UpdateAsync(string accessToken, string updateJson, CancellationToken cancel)
    {
        var (body, _) = await SendAsync(HttpMethod.Patch, "v1/db", accessToken, updateJson, null, cancel).ConfigureAwait(false);
        try
        {
            // ToArray runs the casts inside the try, so a missing "etags" or an entry that is no
            // string surfaces here as a 502 rather than later in the caller.
            return JsonNode.Parse(body)!["etags"]!.AsArray().Select(t => (string)t!).ToArray();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException)
        {
            throw new CloudTransportException(502, "the update's answer could not be read", e);
        }
    }

    public async Task<(string? Json, string ETag)> GetConfigAsync(string? knownETag, CancellationToken cancel)
    {
        var (body, etag) = await SendAsync(HttpMethod.Get, "v1/config", null, null, knownETag, cancel).ConfigureAwait(false);
        // An empty body means "unchanged" only if the caller sent a known ETag; otherwise it is
        // returned as it came.
        return (body.Length == 0 && knownETag != null ? null : body, etag ?? "");
    }

    public async Task SendEventsAsync(string accessToken, string batchJson, CancellationToken cancel) =>
        await SendAsync(HttpMethod.Post, "v1/analytics", accessToken, batchJson, null, cancel).ConfigureAwait(false);

    /// <summary>
    /// This also disposes the handler given to the constructor, since HttpClient owns it.
    /// </summary>
    public void Dispose() => _http.Dispose();

    private async Task<CloudSessionTokens> SessionAsync(string path, string json, CancellationToken cancel)
    {
        var (body, _) = await SendAsync(HttpMethod.Post, path, null, json, null, cancel).ConfigureAwait(false);
        try
        {
            var o = JsonNode.Parse(body)!.AsObject();
            return new CloudSessionTokens((string)o["userId"]!, (string?)o["socialId"], (string)o["accessToken"]!, (string)o["refreshToken"]!, (int)o["expiresIn"]!);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            throw new CloudTransportException(502, "the sign-in answer could not be read", e);
        }
    }

    private async Task<(string Body, string? ETag)> SendAsync(HttpMethod method, string path, string? token, string? json, string? ifNoneMatch,
        CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        // An ETag must still have its quotes to parse. One that does not parse is left out, and
        // the request becomes an unconditional read.
        if (ifNoneMatch != null && EntityTagHeaderValue.TryParse(ifNoneMatch, out var tag)) request.Headers.IfNoneMatch.Add(tag);
        try
        {
            using var answer = await _http.SendAsync(request, cancel).ConfigureAwait(false);
            var body = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            var etag = answer.Headers.ETag?.Tag;
            // Checked before the success test because 304 is outside 200-299 and would otherwise
            // be thrown as a failure.
            if (answer.StatusCode == HttpStatusCode.NotModified) return ("", etag ?? ifNoneMatch);
            // The message keeps just the first two path segments: "v1/db/a/b" is reported as
            // "v1/db".
            if (!answer.IsSuccessStatusCode)
                throw new CloudTransportException((int)answer.StatusCode, $"the service answered {(int)answer.StatusCode} to {method} {string.Join('/', path.Split('/').Take(2))}");
            return (body, etag);
        }
        catch (HttpRequestException e)
        {
            throw new CloudTransportException(0, "the service could not be reached: " + e.Message, e);
        }
        catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
        {
            // HttpClient signals its own 15 s timeout as a cancellation. The filter converts that
            // case alone, so a cancellation by the caller passes through unchanged.
            throw new CloudTransportException(0, "the service did not answer in time", e);
        }
    }
}
