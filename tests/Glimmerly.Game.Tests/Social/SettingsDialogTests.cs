/*
 * Tests the settings dialog in a small world built by hand, without running the whole game. The
 * constructor creates the player, the project settings, the top panel, the message box and the
 * social screens, and puts fakes in place of the social networks and the desktop's links. Tests
 * then open the dialog, press its buttons by calling their handlers, step frames, and look at
 * which parts are shown, what the fakes recorded and what was saved in the preferences. Statics
 * are reset around each test because the dialogs and managers are found through them.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Scenes;
using Glimmerly.Game.Settings;
using Glimmerly.Game.Social.Leaderboard;
using Glimmerly.Game.Tests.UI;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;
using P = Glimmerly.Game.Settings.tSettingsDialog.eParts;

namespace Glimmerly.Game.Tests.Social;

/// <summary>A desktop whose mail program takes an address or not, and which may have a clipboard.</summary>
internal sealed class FakeLinks : IExternalLinks
{
    /// <summary>
    /// The answer given to each attempt to open an address; false plays a desktop without a mail
    /// program.
    /// </summary>
    public bool Opens = true;
    public bool HasClipboard;
    /// <summary>
    /// Holds attempts, not successes: an address is added even when Opens is false.
    /// </summary>
    public readonly List<string> Opened = new();
    public readonly List<string> Copied = new();

    public Task<bool> OpenAsync(string url)
    {
        Opened.Add(url);
        return Task.FromResult(Opens);
    }

    /// <summary>
    /// Records the text only when there is a clipboard, so an empty list after a call means that
    /// the copy was refused.
    /// </summary>
    public bool CopyText(string text)
    {
        if (HasClipboard) Copied.Add(text);
        return HasClipboard;
    }
}

public sealed class SettingsDialogTests : IDisposable
{
    private readonly World m_world;
    private readonly tPlayer m_player;
    private readonly tProjectSettings m_settings;
    private readonly tTopPanel m_panel;
    private readonly tMessageBox m_box;
    private readonly tSettingsDialog m_dialog;
    /// <summary>
    /// Stands in for the social manager behind tGameLinks. Tests set its network and its finished
    /// mark and read its counters.
    /// </summary>
    private readonly FakeNetworks m_social = new();
    private readonly FakeLinks m_links = new();

    /// <summary>
    /// The order matters: statics are cleared before anything registers itself, the links are added
    /// before a dialog can ask for them, and the settings dialog is looked up only after the social
    /// screens have been built. The version preference is set to 1 because the social parts are
    /// hidden without it. The frame at the end lets the new components start.
    /// </summary>
    public SettingsDialogTests()
    {
        tGameSetup.ResetStatics();
        m_world = UiRig.CreateWorld();
        UiRig.MainCamera(m_world);
        m_world.Services.Add<IExternalLinks>(m_links);
        m_player = new GameObject("Player").AddComponent<tPlayer>();
        m_settings = new GameObject("ProjectSettings").AddComponent<tProjectSettings>();
        var common = new GameObject("Common");
        m_panel = tToolkitObjects.BuildTopPanel(common.Transform);
        m_box = tToolkitObjects.BuildMessageBox(common.Transform);
        tSocialScreens.Build(common.Transform);
        m_dialog = tSettingsDialog.Get()!;
        tGameLinks.s_social = m_social;
        m_world.Services.Preferences.SetInt("AppIsCurrentVersion", 1);
        Frame();
    }

    /// <summary>
    /// Without this the next test class could find this world's dialogs and player through their
    /// static Get calls.
    /// </summary>
    public void Dispose() => tGameSetup.ResetStatics();

    private void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) m_world.Frame();
    }

    /// <summary>
    /// The parts are kept in an array indexed by the enum's values, so the order of the enum and of
    /// the array must agree.
    /// </summary>
    private tSettingsPanel Part(P part) => m_dialog.m_parts[(int)part]!;

    /// <summary>
    /// Reads the stack from the scene instead of asking the dialog: the active parts, sorted from
    /// the highest position down, with each index turned back into its part.
    /// </summary>
    private P[] Shown() => m_dialog.m_parts.Select((p, i) => (p, i)).Where(x => x.p!.GameObject.ActiveSelf)
        .OrderByDescending(x => x.p!.Transform.LocalPosition.Y).Select(x => (P)x.i).ToArray();

    /// <summary>
    /// The rows follow a few rules. Signed out, the stack starts with Connect; signed in, with the
    /// player's ID and the network's own part. Achievements appear for the two games networks but
    /// not for Facebook, MoreGames only on the Google platform, and Blank closes the stack.
    /// </summary>
    public static TheoryData<eSocialNetwork, tProjectSettings.ePlatform, bool, P[]> Stacks => new()
    {
        { eSocialNetwork.None, tProjectSettings.ePlatform.None, true, [P.Connect, P.SoundFX, P.Language, P.Outlines, P.TextSize, P.AdConsent, P.ContactUs, P.Blank] },
        { eSocialNetwork.None, tProjectSettings.ePlatform.Google, true, [P.Connect, P.SoundFX, P.Language, P.Outlines, P.TextSize, P.AdConsent, P.ContactUs, P.MoreGames, P.Blank] },
        { eSocialNetwork.GooglePlus, tProjectSettings.ePlatform.Google, true,
            [P.PlayerID, P.GooglePlus, P.Achievements, P.Leaderboard, P.SoundFX, P.Language, P.Outlines, P.TextSize, P.AdConsent, P.ContactUs, P.MoreGames, P.Blank] },
        { eSocialNetwork.Facebook, tProjectSettings.ePlatform.None, true, [P.PlayerID, P.Facebook, P.Leaderboard, P.SoundFX, P.Language, P.Outlines, P.TextSize, P.AdConsent, P.ContactUs, P.Blank] },
        { eSocialNetwork.GameCenter, tProjectSettings.ePlatform.iOS, true,
            [P.PlayerID, P.GameCenter, P.Achievements, P.Leaderboard, P.SoundFX, P.Language, P.Outlines, P.TextSize, P.AdConsent, P.ContactUs, P.Blank] },
        // An app that is not the current version shows no social part at all.
        { eSocialNetwork.GooglePlus, tProjectSettings.ePlatform.Google, false, [P.SoundFX, P.Language, P.Outlines, P.TextSize, P.AdConsent, P.ContactUs, P.MoreGames, P.Blank] },
        { eSocialNetwork.None, tProjectSettings.ePlatform.None, false, [P.SoundFX, P.Language, P.Outlines, P.TextSize, P.AdConsent, P.ContactUs, P.Blank] },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void ThePartsStackBySignInStateOnAlternatingBackgrounds(eSocialNetwork network, tProjectSettings.ePlatform platform, bool current, P[] expected)
    {
        m_social.Network = network;
        m_settings.m_platform = platform;
        m_world.Services.Preferences.SetInt("AppIsCurrentVersion", current ? 1 : 0);
        // The second background is derived from the first by multiplying the colour by 0.9 and
        // keeping the alpha, so 0.8, 0.6 and 0.4 become 0.72, 0.54 and 0.36.
        m_dialog.m_bgMaterials[0].Color = new Color(0.8f, 0.6f, 0.4f, 0.7f);
        m_dialog.Open();
        Frame();

        Assert.Equal(expected, Shown());
        // The dialog's own list must agree with what the scene shows.
        Assert.Equal(expected, m_dialog.m_shown);
        var second = m_dialog.m_bgMaterials[1].Color;
        Assert.Equal((0.72f, 0.54f, 0.36f, 0.7f), (second.R, second.G, second.B, second.A), new FloatTuple());
        // Top to bottom without gaps, each by its left edge, backgrounds alternating from the first.
        var top = 0f;
        for (var i = 0; i < expected.Length; i++)
        {
            var part = Part(expected[i]);
            // Positions are those of the centres and y falls downwards. With a first part of
            // height 2, its centre lies at -1 and the next part starts at -2.
            Assert.Equal(top - part.GetHeight() / 2, part.Transform.LocalPosition.Y, 4);
            Assert.Equal(-part.GetWidth() / 2, part.Transform.LocalPosition.X, 4);
            Assert.Same(m_dialog.m_bgMaterials[i % 2], part.GetBackground());
            top -= part.GetHeight();
        }
        // After the last part the dialog's running position must rest at the bottom of the stack,
        // where a further part would go.
        Assert.Equal(top, m_dialog.m_nextY, 4);
    }

    /// <summary>
    /// Compares colours with a small tolerance for the rounding of the multiplication, but alpha
    /// exactly, since it is only copied. The constant hash is needed because values that count as
    /// equal must never have different hashes.
    /// </summary>
    private sealed class FloatTuple : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f && a.Item4 == b.Item4;
        public int GetHashCode((float, float, float, float) t) => 0;
    }

    /// <summary>
    /// The buttons follow the list of enabled networks, which the fake holds and the test empties
    /// halfway.
    /// </summary>
    [Fact]
    public void TheSignInPartShowsTheNetworksThisDeviceHasAndSaysSoWhenItHasNone()
    {
        var connect = (tPanelConnect)Part(P.Connect);
        m_dialog.Open();
        Frame();
        Assert.True(connect.m_facebookButton!.GameObject.ActiveSelf);
        Assert.True(connect.m_googleButton!.GameObject.ActiveSelf);
        Assert.False(connect.m_twitterButton!.GameObject.ActiveSelf);
        Assert.False(connect.m_gameCenterButton!.GameObject.ActiveSelf);
        Assert.False(connect.m_unavailable!.ActiveSelf);
        // Side by side, apart.
        Assert.True(connect.m_facebookButton.Transform.LocalPosition.X < connect.m_googleButton.Transform.LocalPosition.X - 3.5f);

        m_social.Enabled.Clear();
        // The part does not watch the list; the stack has to be filled again before the change
        // shows.
        m_dialog.Repopulate();
        Frame();
        Assert.False(connect.m_facebookButton.GameObject.ActiveSelf);
        Assert.True(connect.m_unavailable.ActiveSelf);
        Assert.False(connect.m_invitation!.ActiveSelf);
        // Without buttons the part shrinks to its empty height. It is first in the stack, so its
        // centre moves to half of that below the top.
        Assert.Equal(connect.m_emptyHeight, connect.GetHeight());
        Assert.Equal(-connect.m_emptyHeight / 2, connect.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The rows lie on both sides of the limit: 1950 by 900 is about 2.17 times as tall as wide,
    /// 1600 by 900 only about 1.78, and the last is wider than tall.
    /// </summary>
    [Theory]
    [InlineData(900, 1950, tSettingsDialog.c_tallAnchorY)]
    [InlineData(900, 1600, tSocialScreens.c_anchorY)]
    [InlineData(1600, 900, tSocialScreens.c_anchorY)]
    public void OnScreensTallerThanTwiceTheirWidthTheStackStartsHigher(int width, int height, float anchorY)
    {
        m_world.Screen.Width = width;
        m_world.Screen.Height = height;
        m_dialog.Open();
        Assert.Equal(anchorY, m_dialog.m_settingAnchor!.Transform.LocalPosition.Y);
        // The anchor is chosen on opening, so the dialog is closed and opened again for the new
        // screen. That must also undo the higher place from the first time.
        m_dialog.Close();
        m_world.Screen.Width = 900;
        m_world.Screen.Height = 1000;
        m_dialog.Open();
        Assert.Equal(tSocialScreens.c_anchorY, m_dialog.m_settingAnchor.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// No frame is stepped after a click: the setting and both icons have to change within the
    /// click itself.
    /// </summary>
    [Fact]
    public void TheSoundSwitchFlipsTheSettingAndItsFaceAndBackAgain()
    {
        m_dialog.Open();
        Frame();
        Assert.True(m_dialog.m_iconSFXOn!.ActiveSelf);
        Assert.False(m_dialog.m_iconSFXOff!.ActiveSelf);
        m_dialog.OnButtonSFXClicked();
        Assert.False(m_player.GetSfxOn());
        Assert.True(m_dialog.m_iconSFXOff.ActiveSelf);
        Assert.False(m_dialog.m_iconSFXOn.ActiveSelf);
        m_dialog.OnButtonSFXClicked();
        Assert.True(m_player.GetSfxOn());
        Assert.True(m_dialog.m_iconSFXOn.ActiveSelf);
        Assert.False(m_dialog.m_iconSFXOff.ActiveSelf);
    }

    /// <summary>
    /// Shows that the open dialog keeps following the player instead of copying the values once.
    /// </summary>
    [Fact]
    public void TheProfileShowsThePlayersPictureNameAndScoreAsTheyChange()
    {
        m_social.Network = eSocialNetwork.Facebook;
        m_player.m_playerName = "Robin";
        m_player.m_score = 120;
        m_dialog.Open();
        Frame();
        Assert.Equal("Robin", m_dialog.m_profileNameObj!.m_string);
        Assert.Equal("120", m_dialog.m_playerScoreObj!.m_string);
        var picture = new Texture(8, 8);
        m_player.SetProfilePic(picture);
        // Changed behind the dialog's back; the next frame has to pick it up without a call to
        // refill the stack.
        m_player.m_score = 150;
        Frame();
        Assert.Equal("150", m_dialog.m_playerScoreObj.m_string);
        Assert.Same(picture, m_dialog.m_profilePicObj!.Material!.MainTexture);
        Assert.True(m_dialog.m_profilePicObj.Enabled);

        m_dialog.OnButtonSettingsCloseClicked();
        // Closing takes a while: after 20 frames the dialog is still there, and after 40 it has
        // been switched off.
        Frame(20);
        Assert.True(m_dialog.GameObject.ActiveSelf);
        Frame(20);
        Assert.False(m_dialog.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Follows one player from signing in to signing out, with the top panel doing the work and the
    /// dialog showing the result.
    /// </summary>
    [Fact]
    public void ASignInFromTheDialogRunsThroughTheTopPanelAndRebuildsTheStack()
    {
        var board = tLeaderboardManager.Get()!;
        // An entry from before the sign-in, which must be gone afterwards so that scores of
        // different accounts do not mix.
        board.AddEntry(new tLeaderboardEntry("old", "From before", 5));
        m_dialog.Open();
        Frame();
        m_dialog.OnButtonGooglePlusClicked();
        Assert.Equal(tTopPanel.eState.Login, m_panel.m_state.GetMain());
        Assert.Equal(eSocialNetwork.GooglePlus, m_social.Network);
        Frame(2);
        Assert.Equal(1, m_social.Logins);
        // The fake never finishes by itself; until this is set the panel stays in its login state.
        m_social.Finished = true;
        Frame(2);
        Assert.Equal(tTopPanel.eState.Idle, m_panel.m_state.GetMain());
        // The stack is checked next without a call to refill it, so finishing the sign-in has to
        // rebuild it.
        Assert.Equal(0, board.GetNumEntries());
        Assert.Equal([P.PlayerID, P.GooglePlus, P.Achievements, P.Leaderboard, P.SoundFX, P.Language, P.Outlines, P.TextSize, P.AdConsent, P.ContactUs, P.Blank], Shown());

        m_dialog.OnButtonAchievementsClicked();
        Frame();
        Assert.Equal(1, m_social.Achievements);
        m_player.m_loginMethod = eSocialNetwork.GooglePlus;
        m_dialog.OnButtonLeaderboardClicked();
        Frame();
        Assert.Equal(1, m_social.Leaderboards);

        // Signing out asks first; a Yes signs out and the stack goes back to the sign-in part.
        m_dialog.OnButtonGoogleLogoutClicked();
        Frame();
        // Nothing has been signed out yet at this point; only the Yes below does that.
        Assert.Equal(tMessageBox.eType.YesNo, m_box.m_type);
        m_box.OnYesButtonClicked();
        Frame();
        Assert.Equal(1, m_social.Logouts);
        m_dialog.Repopulate();
        Frame();
        Assert.Equal([P.Connect, P.SoundFX, P.Language, P.Outlines, P.TextSize, P.AdConsent, P.ContactUs, P.Blank], Shown());
    }

    /// <summary>
    /// Goes through the three outcomes in turn: the mail program takes the mail, nothing can take
    /// it, or the clipboard does.
    /// </summary>
    [Fact]
    public void TheSupportMailGoesToTheMailProgramOrTheAddressIsShownAndTheMailCopied()
    {
        // With no network and no ID, the account line in the mail reads None: None.
        m_player.m_socialID = null;
        m_dialog.Open();
        Frame();
        m_dialog.OnButtonContactClicked();
        Frame();
        var url = Assert.Single(m_links.Opened);
        Assert.StartsWith("mailto:" + m_settings.m_contactUsEmail + "?subject=" + tSupportMail.Escape(m_settings.m_contactUsSubject + " - Desktop"), url);
        Assert.Contains(tSupportMail.Escape("\r\nNone: None\r\n"), url + "\n" + System.Net.WebUtility.UrlDecode(url));
        // The mail program took the address, so no message is needed.
        Assert.Equal(tMessageBox.eState.Closed, m_box.m_state.GetMain());

        // No mail program, no clipboard: the address is shown.
        m_links.Opens = false;
        m_dialog.OnButtonContactClicked();
        Frame();
        Assert.Equal(tMessageBox.eType.Ok, m_box.m_type);
        // The player has to be able to read the address, since nothing else can carry it now.
        Assert.Contains(m_settings.m_contactUsEmail, m_dialog.MailFallbackShown);
        Assert.Empty(m_links.Copied);
        // Closes the box before the next attempt, which would otherwise find it still open.
        m_box.OnOkButtonClicked();
        Frame();

        // With a clipboard the whole e-mail is put on it.
        m_links.HasClipboard = true;
        m_dialog.OnButtonContactClicked();
        Frame();
        // Just one entry, because the attempt without a clipboard copied nothing.
        var copied = Assert.Single(m_links.Copied);
        Assert.StartsWith("To: " + m_settings.m_contactUsEmail + "\nSubject: ", copied);
        Assert.Contains("Please enter your message above this line.", copied);
    }

    /// <summary>
    /// The back key takes one dialog per press, the one opened last first. The third press finds
    /// nothing open and returns false, which tells the caller that the key was not used.
    /// </summary>
    [Fact]
    public void TheBackKeyClosesTheLeaderboardOverTheSettingsThenTheSettings()
    {
        var leaderboard = tLeaderboardDialog.Get()!;
        m_dialog.Open();
        leaderboard.Open();
        Assert.True(Glimmerly.Game.Core.tDialogBackKey.CloseTopmost());
        Assert.False(leaderboard.IsOpen());
        Assert.True(m_dialog.IsOpen());
        Assert.True(Glimmerly.Game.Core.tDialogBackKey.CloseTopmost());
        Assert.False(m_dialog.IsOpen());
        Assert.False(Glimmerly.Game.Core.tDialogBackKey.CloseTopmost());
    }

    /// <summary>What a tap at a world point reaches: the nearest touch box on the common overlay.</summary>
    private GameObject? TapReaches(System.Numerics.Vector3 at) =>
        Physics.Raycast(m_world, new Ray(new System.Numerics.Vector3(at.X, at.Y, -10), System.Numerics.Vector3.UnitZ), out var hit) ? hit.GameObject : null;

    /// <summary>
    /// Stacks the settings, the leaderboard and the message box on the top panel, checking after
    /// each one that a tap lands on the newest layer and not on a button beneath it.
    /// </summary>
    [Fact]
    public void EachDialogKeepsTapsFromWhatLiesBelowIt()
    {
        m_panel.Show(true);
        m_panel.ShowStoreSet();
        Frame();
        var gear = m_panel.m_storeSet!.Transform.Find("ButtonSettings")!.GameObject;
        // Shows that the gear can be reached before a dialog lies over it; without this the later
        // checks could pass for the wrong reason.
        Assert.Same(gear, TapReaches(gear.Transform.Position));

        m_dialog.Open();
        // Gives the dialog time to come to rest, because the position of its button is read next
        // and used again later.
        Frame(30);
        var sound = Part(P.SoundFX).m_button!.GameObject;
        var soundAt = sound.Transform.Position;
        Assert.Same(sound, TapReaches(soundAt));
        // The same point on the screen now meets the dialog's blocker, which catches taps beside
        // its buttons.
        Assert.Same(m_dialog.m_blocker!.GameObject, TapReaches(gear.Transform.Position));

        var leaderboard = tLeaderboardDialog.Get()!;
        leaderboard.Open();
        Frame(30);
        // Any object of the leaderboard may catch this tap, so the walk goes up through the
        // parents until it meets the dialog or the root.
        var reached = TapReaches(soundAt)!.Transform;
        while (reached.Parent != null && reached != leaderboard.Transform) reached = reached.Parent;
        Assert.Same(leaderboard.Transform, reached);
        var close = leaderboard.Transform.Find("Panel")!.Find("ButtonClose")!.GameObject;
        Assert.Same(close, TapReaches(close.Transform.Position));

        m_box.Open(tMessageBox.eType.Info, "Login", "Please wait", false);
        Frame(30);
        // Even the leaderboard's close button is out of reach while the message box is up.
        Assert.Same(m_box.m_blocker!.GameObject, TapReaches(close.Transform.Position));
    }

    /// <summary>
    /// Starts from a kept No, so that the Yes given through the dialog is seen to replace it.
    /// </summary>
    [Fact]
    public void TheConsentRowOpensTheConsentDialogOverTheSettings_AndItsAnswerChangesTheOneKept()
    {
        var consent = Glimmerly.Game.Scenes.tAdScreens.BuildConsentDialog(new GameObject("Adverts").Transform);
        Kelvane.Consent.SetChoice(false);
        m_dialog.Open();
        Frame(30);
        m_dialog.OnButtonAdConsentClicked();
        Frame(30);
        Assert.True(consent.IsOpen());
        // The mark at index 1 belongs to the No, so the dialog shows the answer already kept.
        Assert.True(consent.m_chosenMarks[1]!.ActiveSelf);
        var yes = consent.Transform.Find("Panel")!.Find("ConsentYes")!.GameObject;
        Assert.Same(yes, TapReaches(yes.Transform.Position));
        consent.OnConsentYesClicked(yes.GetComponent<tButton>()!);
        Assert.True(Kelvane.Consent.IsPersonalised());
        // Answering must not close the settings beneath.
        Assert.True(m_dialog.IsOpen());
    }

    /// <summary>
    /// The choices form a ring: the device's language and then the eight languages, with steps in
    /// both directions.
    /// </summary>
    [Fact]
    public void ThePlayerChoosesALanguageOrKeepsTheDevicesAndTheChoiceIsKept()
    {
        // Uses a small table with only the two texts that the language row needs. The {0} is
        // filled with the name of the device's language.
        var localization = new GameObject("Localization").AddComponent<tLocalization>();
        localization.LoadLocalization("StringID,en,us,fr,it,de,es,sv,nb\nLanguage,Language,Language,Langue,Lingua,Sprache,Idioma,Språk,Språk\n"
            + "LanguageSystem,Device language ({0}),Device language ({0}),Langue de l’appareil ({0}),x,x,x,Enhetens språk ({0}),x\n");
        m_dialog.Open();
        Frame(2);
        var label = Part(P.Language).Transform.Find("Content")!.Find("Label")!.GameObject.GetComponent<tWideText>()!;
        Assert.Equal("Language", label.m_string);
        Assert.Equal("Device language (English)", m_dialog.m_languageValue!.m_string);

        // The device's language, then each of the eight in turn.
        m_dialog.OnButtonLanguageClicked();
        m_dialog.OnButtonLanguageClicked();
        m_dialog.OnButtonLanguageClicked();
        Frame();
        // French is third after the device's entry, so three clicks from there reach it.
        Assert.Equal(tLocalization.eAppLang.French, localization.GetAppLang());
        Assert.Equal("Français", m_dialog.m_languageValue.m_string);
        // The row's own label changes as well, so texts already on show are translated again.
        Assert.Equal("Langue", label.m_string);
        Assert.Equal((int)tLocalization.eAppLang.French, m_world.Services.Preferences.GetInt(tLocalization.c_chosenLanguageKey, -1));
        // Pack titles follow the chosen language too.
        Assert.Equal("fr", tLocalization.GetLocaleLang());

        // A new start plays in the language chosen; the one before the device's is the last, Norwegian.
        Assert.Equal(tLocalization.eAppLang.French, new GameObject("Again").AddComponent<tLocalization>().GetAppLang());
        for (var i = 0; i < 3; i++) m_dialog.StepLanguage(-1);
        Assert.Null(tLocalization.GetChosenLanguage());
        // The device's language is kept as a missing key, not as a value, so the game goes on
        // following the device if its language changes.
        Assert.False(m_world.Services.Preferences.HasKey(tLocalization.c_chosenLanguageKey));
        Assert.Equal("en", tLocalization.GetLocaleLang());
        // One step back from the device's entry wraps round to the end of the list.
        m_dialog.StepLanguage(-1);
        Assert.Equal(tLocalization.eAppLang.Norweign, tLocalization.GetChosenLanguage());
    }

    /// <summary>
    /// Steps through both rings by clicks alone. The outline mode has three choices and the text
    /// size two, so the third and the second click lead back to the start.
    /// </summary>
    [Fact]
    public void TheSeeingPartsStepThroughTheirChoicesAndShowTheOneKept()
    {
        m_dialog.Open();
        Frame();
        Assert.Equal("Standard", m_dialog.m_outlinesValue!.m_string);
        m_dialog.OnButtonOutlinesClicked();
        Assert.Equal("Colour-blind safe", m_dialog.m_outlinesValue.m_string);
        m_dialog.OnButtonOutlinesClicked();
        Assert.Equal(tSeeing.eOutlineMode.HighContrast, tSeeing.GetOutlineMode());
        m_dialog.OnButtonOutlinesClicked();
        Assert.Equal(tSeeing.eOutlineMode.Standard, tSeeing.GetOutlineMode());

        m_dialog.OnButtonTextSizeClicked();
        Assert.Equal("Large", m_dialog.m_textSizeValue!.m_string);
        // The scale is a static that texts share, so one click reaches them all without the dialog
        // knowing them.
        Assert.Equal(tSeeing.c_largeText, tWideText.s_textScale);
        m_dialog.OnButtonTextSizeClicked();
        Assert.Equal(1f, tWideText.s_textScale);
    }
}
