/*
 * Carries the network clients' requests over HTTP and reports failures as tNetworkException.
 * GetAsync and PostAsync both end in SendAsync, which adds the bearer token and JSON body when
 * given and returns the body of a successful answer. For other statuses SocialErrors picks the
 * kind of failure and looks for the service's own reason in the body.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Social;

/// <summary>The networks of the service at a base address (the desktop's --cloud-url).</summary>
public sealed class HttpSocialTransport : ISocialTransport
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes. HttpClient gives up on a longer answer with an
    /// HttpRequestException, which SendAsync reports as Unavailable.
    /// </summary>
    private const int MaxAnswerBytes = 1 << 20;
    private readonly HttpClient _http;

    public HttpSocialTransport(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        // Without the final slash, resolving a relative path replaces the last segment: "/api"
        // with "v1/x" gives "/v1/x", while "/api/" gives "/api/v1/x".
        var root = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        BaseAddress = root;
        // HttpClient disposes its handler with itself, so a handler passed in belongs to this
        // transport from here on.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = root,
            Timeout = TimeSpan.FromSeconds(15),
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    public Uri BaseAddress { get; }

    public Task<string> GetAsync(string pathAndQuery, string? accessToken, CancellationToken cancel) =>
        SendAsync(HttpMethod.Get, pathAndQuery, accessToken, null, cancel);

    public Task<string> PostAsync(string path, string? accessToken, string json, CancellationToken cancel) =>
        SendAsync(HttpMethod.Post, path, accessToken, json, cancel);

    public void Dispose() => _http.Dispose();

    private async Task<string> SendAsync(HttpMethod method, string path, string? token, string? json, CancellationToken cancel)
    {
        // A leading slash would resolve from the host's root and lose the base address's own path.
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        try
        {
            // This waits for the whole body as well as the headers, so the time-out and the size
            // cap cover both.
            using var answer = await _http.SendAsync(request, cancel).ConfigureAwait(false);
            var body = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode) return body;
            throw SocialErrors.FromStatus((int)answer.StatusCode, SocialErrors.ReasonOf(body) ?? $"the network answered {(int)answer.StatusCode}");
        }
        catch (HttpRequestException e)
        {
            throw new tNetworkException(tNetworkException.eKind.Unavailable, "the network could not be reached", e);
        }
        catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
        {
            // HttpClient reports its own time-out as a cancellation. The filter tells the two
            // apart: a cancel by the caller passes through unchanged.
            throw new tNetworkException(tNetworkException.eKind.Unavailable, "the network did not answer in time", e);
        }
    }
}

/// <summary>The statuses of the networks' refusals as the game's kinds of failure.</summary>
public static class SocialErrors
{
    /// <summary>
    /// The exact statuses stand before the range that contains them. For example 409 is NameTaken,
    /// 404 falls to Refused, and 503 or an unfollowed redirect is Unavailable.
    /// </summary>
    public static tNetworkException FromStatus(int status, string reason) => new(status switch
    {
        401 => tNetworkException.eKind.WrongCredentials,
        429 => tNetworkException.eKind.RateLimited,
        409 => tNetworkException.eKind.NameTaken,
        >= 400 and < 500 => tNetworkException.eKind.Refused,
        _ => tNetworkException.eKind.Unavailable,
    }, reason);

    /// <summary>The service's one-line reason from a refusal's body ({"error": "…"}), when it has one.</summary>
    public static string? ReasonOf(string body)
    {
        try
        {
            // {"error":"too long"} gives "too long". A number, an array or a page that is not JSON
            // gives null, and SendAsync then names the status instead.
            return System.Text.Json.Nodes.JsonNode.Parse(body) is System.Text.Json.Nodes.JsonObject o && o["error"] is System.Text.Json.Nodes.JsonValue v
                && v.TryGetValue<string>(out var s) ? s : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
