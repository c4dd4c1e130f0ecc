using Glimmerly.Engine;
using Glimmerly.Game.Ads;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Player;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Core;

/// <summary>
/// The run-long managers a screen, dialog or manager works with, as one owner sees them. The common scenes
/// and the splash make each of them once and keep them through every scene load, so an owner looks each one
/// up on first use and keeps it. A kept one is looked up again only when it has gone (destroyed, or left in a
/// finished world), so a field never outlives what it holds and a new world never sees the old one's.
/// </summary>
public sealed class tCommonLinks
{
    private tGameTime? m_clock;
    private tPlayer? m_player;
    private tPlayerGame? m_playerGame;
    private tPackManager? m_packs;
    private tButtonManager? m_dispatcher;
    private tStoreCommonScene? m_storeCommon;
    private tStoreSound? m_storeSound;
    private tSound? m_sound;
    private tFade? m_fade;
    private tTopPanel? m_topPanel;
    private tLocalization? m_localization;
    private tMessageBox? m_messageBox;
    private tProjectSettings? m_settings;
    private tAdManager? m_adverts;
    private tAdVideo? m_adVideo;
    private tMoPub? m_adNetwork;

    /// <summary>The game's frame clock (made on first use, so never null while a world runs).</summary>
    public tGameTime Clock => Keep(ref m_clock, tGameTime.Get)!;

    /// <summary>The player's profile.</summary>
    public tPlayer? Player => Keep(ref m_player, tPlayer.Get);

    /// <summary>The profile's game half: the session, the pack being played.</summary>
    public tPlayerGame? PlayerGame => Keep(ref m_playerGame, tPlayerGame.Get);

    /// <summary>The catalogue, the player's packs and their downloads.</summary>
    public tPackManager? Packs => Keep(ref m_packs, tPackManager.Get);

    /// <summary>The input dispatcher.</summary>
    public tButtonManager? Dispatcher => Keep(ref m_dispatcher, tButtonManager.Get);

    /// <summary>The bootstrap controller that switches between the store and the game.</summary>
    public tStoreCommonScene? StoreCommon => Keep(ref m_storeCommon, tStoreCommonScene.Get);

    /// <summary>The interface's sound effects.</summary>
    public tStoreSound? StoreSound => Keep(ref m_storeSound, tStoreSound.Get);

    /// <summary>The game's sound effects and music.</summary>
    public tSound? Sound => Keep(ref m_sound, tSound.Get);

    /// <summary>The fade between scenes.</summary>
    public tFade? Fade => Keep(ref m_fade, tFade.Get);

    /// <summary>The top bar over the store and the game.</summary>
    public tTopPanel? TopPanel => Keep(ref m_topPanel, tTopPanel.Get);

    /// <summary>The text table.</summary>
    public tLocalization? Localization => Keep(ref m_localization, tLocalization.Get);

    /// <summary>The one message box.</summary>
    public tMessageBox? MessageBox => Keep(ref m_messageBox, tMessageBox.Get);

    /// <summary>The build's project settings.</summary>
    public tProjectSettings? Settings => Keep(ref m_settings, tProjectSettings.Get);

    /// <summary>The advert scheduler.</summary>
    public tAdManager? Adverts => Keep(ref m_adverts, tAdManager.Get);

    /// <summary>The rewarded video adverts.</summary>
    public tAdVideo? AdVideo => Keep(ref m_adVideo, tAdVideo.Get);

    /// <summary>The advert network's client: banners, interstitials and videos.</summary>
    public tMoPub? AdNetwork => Keep(ref m_adNetwork, tMoPub.Get);

    // The kept one while it lives; otherwise whatever the lookup finds now, kept from then on.
    private static T? Keep<T>(ref T? kept, Func<T?> find) where T : Component => kept.IsAlive() ? kept : kept = find();
}
