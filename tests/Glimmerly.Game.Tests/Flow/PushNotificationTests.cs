using System.Collections.Concurrent;
using System.Text.Json;
using Glimmerly.Engine;
using Glimmerly.Game.Notifications;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Tests.Puzzle;
using Glimmerly.Platform.Local;

namespace Glimmerly.Game.Tests.Flow;

/// <summary>Pushes as the player meets them: registration at start-up, the toast in front, the desktop behind, a
/// click that opens the store at the pack, and the reminder's wait from the remote configuration.</summary>
public class PushNotificationTests
{
    /// <summary>
    /// Keeps what the game passes to the service so that a test can assert on it, and lets the test
    /// raise the service's two events. Services have to be added through the rig's configure
    /// callback, since the game talks to them while it starts.
    /// </summary>
    private sealed class FakePush : IPushService
    {
        public string? ServiceId;
        /// <summary>
        /// Starts at None so that finding Debug after start-up proves that the game called
        /// SetLogLevel.
        /// </summary>
        public ePushLogLevel Level = ePushLogLevel.None;
        public bool Enabled;
        public readonly ConcurrentQueue<string?> Registrations = new();
        public event Action<string>? Registered;
        public event Action<IReadOnlyDictionary<string, string>>? Received;

        public void Initialize(string serviceId) => ServiceId = serviceId;
        public void SetLogLevel(ePushLogLevel level) => Level = level;
        public void SetEnabled(bool enabled) => Enabled = enabled;
        public void Register(string? knownRegistrationId) => Registrations.Enqueue(knownRegistrationId);

        // As the real service does, from a worker thread.
        public void Push(IReadOnlyDictionary<string, string> fields) => OnWorker(() => Received?.Invoke(fields));
        public void GiveRegistration(string id) => OnWorker(() => Registered?.Invoke(id));

        /// <summary>
        /// Joining the thread means the game's handlers have returned before the test goes on,
        /// which keeps the order of events fixed. What the handlers leave for the game's own thread
        /// shows only after the host has been stepped.
        /// </summary>
        private static void OnWorker(Action a)
        {
            var t = new Thread(() => a());
            t.Start();
            t.Join();
        }
    }

    private sealed class FakeNotifier : IDesktopNotifier
    {
        public readonly ConcurrentQueue<IReadOnlyDictionary<string, string>> Shown = new();
        public event Action<IReadOnlyDictionary<string, string>>? NotificationClicked;

        public bool Show(IReadOnlyDictionary<string, string> fields)
        {
            Shown.Enqueue(fields);
            return true;
        }

        public void Click(IReadOnlyDictionary<string, string> fields)
        {
            // The click comes from another thread, as in FakePush, and the join ends it before the
            // caller steps the host or resumes the world.
            var t = new Thread(() => NotificationClicked?.Invoke(fields));
            t.Start();
            t.Join();
        }
    }

    /// <summary>
    /// The click test expects the log to count five fields and to list id, kind and pack first, in
    /// this order. Adding, removing or moving an entry changes what that test must assert.
    /// </summary>
    private static readonly Dictionary<string, string> s_packPush = new()
    {
        ["id"] = "12",
        ["kind"] = "pack",
        ["pack"] = "135",
        ["title"] = "Glimmerly Puzzles",
        ["body"] = "Flags is in the store",
    };

    /// <summary>
    /// Looks the toast up anew at each use, so it follows the world of the rig that is running
    /// instead of holding on to one from an earlier test.
    /// </summary>
    private static tPushToast Toast => tPushToast.Get()!;

    /// <summary>Steps until the store has come; its "How to play" box, up for this player, keeps the preview back
    /// until it is closed, then the preview opens.</summary>
    private static void PreviewOpensAfterTheStoresHelp(TestSupport.HeadlessHost host)
    {
        // The box must be seen open first. Otherwise the check that the preview is held back could
        // pass merely because the store had not come yet.
        Assert.True(host.StepUntilWorkersDone(() => Glimmerly.Game.UI.tMessageBox.Get()?.m_state.Is(Glimmerly.Game.UI.tMessageBox.eState.Open) ?? false, 20), "no help box");
        // Two seconds with the box open give a preview that ignores it the time to appear, so the
        // next assertion can catch it.
        host.StepSeconds(2);
        Assert.False(tPreviewDialog.Get()!.IsShowing());
        host.Back();
        Assert.True(host.StepUntilWorkersDone(() => tPreviewDialog.Get()?.IsShowing() ?? false, 10), "the pack's preview never opened");
    }

