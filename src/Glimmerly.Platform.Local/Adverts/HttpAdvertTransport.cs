/*
 * Posts advert requests and reports to the service with the player's bearer token. SendAsync does
 * the exchange and gives connection failures and timeouts the status 0; the two public methods
 * decide which statuses are answers and throw the rest. A 401 is therefore thrown, which is what
 * lets CloudSession.WithTokenAsync renew the token and try again.
 */
using System.Net.Http.Headers;
using System.Text;
using Glimmerly.Platform.Local.Cloud;

namespace Glimmerly.Platform.Local.Adverts;

/// <summary>The house network of the service at a base address (the desktop's --cloud-url).</summary>
public sealed class HttpAdvertTransport : IAdvertTransport
{
    private readonly HttpClient _http;

    public HttpAdvertTransport(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        // Without the closing slash a relative path replaces the last segment: "/cloud" with
        // "v1/ads/request" would give "/v1/ads/request" instead of "/cloud/v1/ads/request".
        var root = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        // The connect limit belongs to the default handler only; a handler passed in brings its
        // own, while the 10 seconds below cover either.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) })
        {
            BaseAddress = root,
            Timeout = TimeSpan.FromSeconds(10),
            MaxResponseContentBufferSize = 64 * 1024,
        };
    }

    public async Task<(int Status, string Body)> RequestAsync(string accessToken, string requestJson, CancellationToken cancel)
    {
        var (status, body) = await SendAsync("v1/ads/request", accessToken, requestJson, cancel).ConfigureAwait(false);
        return status is 200 or 204 or 503 ? (status, body) : throw Refused(status, "request");
    }

    public async Task<int> ReportAsync(string accessToken, string adId, string report, CancellationToken cancel)
    {
        // The id is escaped to stay one path segment: "a/b" is sent as "a%2Fb".
        var (status, _) = await SendAsync("v1/ads/" + Uri.EscapeDataString(adId) + "/" + report, accessToken, null, cancel).ConfigureAwait(false);
        return status is 204 or 409 ? status : throw Refused(status, report);
    }

    public void Dispose() => _http.Dispose();

    private static CloudTransportException Refused(int status, string what) => new(status, $"the advert network answered {status} to the {what}");

    private async Task<(int Status, string Body)> SendAsync(string path, string token, string? json, CancellationToken cancel)
    {
        // A request message can be sent only once, so each call, including a repeat with a new
        // token, builds its own.
        using var request = new HttpRequestMessage(HttpMethod.Post, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Content = new StringContent(json ?? "", Encoding.UTF8, "application/json");
        try
        {
            using var answer = await _http.SendAsync(request, cancel).ConfigureAwait(false);
            return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
        }
        catch (HttpRequestException e)
        {
            throw new CloudTransportException(0, "the advert network could not be reached: " + e.Message, e);
        }
        catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a cancellation too. The filter keeps the
            // caller's cancellation out, which passes through unchanged.
            throw new CloudTransportException(0, "the advert network did not answer in time", e);
        }
    }
}
