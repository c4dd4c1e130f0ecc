/*
 * Answers advert requests and reports in process: Call waits for the cloud core, the core
 * validates the token, and the HouseAdverts instance picks the advert or records the report.
 * Outcomes become the status numbers the HTTP transport also returns, and the core's exceptions
 * become CloudTransportException, so a caller handles both transports alike. CreateNetwork builds
 * the HouseAdverts that is then given to the constructor. Requests and reports must go to that
 * same instance.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glimmerly.Cloud;
using Glimmerly.Platform.Local.Cloud;

namespace Glimmerly.Platform.Local.Adverts;

/// <summary>
/// The house network in the game's own process, beside the embedded cloud service: tokens are checked by that
/// service's core, requests are read and answered as the service would. The rules per placement come from
/// "adverts.json" in the data directory when it is there ({"rewarded": {"fillRate": 1, "failure": "show"}, "seed": 3});
/// the packs from the store catalogue the game reads.
/// </summary>
public sealed class EmbeddedAdvertTransport : IAdvertTransport
{
    public const string RulesFileName = "adverts.json";

    /// <summary>
    /// Asked for on each call rather than in the constructor, so building the transport does not
    /// wait for the core to open.
    /// </summary>
    private readonly Func<Task<CloudCore>> _core;
    private readonly HouseAdverts _adverts;

    public EmbeddedAdvertTransport(Func<Task<CloudCore>> core, HouseAdverts adverts)
    {
        _core = core;
        _adverts = adverts;
    }

    public HouseAdverts Network => _adverts;

    /// <summary>The network over a data directory's rules file and the first catalogue found of <paramref name="catalogues"/>.</summary>
    public static HouseAdverts CreateNetwork(string dataDirectory, IReadOnlyList<string> catalogues, Action<string>? log = null)
    {
        // The list order is the priority, and packs are not merged: if the first catalogue gives 0
        // packs and the second 12, the result is those 12. The file objects are made once and
        // shared by every call of Packs.
        var files = catalogues.Select(path => new CatalogueFile(path)).ToArray();
        IReadOnlyList<HousePack> Packs()
        {
            foreach (var file in files)
            {
                var packs = file.Packs();
                if (packs.Count > 0) return packs;
            }
            return [];
        }
        // The rules are read once, here, so a later edit of the file does not reach this network.
        // Packs is passed as a function and looks through the catalogues whenever it is called.
        return new HouseAdverts(ReadRules(Path.Combine(dataDirectory, RulesFileName), log ?? (_ => { })), Packs);
    }

    public Task<(int Status, string Body)> RequestAsync(string accessToken, string requestJson, CancellationToken cancel) =>
        Call(async core =>
        {
            // The token is checked before the JSON is parsed, so a refused token is reported ahead
            // of a malformed request.
            var who = await core.Tokens.ValidateAccessTokenAsync(accessToken);
            var (placement, personalised) = HouseAdverts.ParseRequest(Encoding.UTF8.GetBytes(requestJson));
            var (outcome, advert) = _adverts.Request(who, placement, personalised);
            return outcome switch
            {
                AdRequestOutcome.Filled => (200, HouseAdverts.ToJson(advert!)),
                AdRequestOutcome.NoFill => (204, ""),
                _ => (503, ""),
            };
        });

    public Task<int> ReportAsync(string accessToken, string adId, string report, CancellationToken cancel) =>
        Call(async core =>
        {
            var who = await core.Tokens.ValidateAccessTokenAsync(accessToken);
            // Any report text other than "click" is recorded as an impression.
            var outcome = report == "click" ? _adverts.RecordClick(who, adId) : _adverts.RecordImpression(who, adId);
            // A failed show is returned as 409 because the caller treats it as an answer; an
            // advert of another user or an unknown one is thrown as a refusal.
            return outcome switch
            {
                AdReportOutcome.Counted => 204,
                AdReportOutcome.ShowFailed => 409,
                AdReportOutcome.NotYours => throw new CloudTransportException(403, "the advert was given to someone else"),
                _ => throw new CloudTransportException(404, "no such advert"),
            };
        });

    /// <summary>
    /// Nothing is released, since the core and the adverts were handed in from outside.
    /// </summary>
    public void Dispose() { }

    private async Task<T> Call<T>(Func<CloudCore, Task<T>> call)
    {
        try
        {
            // Waiting for the core is inside the try as well, so a CloudException from opening it
            // is translated like one from the call.
            return await call(await _core().ConfigureAwait(false)).ConfigureAwait(false);
        }
        catch (CloudException e)
        {
            // The 401 must be kept: CloudSession.WithTokenAsync renews the token on that status
            // alone. Kinds not listed become 400.
            throw new CloudTransportException(e.Kind switch
            {
                CloudException.eKind.Unauthorized => 401,
                CloudException.eKind.Forbidden => 403,
                CloudException.eKind.TooLarge => 413,
                _ => 400,
            }, e.Message, e);
        }
    }

    /// <summary>Rules of a data directory's file; a missing file fills everything, a broken one is logged and ignored.</summary>
    public static HouseAdvertOptions ReadRules(string path, Action<string> log)
    {
        if (!File.Exists(path)) return new HouseAdvertOptions();
        try
        {
            // A root that is valid JSON but no object, such as [1], is thrown as a JsonException
            // to share the handling of broken syntax.
            var root = JsonNode.Parse(Glimmerly.Game.Core.tCappedFile.ReadAllText(path, 16 * 1024)) as JsonObject
                ?? throw new JsonException("not an object");
            var rules = new Dictionary<string, AdPlacementRule>(StringComparer.Ordinal);
            foreach (var placement in HouseAdvertOptions.Placements)
            {
                // A placement that is absent or no object gets no entry in the rules, and the
                // other placements are still read.
                if (root[placement] is not JsonObject rule) continue;
                // A rate of 1.5 becomes 1 and -0.2 becomes 0; a missing rate or a text such as
                // "0.5" counts as 1.
                var fill = rule["fillRate"] is JsonValue f && f.TryGetValue<double>(out var rate) ? Math.Clamp(rate, 0, 1) : 1.0;
                // Case is ignored, so "show" and "Show" mean the same; an unknown word gives None.
                var failure = rule["failure"] is JsonValue v && v.TryGetValue<string>(out var text) && Enum.TryParse<AdFailure>(text, true, out var parsed)
                    ? parsed : AdFailure.None;
                rules[placement] = new AdPlacementRule(fill, failure);
            }
            // Only a whole number that fits an int is taken; 3.5 or "3" leaves the seed null.
            int? seed = root["seed"] is JsonValue s && s.TryGetValue<int>(out var n) ? n : null;
            return new HouseAdvertOptions { Rules = rules, Seed = seed };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log($"Adverts | {path} is not used: {e.Message}");
            // Fresh options are returned, so rules already read before the failure are dropped
            // too.
            return new HouseAdvertOptions();
        }
    }
}