    [Fact]
    public void ThePushServiceIsSetUpBeforeTheFirstFrame_AndTheDeviceRegistersAtStartUpKeepingItsRegistration()
    {
        var push = new FakePush();
        using var rig = PuzzleRig.Start(2, configure: s =>
        {
            s.Add<IPushService>(push);
            // Stored before the game starts, this is the id that start-up must hand to Register as
            // the one already known.
            s.Preferences.SetString(tNotifications.c_registrationKey, "earlier-id");
        });
        var host = rig.Host;
        Assert.Equal("glimmerly-desktop", push.ServiceId);
        Assert.Equal(ePushLogLevel.Debug, push.Level);
        Assert.True(push.Enabled);
        Assert.Equal(["earlier-id"], push.Registrations);
        var notes = tNotifications.Get()!;
        // The step stays at Started until the service answers; calling Register alone does not
        // count as being registered.
        Assert.Equal(tNotifications.eRegisterStep.Started, notes.m_registerStep);

        push.GiveRegistration("new-id");
        // The id was raised on another thread, so the game needs frames of its own to take it over
        // and store it.
        host.Step(2);
        Assert.Equal(tNotifications.eRegisterStep.Registered, notes.m_registerStep);
        Assert.Equal("new-id", notes.m_registrationID);
        Assert.Equal("new-id", host.Services.Preferences.GetString(tNotifications.c_registrationKey));
        // Receiving a new id must not set off a second call to Register; the one made at start-up
        // is still the only one.
        Assert.Single(push.Registrations);
    }

