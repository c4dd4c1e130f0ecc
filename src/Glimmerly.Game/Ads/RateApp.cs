using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Ads;

/// <summary>Rating the game for coins, from the hint offer's rate panel.</summary>
#pragma warning disable IDE1006 // the name the rate button has always called
public static class RateApp
{
    public const int c_bribeCoins = 50;
    public const string c_ratedPreference = "AppWasRatedByPlayer";

    /// <summary>Marks the game as rated (the panel never comes back), pays the coins once, opens the store page
    /// and hides the panel.</summary>
    public static void RateApplication()
    {
        var prefs = World.Current?.Services.Preferences;
        // A second tap before the panel has gone pays nothing more.
        if (prefs == null || prefs.GetInt(c_ratedPreference, 0) == 1) return;
        prefs.SetInt(c_ratedPreference, 1);
        prefs.Save();
        tPlayer.Get()?.AddCoins(c_bribeCoins);
        var url = tProjectSettings.Get()?.m_storePageURL ?? "";
        var links = World.Current?.Services.Find<IExternalLinks>();
        tLog.Log(tLog.eType.Ads, "RateApp | rated; store page " + (links != null ? "asked for" : "not opened: no opener"));
        links?.OpenAsync(url).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || !t.Result) tMainThreadQueue.Post(() => tLog.Log(tLog.eType.Ads, "RateApp | the store page did not open"));
        }, TaskScheduler.Default);
        tUnlimitedOffer.Get()?.DisableRatePanel();
    }
}
#pragma warning restore IDE1006
