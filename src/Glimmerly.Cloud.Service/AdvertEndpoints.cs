using System.Security.Claims;
using Glimmerly.Cloud;

namespace Glimmerly.Cloud.Service;

/// <summary>
/// The house advert network over HTTP. A signed-in player asks for an advert of a placement and reports when it was
/// shown and tapped:
/// POST /v1/ads/request {"placement", "personalised"} → 200 the advert, 204 no advert now, 503 the advert failed to load;
/// POST /v1/ads/{id}/impression → 204, or 409 when it failed to show; POST /v1/ads/{id}/click → 204.
/// An advert someone else was given is 403, an unknown or expired one 404. Fill and failures per placement come from
/// the "Cloud:Adverts" settings; the packs come from the store catalogue under the storage folder.
/// </summary>
public static class AdvertEndpoints
{
    public const string CataloguePath = "store/store.json";

    public static void Map(WebApplication app, string ratePolicy)
    {
        var adverts = Create(app.Configuration, app.Environment.ContentRootPath);
        var group = app.MapGroup("/v1/ads").RequireAuthorization().RequireRateLimiting(ratePolicy);
        group.MapPost("/request", async (HttpRequest request, ClaimsPrincipal user, CancellationToken cancel) =>
        {
            var (placement, personalised) = HouseAdverts.ParseRequest(await ReadSmallBodyAsync(request, cancel));
            var (outcome, advert) = adverts.Request(Principal(user), placement, personalised);
            return outcome switch
            {
                AdRequestOutcome.Filled => Results.Text(HouseAdverts.ToJson(advert!), "application/json"),
                AdRequestOutcome.NoFill => Results.NoContent(),
                _ => Results.Json(new { error = "the advert failed to load" }, statusCode: StatusCodes.Status503ServiceUnavailable),
            };
        });
        group.MapPost("/{adId}/impression", (string adId, ClaimsPrincipal user) => Answer(adverts.RecordImpression(Principal(user), adId)));
        group.MapPost("/{adId}/click", (string adId, ClaimsPrincipal user) => Answer(adverts.RecordClick(Principal(user), adId)));
    }

    /// <summary>The network over the service's settings: rules per placement, and the catalogue of the storage folder.</summary>
    public static HouseAdverts Create(IConfiguration configuration, string contentRoot)
    {
        var section = configuration.GetSection("Cloud:Adverts");
        var rules = new Dictionary<string, AdPlacementRule>(StringComparer.Ordinal);
        foreach (var placement in HouseAdvertOptions.Placements)
        {
            var rule = section.GetSection(placement);
            if (!rule.Exists()) continue;
            rules[placement] = new AdPlacementRule(Math.Clamp(rule.GetValue("FillRate", 1.0), 0, 1), rule.GetValue("Failure", AdFailure.None));
        }
        var options = new HouseAdvertOptions { Rules = rules, Seed = section.GetValue<int?>("Seed") };
        var storage = ServiceSettings.From(configuration).StorageRoot;
        var catalogue = string.IsNullOrWhiteSpace(storage) ? null : Path.Combine(Path.GetFullPath(storage, contentRoot), CataloguePath);
        return new HouseAdverts(options, new CatalogueFile(catalogue).Packs);
    }

    private static IResult Answer(AdReportOutcome outcome) => outcome switch
    {
        AdReportOutcome.Counted => Results.NoContent(),
        AdReportOutcome.ShowFailed => Results.Json(new { error = "the advert failed to show" }, statusCode: StatusCodes.Status409Conflict),
        AdReportOutcome.NotYours => Results.Json(new { error = "the advert was given to someone else" }, statusCode: StatusCodes.Status403Forbidden),
        _ => Results.Json(new { error = "no such advert" }, statusCode: StatusCodes.Status404NotFound),
    };

    private static CloudPrincipal Principal(ClaimsPrincipal user) =>
        TokenService.PrincipalOf(user.Identity as ClaimsIdentity ?? throw CloudException.Unauthorized("no token"));

    private static async Task<byte[]> ReadSmallBodyAsync(HttpRequest request, CancellationToken cancel)
    {
        const int limit = 1024;
        if (request.ContentLength > limit) throw new CloudException(CloudException.eKind.TooLarge, "an advert request is a small object");
        using var buffer = new MemoryStream();
        var chunk = new byte[512];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > limit) throw new CloudException(CloudException.eKind.TooLarge, "an advert request is a small object");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
