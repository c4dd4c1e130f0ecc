using System.Globalization;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Platform.Local.Cloud;

namespace Glimmerly.Platform.Local.Push;

/// <summary>
/// The service's pushes over HTTP: registration by a small POST, pushes as a server-sent event stream. A stream that
/// brings nothing at all (not even the service's keep-alive) for <see cref="SilenceLimit"/> counts as dead, so a
/// connection lost without a word is noticed.
/// </summary>
public sealed class HttpPushTransport : IPushTransport
{
    private readonly HttpClient _http;

    public HttpPushTransport(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        var address = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) })
        {
            BaseAddress = address,
            // The stream lasts; each read has its own limit instead.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public TimeSpan SilenceLimit { get; init; } = TimeSpan.FromSeconds(45);

    public async Task<string> RegisterAsync(string accessToken, string? known, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/push/registrations")
        {
            Content = new StringContent(new JsonObject { ["registrationId"] = known }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(15));
        using var answer = await Send(request, HttpCompletionOption.ResponseContentRead, timeout.Token, cancel).ConfigureAwait(false);
        var body = await answer.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
        try
        {
            var id = (string?)JsonNode.Parse(body)?["registrationId"];
            return !string.IsNullOrEmpty(id) && id.Length <= 64 ? id : throw new CloudTransportException(502, "the registration's answer has no registration");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new CloudTransportException(502, "the registration's answer could not be read", e);
        }
    }

    public async IAsyncEnumerable<PushEvent> ListenAsync(string accessToken, string registrationId, long? lastId, Action opened,
        [EnumeratorCancellation] CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/push/stream?registration=" + Uri.EscapeDataString(registrationId));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (lastId is { } id) request.Headers.Add("Last-Event-ID", id.ToString(CultureInfo.InvariantCulture));
        using var connect = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        connect.CancelAfter(TimeSpan.FromSeconds(15));
        using var answer = await Send(request, HttpCompletionOption.ResponseHeadersRead, connect.Token, cancel).ConfigureAwait(false);
        if (answer.Content.Headers.ContentType?.MediaType != "text/event-stream")
            throw new CloudTransportException(502, "the service's answer is no event stream");
        await using var stream = await answer.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        opened();
        var reader = new SseReader();
        var buffer = new byte[4096];
        while (true)
        {
            int read;
            using (var silence = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                silence.CancelAfter(SilenceLimit);
                try
                {
                    read = await stream.ReadAsync(buffer, silence.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
                {
                    throw new CloudTransportException(0, "the push stream fell silent", e);
                }
                catch (IOException e)
                {
                    throw new CloudTransportException(0, "the push stream broke: " + e.Message, e);
                }
                catch (HttpRequestException e)
                {
                    throw new CloudTransportException(0, "the push stream broke: " + e.Message, e);
                }
            }
            if (read == 0) yield break;
            foreach (var push in reader.Feed(buffer.AsSpan(0, read))) yield return push;
        }
    }

    public void Dispose() => _http.Dispose();

    private async Task<HttpResponseMessage> Send(HttpRequestMessage request, HttpCompletionOption completion, CancellationToken timeout, CancellationToken cancel)
    {
        HttpResponseMessage answer;
        try
        {
            answer = await _http.SendAsync(request, completion, timeout).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new CloudTransportException(0, "the service could not be reached: " + e.Message, e);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new CloudTransportException(0, "the service did not answer in time", e);
        }
        if (answer.IsSuccessStatusCode) return answer;
        var status = (int)answer.StatusCode;
        answer.Dispose();
        throw new CloudTransportException(status, $"the service answered {status} to {request.Method} {request.RequestUri?.AbsolutePath}");
    }
}
