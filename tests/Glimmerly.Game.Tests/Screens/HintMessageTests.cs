/*
 * Drives the yes/no message through one long scenario in a running game, first in its full form
 * and then in its plain form. The same message object is opened twice, so the second half also
 * shows that nothing of the first opening stays behind. Taps go through the ScreenRig pointer,
 * GetResult gives the answer, and the test then calls Close itself.
 */
using Glimmerly.Game.Puzzle;

namespace Glimmerly.Game.Tests.Screens;

/// <summary>The small yes/no message with a price and a show-again switch.</summary>
public class HintMessageTests
{
    private static ScreenRig Start()
    {
        var rig = ScreenRig.Start();
        rig.WaitForCards();
        return rig;
    }

    [Fact]
    public void TheMessageShowsItsPriceStarsAndSwitch_AndReportsTheAnswerTapped()
    {
        using var rig = Start();
        var message = tHintMessage.Get()!;
        Assert.False(message.GameObject.ActiveSelf); // hidden until opened

        message.Open(5, "Rate us", "Do you like the game?", tHintMessage.c_starsLabel, true);
        rig.Host.Step(30);
        Assert.True(message.IsOpen());
        Assert.Equal("Rate us", message.m_titleText!.GetString());
        // Titles and questions have two layouts: index 1 is used for this full form, index 0 for
        // the plain one checked further down.
        Assert.Equal(message.m_titlePos[1]!.Transform.LocalPosition, message.m_titleText.Transform.LocalPosition);
        Assert.Equal(message.m_descPos[1]!.Transform.LocalPosition, message.m_questionText!.Transform.LocalPosition);
        Assert.True(message.m_coin!.ActiveSelf);
        Assert.Equal("5", message.m_coinsText!.GetString());
        Assert.True(message.m_buttonStars!.ActiveSelf);
        // c_starsLabel is not shown as text: it turns on the stars object and leaves the play
        // label empty.
        Assert.Equal("", message.m_playLabel!.GetString());
        Assert.True(message.m_showAgainRoot!.ActiveSelf);
        Assert.True(message.ShowAgain());

        rig.Tap(message.m_showAgainRoot);
        Assert.False(message.ShowAgain());
        Assert.False(message.m_showAgainObjs[0]!.ActiveSelf);
        Assert.True(message.m_showAgainObjs[1]!.ActiveSelf);
        // Flipping the switch is not an answer, so the result stays None until a button is tapped.
        Assert.Equal(tHintMessage.eButtonID.None, message.GetResult());
        rig.Tap(message.m_playButton!);
        Assert.Equal(tHintMessage.eButtonID.Yes, message.GetResult());

        message.Close();
        // Closing takes between 0.9 and 1.1 seconds, and the object must stay active until then.
        rig.Host.StepSeconds(0.9f);
        Assert.True(message.GameObject.ActiveSelf);
        rig.Host.StepSeconds(0.2f);
        Assert.False(message.GameObject.ActiveSelf);

        // Without a price, a switch or stars: the plain form, answered with the close button.
        message.Open(0, "Hint", "Use a hint?", "Play", false);
        rig.Host.Step(30);
        Assert.False(message.m_coin.ActiveSelf);
        Assert.False(message.m_buttonStars.ActiveSelf);
        Assert.Equal("Play", message.m_playLabel.GetString());
        Assert.False(message.m_showAgainRoot.ActiveSelf);
        Assert.Equal(message.m_titlePos[0]!.Transform.LocalPosition, message.m_titleText.Transform.LocalPosition);
        Assert.True(message.ShowAgain()); // every opening starts with the switch on
        var close = message.GameObject.GetComponentsInChildren<Glimmerly.Game.UI.tButton>().Single(b => b.Name == "ButtonClose");
        rig.Tap(close);
        Assert.Equal(tHintMessage.eButtonID.No, message.GetResult());
    }
}
