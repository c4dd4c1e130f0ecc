/*
 * Draws a panel for checking adverts by hand while the game runs. Open sets a flag, and OnGUI
 * draws nothing until it is set; the Close button clears it again. Each pass rebuilds the status
 * text from the banner and video objects' slots, so the panel keeps no advert state of its own.
 * Button presses are handed on to the network, video and consent code.
 */
using System.Globalization;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Kelvane;

namespace Glimmerly.Game.Ads;

/// <summary>
/// The advert network's test screen for testers (from the debug menu): each placement's state and its last
/// answer, the consent answer, and buttons to ask for and show each kind of advert.
/// </summary>
public sealed class tAdTestSuite : Component
{
    private const float c_row = 34f;

    private static tAdTestSuite? s_instance;
    private readonly tCommonLinks m_common = new();

    public bool m_bOpen;

    public static tAdTestSuite? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only while it still points here, so destroying an older instance
        // leaves a newer one registered.
        if (s_instance == this) s_instance = null;
    }

    public void Open()
    {
        m_bOpen = true;
        tLog.Log(tLog.eType.Ads, "Advert test suite opened");
    }

    /// <summary>One line per placement: its state and the last answer of the network.</summary>
    public static IEnumerable<string> StatusLines()
    {
        var video = tAdVideo.Get();
        var banner = tMoPub.Get();
        if (banner != null) yield return Line("Banner", banner.m_banner) + (banner.IsBannerShown() ? ", on screen" : "");
        if (video != null)
        {
            yield return Line("Full-screen", video.m_interstitial);
            yield return Line("Rewarded", video.m_rewarded);
        }
        yield return "Consent: " + (Consent.GetIABConsentString() ?? "not asked");
    }

    /// <summary>
    /// A slot's last outcome starts as NoFill, so that answer also appears before the first request
    /// has come back: "Banner: Loading (last answer NoFill)".
    /// </summary>
    private static string Line(string name, tAdSlot slot) =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1} (last answer {2})", name, slot.m_state.GetMain(), slot.m_lastOutcome);

    protected override void OnGUI()
    {
        if (!m_bOpen) return;
        var gui = World.Gui;
        var w = World.Screen.Width;
        var h = World.Screen.Height;
        var oldFont = gui.FontSize;
        gui.Scale = 1f;
        gui.FontSize = 18f;
        // Taken as an array because the count sets the box's height before the lines are drawn:
        // four lines give (4 + 4) * 34 + 12 = 284.
        var lines = StatusLines().ToArray();
        var x = w * 0.05f;
        var width = w * 0.9f;
        var y = h * 0.55f;
        gui.Box(new Rect(x, y, width, (lines.Length + 4) * c_row + 12), "Advert network test suite");
        y += c_row;
        foreach (var line in lines)
        {
            gui.Label(new Rect(x + 8, y, width - 16, c_row - 4), line);
            y += c_row;
        }
        // The 32 covers four gaps of 8, so a width of 932 gives buttons 300 wide at offsets 8, 316
        // and 624.
        var third = (width - 32) / 3;
        var video = m_common.AdVideo;
        if (gui.Button(new Rect(x + 8, y, third, c_row - 4), "Show banner")) m_common.AdNetwork?.ShowBanner(true);
        if (gui.Button(new Rect(x + 16 + third, y, third, c_row - 4), "Show full-screen")) video?.ShowInterstitial();
        if (gui.Button(new Rect(x + 24 + 2 * third, y, third, c_row - 4), "Show rewarded")) video?.ShowVideo(tAdVideo.s_rewardedPlacementId, true);
        y += c_row;
        if (gui.Button(new Rect(x + 8, y, third, c_row - 4), "Hide banner")) m_common.AdNetwork?.ShowBanner(false);
        if (gui.Button(new Rect(x + 16 + third, y, third, c_row - 4), "Consent")) Consent.ShowUMPDialog(true);
        if (gui.Button(new Rect(x + 24 + 2 * third, y, third, c_row - 4), "Close")) m_bOpen = false;
        gui.FontSize = oldFont;
    }
}
