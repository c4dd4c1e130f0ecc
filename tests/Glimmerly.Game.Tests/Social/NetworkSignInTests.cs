/*
 * Types into the networks' sign-in screen through a headless host and checks what it sends and how
 * it ends. Each test opens the screen with a network, a handler that receives the request and
 * returns a task, and a callback for the result. The handler decides the case: a finished task
 * signs in, a failed one keeps the screen open with a message, and one that does not finish keeps
 * it busy. A tab character moves to the next field and a carriage return submits. Steps between
 * the actions let the screen take in the input and the task's outcome.
 */
using Glimmerly.Game.Core;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.Game.Social;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Social;

/// <summary>The networks' sign-in screen: what it sends, what it tells the player, and that it always closes.</summary>
public class NetworkSignInTests
{
    private static HeadlessHost Start()
    {
        // The preference has to be in place before the host starts, so that the start-up no longer
        // counts as a first game.
        var host = new HeadlessHost(configure: s => s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1));
        // Comparing with true makes a player or scene that does not exist yet count as not ready,
        // rather than throwing on null.
        Assert.True(host.StepUntil(() => tPlayer.Get()?.IsLoaded() == true && tStoreCommonScene.Get()?.IsReady() == true, 600));
        return host;
    }

    /// <summary>
    /// Each kind is raised with the same message in the test below. Four of them replace it with
    /// their own text; Refused passes it on, with a capital letter and a full stop added.
    /// </summary>
    public static TheoryData<tNetworkException.eKind, string> Failures => new()
    {
        { tNetworkException.eKind.WrongCredentials, "That user name and password do not match. Please try again." },
        { tNetworkException.eKind.RateLimited, "Too many tries. Please wait a few minutes, then try again." },
        { tNetworkException.eKind.Unavailable, "The service cannot be reached. Please check your connection and try again." },
        { tNetworkException.eKind.NameTaken, "That user name is taken. Please choose another." },
        { tNetworkException.eKind.Refused, "A password has 8 to 128 characters." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedSignInIsToldPlainlyAndTheScreenStaysForAnotherTry(tNetworkException.eKind kind, string told)
    {
        using var host = Start();
        var screen = tNetworkSignIn.Get()!;
        var sent = new List<tSignInRequest>();
        // Null is itself a result, the one for a cancelled sign-in, so the starting value must be
        // something else to show that the callback was not called.
        object? result = "none yet";
        screen.Open(tNetworkSignIn.eNetwork.Friends, (request, _) =>
        {
            sent.Add(request);
            return Task.FromException<tFriendsLogin>(new tNetworkException(kind, "a password has 8 to 128 characters"));
        }, r => result = r);
        host.Step(2);
        host.Type("ann\tsecret-1\r");
        host.Step(3);
        Assert.Equal(("ann", "secret-1", false), (sent[0].m_userName, sent[0].m_password, sent[0].m_bCreate));
        Assert.Equal(told, screen.m_status!.GetString());
        Assert.True(screen.IsOpen());
        // A failed try is not the end of the sign-in: the callback waits until the screen succeeds
        // or closes.
        Assert.Equal("none yet", result);
        // The password never shows, and a wrong one is cleared for the next try.
        Assert.DoesNotContain("secret", screen.m_fieldTexts[2]!.GetString());
        // For the four other kinds the details may well be right, so the password stays and can be
        // sent again as it is.
        Assert.Equal(kind == tNetworkException.eKind.WrongCredentials ? "" : "secret-1", screen.m_request.m_password);
    }

    [Fact]
    public void AnOpeningKeepsOnlyTheUserNameOfTheSameNetwork()
    {
        using var host = Start();
        var screen = tNetworkSignIn.Get()!;
        // Open requires a handler, but this test submits nothing, so the task that does not finish
        // is just a filler.
        Task<object> Never(tSignInRequest request, CancellationToken cancel) => new TaskCompletionSource<object>().Task;
        screen.Open<object>(tNetworkSignIn.eNetwork.Friends, Never, _ => { });
        screen.OnTabCreateClicked();
        host.Step(2);
        // The character between the two parts is a tab. On the tab for a new account it leads from
        // the user name to the name.
        host.Type("tessb	Tess Berg");
        host.Step(2);
        screen.Close();
        host.Step(2);

        screen.Open<object>(tNetworkSignIn.eNetwork.Friends, Never, _ => { });
        host.Step(2);
        // Of the two fields typed before closing, the user name comes back and the name does not.
        Assert.Equal(("tessb", ""), (screen.m_request.m_userName, screen.m_request.m_name));
        screen.Close();
        host.Step(2);

        // The games network's sign-up starts empty: typing goes into clean fields, not after the friends account's.
        screen.Open<object>(tNetworkSignIn.eNetwork.Games, Never, _ => { });
        screen.OnTabCreateClicked();
        host.Step(2);
        Assert.Equal(("", ""), (screen.m_request.m_userName, screen.m_request.m_name));
        // The text on show can end in a '|' that is not part of what was typed, so it is trimmed.
        // The shown fields are checked besides the request because either could hold on to old
        // text.
        Assert.Equal("", screen.m_fieldTexts[0]!.GetString()!.TrimEnd('|'));
        Assert.Equal("", screen.m_fieldTexts[1]!.GetString()!.TrimEnd('|'));
    }

    [Fact]
    public void TabAndSpaceAreTheFieldsWhileTheArrowsStillReachTheButtonsAndEnterClicksTheOneWithTheFocus()
    {
        using var host = Start();
        var screen = tNetworkSignIn.Get()!;
        var sent = new List<tSignInRequest>();
        screen.Open(tNetworkSignIn.eNetwork.Friends, (request, _) =>
        {
            // Copies the values at the moment of sending, so the check below does not depend on
            // what the screen later does with its request object.
            sent.Add(new tSignInRequest { m_userName = request.m_userName, m_password = request.m_password, m_bCreate = request.m_bCreate });
            return new TaskCompletionSource<tFriendsLogin>().Task;
        }, _ => { });
        host.StepSeconds(0.6f);
        // As the window reports them: the key going down and its character typed.
        void Press(Glimmerly.Engine.InputKeys key, string typed)
        {
            // Key and character arrive in the same step, so a key that both worked a button and
            // typed into a field would be caught.
            host.Key(key);
            host.Type(typed);
            host.Step();
        }
        host.Type("ann");
        // Space could also work a button. Here it has to end up as a character, which the user
        // name "ann lee" confirms below.
        Press(Glimmerly.Engine.InputKeys.Space, " ");
        host.Type("lee");
        Press(Glimmerly.Engine.InputKeys.Tab, "\t");
        host.Type("password-1");
        host.Step();
        Assert.False(Glimmerly.Game.UI.tKeyboardFocus.Get()!.HasFocus(), "Tab moved the focus ring instead of the caret");
        Press(Glimmerly.Engine.InputKeys.Enter, "\r");
        // Enter comes both as a key and as a typed character, yet only one request may go out.
        Assert.Equal([("ann lee", "password-1")], sent.Select(r => (r.m_userName, r.m_password)));

        // The arrows give one of the screen's buttons the focus; Enter then clicks it rather than sending again.
        screen.Close();
        host.StepSeconds(1);
        screen.Open(tNetworkSignIn.eNetwork.Friends, (request, _) =>
        {
            sent.Add(request);
            return new TaskCompletionSource<tFriendsLogin>().Task;
        }, _ => { });
        host.StepSeconds(0.6f);
        // An arrow key types nothing, so just the key is sent.
        Press(Glimmerly.Engine.InputKeys.Up, "");
        var focus = Glimmerly.Game.UI.tKeyboardFocus.Get()!.GetFocus();
        Assert.NotNull(focus);
        Assert.Contains(screen.GameObject.GetComponentsInChildren<Glimmerly.Game.UI.tButton>(), b => b == focus);
        Press(Glimmerly.Engine.InputKeys.Enter, "\r");
        // The list still holds the request from the first opening, and both handlers add to it. A
        // count of one means that Enter sent nothing in the second.
        Assert.Single(sent);
    }

    [Fact]
    public void EscapeClosesTheScreenEvenWhileARequestIsUnderWayAndTheSignInEndsCancelledOnce()
    {
        using var host = Start();
        var screen = tNetworkSignIn.Get()!;
        // Collects each call of the result callback, so the comparison with a single null proves
        // both the cancelled outcome and that it came once.
        var answers = new List<object?>();
        CancellationToken token = default;
        screen.Open(tNetworkSignIn.eNetwork.Games, (_, cancel) =>
        {
            token = cancel;
            return new TaskCompletionSource<tGamesPlayer>().Task;
        }, answers.Add);
        host.Step(2);
        host.Type("ann\tpassword-1\r");
        host.Step(2);
        // The handler's task does not finish, so the request is still under way when the back key
        // arrives.
        Assert.True(screen.IsBusy());
        host.Back();
        host.Step(2);
        Assert.False(screen.IsOpen());
        // Closing has to cancel the token as well, so that the request is told to stop and not
        // merely ignored.
        Assert.True(token.IsCancellationRequested);
        Assert.Equal([null], answers);
        // The screen counts as closed at once, but its object is only checked for being hidden
        // after a second has passed.
        host.StepSeconds(1);
        Assert.False(screen.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnAccountIsMadeWithItsNameAndTheChoiceToPublishAndEmptyDetailsAreNotSent()
    {
        using var host = Start();
        var screen = tNetworkSignIn.Get()!;
        var sent = new List<tSignInRequest>();
        object? result = null;
        var login = new tFriendsLogin("t", "1", "Ann", []);
        screen.Open(tNetworkSignIn.eNetwork.Friends, (request, _) =>
        {
            sent.Add(request);
            return Task.FromResult(login);
        }, r => result = r);
        host.Step(2);
        // Submits with both fields empty; the screen answers with its own message, and the handler
        // is not called.
        host.Type("\r");
        host.Step(2);
        Assert.Empty(sent);
        Assert.Equal("Please enter your user name and password.", screen.m_status!.GetString());
        screen.OnTabCreateClicked();
        // The choice to publish starts switched on, so one click turns it off, and the request
        // below carries false.
        screen.OnPublishToggleClicked();
        // On this tab there are three fields in the order user name, name, password, so two tab
        // characters are needed.
        host.Type("ann\tAnn Lee\tpassword-1\r");
        host.Step(3);
        Assert.Equal(("ann", "Ann Lee", true, false), (sent[0].m_userName, sent[0].m_name, sent[0].m_bCreate, sent[0].m_bPublish));
        Assert.Same(login, result);
        Assert.False(screen.IsOpen());
        // After a success the password must not stay behind in the screen's request.
        Assert.Equal("", screen.m_request.m_password);
    }
}
