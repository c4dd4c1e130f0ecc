/*
 * Pins the exact text of the support mail: its subject, its body and the mailto address that
 * carries both. The tests share one set of facts and change single values through copies made with
 * "with", so the shared record stays as it is. The expected strings are written out in full, so
 * any change to a label, the order of lines or a line ending fails here.
 */
using Glimmerly.Game.Settings;

namespace Glimmerly.Game.Tests.Social;

[Collection(WithoutAWorld.Name)]
public sealed class SupportMailTests
{
    private static readonly tSupportMailFacts s_facts = new()
    {
        Address = "help@example.org",
        Subject = "Puzzles Support",
        Platform = "Google",
        DeviceModel = "Pixel 9",
        DeviceName = "Kim's phone",
        AdvertisingId = "ad-42",
        UserId = "u7",
        Version = "2.10",
        LanguageName = "French",
        LanguageCode = "fr",
        AdDays = 3,
        Network = "Facebook",
        SocialId = "10001",
        Current = (126, 41),
        Owned = [(100, 5, 2), (126, 41, 0)],
    };

    [Fact]
    public void TheBodyListsWhatSupportNeedsLineByLine()
    {
        Assert.Equal("Puzzles Support - Google", tSupportMail.Subject(s_facts));
        Assert.Equal(
            "\r\n\r\n-----------------------------\r\n" +
            "Please enter your message above this line.\r\n" +
            "Device: Pixel 9, Kim's phone\r\n" +
            "ID: ad-42\r\n" +
            "UserID: u7\r\n" +
            "Build: Google\r\n" +
            "Version: 2.10\r\n" +
            "Language: French(fr)\r\n" +
            "AdSettings: 3\r\n" +
            "Facebook: 10001\r\n" +
            "Pack: 126\r\n" +
            "Level: 41\r\n" +
            "Owned: 100-5-2,126-41-0",
            tSupportMail.Body(s_facts));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void APlayerWithoutASocialIdOrAPackSaysNone(string? socialID)
    {
        // An absent network, id and pack all read as None, while an empty list of owned packs
        // leaves nothing after its label.
        var body = tSupportMail.Body(s_facts with { Network = "None", SocialId = socialID, Current = null, Owned = [] });
        var lines = body.Split("\r\n");
        Assert.Equal(["None: None", "Pack: None", "Owned: "], lines[^3..]);
        // The full body splits into 15 pieces, counting the two empty ones before the dashes.
        // Without a current pack the Level line is left out altogether, which gives 14.
        Assert.Equal(14, lines.Length);
    }

    [Fact]
    public void SubjectAndBodyAreEscapedWithSpacesAsPercentTwenty()
    {
        var url = tSupportMail.MailtoUrl(s_facts with { Subject = "Help + more & all?" });
        Assert.StartsWith("mailto:help@example.org?subject=Help%20%2B%20more%20%26%20all%3F%20-%20Google&body=%0D%0A%0D%0A-----", url);
        Assert.Contains("Device%3A%20Pixel%209%2C%20Kim%27s%20phone%0D%0A", url);
        // A mail program may show a plus sign literally, so spaces must be %20, and the plus typed
        // in the subject must appear as %2B.
        Assert.DoesNotContain("+", url);
        Assert.DoesNotContain(" ", url);
        // The "?" and "&" of the text are escaped: only the address's own two parameters remain.
        Assert.Equal(2, url.Split('?').Length);
        Assert.Equal(2, url.Split('&').Length);
    }
}