    [Fact]
    public void APushInFrontShowsAToastThatLeavesTheGamePlayable_AndItsClickOpensTheStoreAtThePack()
    {
        var push = new FakePush();
        using var rig = PuzzleRig.Start(3, configure: s => s.Add<IPushService>(push));
        var host = rig.Host;
        push.Push(s_packPush);
        host.Step(2);
        Assert.Equal(tPushToast.eState.SlideIn, Toast.GetState());
        Assert.Equal("Glimmerly Puzzles", Toast.m_title!.GetString());
        Assert.Equal("Flags is in the store", Toast.m_body!.GetString());
        host.StepSeconds(tPushToast.c_slideInTime);
        Assert.Equal(tPushToast.eState.Shown, Toast.GetState());

        // Under the toast the game goes on: a piece dragged from the tray locks into its slot.
        var piece = rig.VisibleTrayPiece();
        // The position of the piece's own outline is its slot, so dropping it there has to lock
        // it. A toast that swallowed input over the whole screen would make this fail.
        rig.DragPiece(piece, piece.m_outline!.Transform.Position);
        Assert.True(piece.IsLocked());
        Assert.Equal(tPushToast.eState.Shown, Toast.GetState());

        // Tap takes screen coordinates, so the card's world position is first converted for the
        // layer the toast is drawn on.
        var at = rig.ToScreen(Toast.m_card!.Transform.Position, tPushToast.c_layer);
        host.Tap(at.X, at.Y);
        var lines = host.ConsoleLines.ToList();
        // The last match is used, and the field lines are then read relative to it, so other
        // output earlier in the console does not matter. The 5 is the number of entries in
        // s_packPush.
        var first = lines.LastIndexOf("NativeNotificationListener::OnNotificationClicked fired. notification.fields -> 5");
        Assert.True(first >= 0, "the click was not logged");
        Assert.Equal("notification[\"id\"] -> 12", lines[first + 1]);
        Assert.Equal("notification[\"kind\"] -> pack", lines[first + 2]);
        Assert.Equal("notification[\"pack\"] -> 135", lines[first + 3]);
        Assert.Equal(tPushToast.eState.SlideOut, Toast.GetState());

        // The store opens (the puzzle is kept, as by the store button) with the pack's preview up.
        PreviewOpensAfterTheStoresHelp(host);
        // The push carries the pack as the text "135"; the preview must show the store item with
        // the number 135.
        Assert.Equal(135, tPreviewDialog.Get()!.m_storeItem!.m_packID);
        Assert.NotNull(tStoreScene.Get());
        Assert.Equal(tPushToast.eState.Hidden, Toast.GetState());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APushBehindGoesToTheDesktopInThePlayersWords_OrWithoutOneWaitsForTheirReturn(bool desktopService)
    {
        var push = new FakePush();
        var notifier = new FakeNotifier();
        using var rig = PuzzleRig.Start(2, configure: s =>
        {
            s.Add<IPushService>(push);
            // Both cases set the service explicitly. Removing it makes the second case independent
            // of whatever the rig registers by default.
            if (desktopService) s.Add<IDesktopNotifier>(notifier);
            else s.Remove<IDesktopNotifier>();
        });
        var host = rig.Host;
        // Pausing the world is how the tests put the game behind other windows.
        host.World.SetPaused(true);
        // The service's own words are replaced by the game's for a kind it knows.
        push.Push(new Dictionary<string, string> { ["id"] = "4", ["kind"] = "coins", ["coins"] = "50", ["body"] = "x" });
        host.Step(2);
        Assert.Equal(tPushToast.eState.Hidden, Toast.GetState());
        if (desktopService)
        {
            // Exactly one notification is shown, with the body "x" replaced by the game's sentence
            // and the missing title filled in.
            var shown = Assert.Single(notifier.Shown);
            Assert.Equal("You were given 50 coins", shown["body"]);
            Assert.Equal("Glimmerly Puzzles", shown["title"]);

            // Its click opens the store at the pack it names, the window in front or not.
            notifier.Click(s_packPush);
            // The click came while the world was still paused, so the request has to outlast the
            // pause and be carried out once the game runs again.
            host.World.SetPaused(false);
            PreviewOpensAfterTheStoresHelp(host);
            Assert.Equal(135, tPreviewDialog.Get()!.m_storeItem!.m_packID);
            Assert.Equal(tPushToast.eState.Hidden, Toast.GetState());
            return;
        }
        Assert.Contains(host.ConsoleLines, l => l.EndsWith("no desktop notification service; shown when the game is in front again", StringComparison.Ordinal));
        // The waiting push must not start its toast, or use up its time on screen, while the
        // player is away.
        host.StepSeconds(3);
        Assert.Equal(tPushToast.eState.Hidden, Toast.GetState());
        host.World.SetPaused(false);
        host.Step(2);
        Assert.Equal(tPushToast.eState.SlideIn, Toast.GetState());
        Assert.Equal("You were given 50 coins", Toast.m_body!.GetString());
        // Its time on the screen over, it goes by itself.
        host.StepSeconds(tPushToast.c_slideInTime + tPushToast.c_maxShowTime + tPushToast.c_slideOutTime + 0.1f);
        Assert.Equal(tPushToast.eState.Hidden, Toast.GetState());
    }

    [Fact]
    public void PushesThatComeTogetherAreShownOneAfterAnother()
    {
        var push = new FakePush();
        using var rig = PuzzleRig.Start(2, configure: s => s.Add<IPushService>(push));
        var host = rig.Host;
        push.Push(new Dictionary<string, string> { ["id"] = "1", ["body"] = "first" });
        push.Push(new Dictionary<string, string> { ["id"] = "2", ["body"] = "second", ["title"] = "News" });
        host.Step(2);
        Assert.Equal("first", Toast.m_body!.GetString());
        // A push without a title gets the game's.
        Assert.Equal("Glimmerly Puzzles", Toast.m_title!.GetString());
        // 720 steps bound the wait: the first toast has to finish and leave before the second push
        // takes over the same title and body.
        Assert.True(host.StepUntil(() => Toast.m_body!.GetString() == "second", 60 * 12));
        Assert.Equal("News", Toast.m_title!.GetString());
    }

    [Fact]
    public void InTheStoreAnotherPacksPreviewMakesWayForTheNotifiedPack()
    {
        using var rig = Store.StoreRig.Start();
        var host = rig.Host;
        rig.OpenPreview(135);
        // Calls the listener directly, without a service, because only the change of preview
        // matters here.
        NativeNotificationListener.Get()!.OnNotificationClicked(new Dictionary<string, string> { ["kind"] = "pack", ["pack"] = "137" });
        // Both conditions are needed: the dialog may still be up with pack 135, and the new item
        // may be set before the dialog is up again.
        Assert.True(host.StepUntilWorkersDone(() => tPreviewDialog.Get()!.IsUp() && tPreviewDialog.Get()!.m_storeItem?.m_packID == 137, 10),
            "the preview did not change to the notified pack");
        // A click naming the pack on show changes nothing.
        NativeNotificationListener.Get()!.OnNotificationClicked(new Dictionary<string, string> { ["kind"] = "pack", ["pack"] = "137" });
        // Thirty steps leave time for a needless close and reopen to show itself.
        host.Step(30);
        Assert.True(tPreviewDialog.Get()!.IsUp());
        Assert.Equal(137, tPreviewDialog.Get()!.m_storeItem!.m_packID);
    }

    [Theory]
    // language, 12 pieces left, 1 piece left, no word, 50 coins given
    [InlineData(Glimmerly.Game.UI.tLocalization.eAppLang.English, "12 pieces left in Locomotive", "1 piece left in Locomotive", "12 pieces left in your puzzle", "You were given 50 coins")]
    [InlineData(Glimmerly.Game.UI.tLocalization.eAppLang.French, "Plus que 12 pièces dans Locomotive", "Plus qu'une pièce dans Locomotive", "Plus que 12 pièces dans votre puzzle", "Vous avez reçu 50 pièces")]
    [InlineData(Glimmerly.Game.UI.tLocalization.eAppLang.German, "Noch 12 Teile in Locomotive", "Noch ein Teil in Locomotive", "Noch 12 Teile in deinem Puzzle", "Du hast 50 Münzen bekommen")]
    [InlineData(Glimmerly.Game.UI.tLocalization.eAppLang.Swedish, "12 bitar kvar i Locomotive", "En bit kvar i Locomotive", "12 bitar kvar i ditt pussel", "Du har fått 50 mynt")]
    public void TheReminderAndTheGamesOwnPushesAreInThePlayersLanguage(Glimmerly.Game.UI.tLocalization.eAppLang language, string many, string one, string noWord, string coins)
    {
        using var rig = PuzzleRig.Start(2);
        Glimmerly.Game.UI.tLocalization.Get()!.SetLanguage(language);
        var notes = tLocalNotifications.Get()!;
        notes.SetCurrentWord("Locomotive");
        notes.SetNumPiecesLeft(12);
        Assert.Equal(many, notes.ReminderText());
        // A single piece has a sentence of its own in each language, not the plural with a 1 put
        // in: French goes from "Plus que 12 pièces" to "Plus qu'une pièce".
        notes.SetNumPiecesLeft(1);
        Assert.Equal(one, notes.ReminderText());
        notes.SetNumPiecesLeft(12);
        notes.SetCurrentWord(null);
        Assert.Equal(noWord, notes.ReminderText());
        // Localized is static and takes the language set above, without any push being delivered.
        // The given body "x" must not survive, because the game has its own words for the kind
        // "coins".
        Assert.Equal(coins, tNotifications.Localized(new Dictionary<string, string> { ["kind"] = "coins", ["coins"] = "50", ["body"] = "x" })["body"]);
    }

    /// <summary>
    /// The remote value is held between 60 and 86400 seconds: 120 is used as it is, 5 is raised to
    /// 60 and 999999 is lowered to 86400. Without a value the wait is 1800 seconds.
    /// </summary>
    [Theory]
    // the remote wait (none: the built-in half hour), the wait used
    [InlineData(null, 1800)]
    [InlineData(120, 120)]
    [InlineData(5, 60)]
    [InlineData(999999, 86400)]
    public void TheReminderWaitsAsLongAsTheRemoteConfigurationSays_WithinItsRange(int? remote, int wait)
    {
        // A new directory for each case keeps one case's configuration file from being read by
        // another.
        var dir = Path.Combine(Path.GetTempPath(), "glimmerly-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // For null no file is written, which is how the built-in wait gets tested.
        if (remote is { } r) File.WriteAllText(Path.Combine(dir, LocalRemoteConfigService.FileName), JsonSerializer.Serialize(new Dictionary<string, int> { [tLocalNotifications.c_waitKey] = r }));
        var notifier = new FakeNotifier();
        try
        {
            using var rig = PuzzleRig.Start(2, dir, configure: s => s.Add<IDesktopNotifier>(notifier));
            var host = rig.Host;
            // The configuration arrives in the background. Pausing before it is there could
            // measure the built-in wait instead of the remote one.
            Assert.True(host.StepUntilWorkersDone(() => tFirebaseManager.configReceived, 10));
            tLocalNotifications.Get()!.m_now = () => new DateTime(2026, 12, 24, 21, 0, 0);
            host.World.SetPaused(true);
            // Each step advances one second. For a wait of 1800, 1799 steps must show nothing, and
            // the two that follow reach 1801, just past the limit.
            host.Step(wait - 1, 1f);
            Assert.Empty(notifier.Shown);
            host.Step(2, 1f);
            var shown = Assert.Single(notifier.Shown);
            Assert.StartsWith("4 pieces left in ", shown["body"], StringComparison.Ordinal);
        }
        finally
        {
            // The rig is declared inside the try block, so it is disposed before this runs and its
            // files can be removed. A directory that still cannot be deleted does not fail the
            // test.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
