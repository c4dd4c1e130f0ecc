using System.Globalization;
using System.Net;

namespace Glimmerly.Game.Settings;

/// <summary>What the support e-mail tells the developer about the player's game and device.</summary>
public sealed record tSupportMailFacts
{
    public required string Address { get; init; }
    public required string Subject { get; init; }
    /// <summary>The build's platform ("Google", "iOS", "Amazon", or the desktop's name).</summary>
    public required string Platform { get; init; }
    public string DeviceModel { get; init; } = "";
    public string DeviceName { get; init; } = "";
    public string AdvertisingId { get; init; } = "";
    public string UserId { get; init; } = "";
    public string Version { get; init; } = "";
    public string LanguageName { get; init; } = "";
    public string LanguageCode { get; init; } = "";
    public int AdDays { get; init; }
    /// <summary>The signed-in network's name, "None" when none.</summary>
    public string Network { get; init; } = "None";
    public string? SocialId { get; init; }
    /// <summary>The pack being played and its level, when there is one.</summary>
    public (int Pack, int Level)? Current { get; init; }
    public IReadOnlyList<(int Pack, int Level, int SubLevel)> Owned { get; init; } = [];
}

/// <summary>
/// Composes the support e-mail as a "mailto:" address: the configured address with the subject and a body
/// that leaves room for the player's message above a line and lists what support needs below it. Subject
/// and body are escaped as a web address, spaces written as "%20" so that every mail program reads them.
/// </summary>
public static class tSupportMail
{
    public const string c_newLine = "\r\n";

    public static string Subject(tSupportMailFacts facts) => facts.Subject + " - " + facts.Platform;

    public static string Body(tSupportMailFacts facts)
    {
        var lines = new List<string>
        {
            "",
            "",
            "-----------------------------",
            "Please enter your message above this line.",
            "Device: " + facts.DeviceModel + ", " + facts.DeviceName,
            "ID: " + facts.AdvertisingId,
            "UserID: " + facts.UserId,
            "Build: " + facts.Platform,
            "Version: " + facts.Version,
            "Language: " + facts.LanguageName + "(" + facts.LanguageCode + ")",
            "AdSettings: " + Number(facts.AdDays),
            facts.Network + ": " + (string.IsNullOrEmpty(facts.SocialId) ? "None" : facts.SocialId),
        };
        if (facts.Current is { } current)
        {
            lines.Add("Pack: " + Number(current.Pack));
            lines.Add("Level: " + Number(current.Level));
        }
        else
        {
            lines.Add("Pack: None");
        }
        lines.Add("Owned: " + string.Join(",", facts.Owned.Select(p => Number(p.Pack) + "-" + Number(p.Level) + "-" + Number(p.SubLevel))));
        return string.Join(c_newLine, lines);
    }

    /// <summary>The whole "mailto:" address.</summary>
    public static string MailtoUrl(tSupportMailFacts facts) =>
        "mailto:" + facts.Address + "?subject=" + Escape(Subject(facts)) + "&body=" + Escape(Body(facts));

    /// <summary>Escaped as a web address, then every "+" (a space) written as "%20".</summary>
    public static string Escape(string text) => WebUtility.UrlEncode(text).Replace("+", "%20", StringComparison.Ordinal);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
