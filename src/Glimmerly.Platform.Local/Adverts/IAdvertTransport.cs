namespace Glimmerly.Platform.Local.Adverts;

/// <summary>
/// How the advert client reaches the house network: in process or over HTTP. Both take the same request JSON and
/// answer with the service's statuses (200 with the advert's JSON, 204 none, 503 failed to load; 204 or 409 for a
/// report); any other refusal throws <see cref="Cloud.CloudTransportException"/>.
/// </summary>
public interface IAdvertTransport : IDisposable
{
    Task<(int Status, string Body)> RequestAsync(string accessToken, string requestJson, CancellationToken cancel);

    /// <param name="report">"impression" or "click"</param>
    Task<int> ReportAsync(string accessToken, string adId, string report, CancellationToken cancel);
}
