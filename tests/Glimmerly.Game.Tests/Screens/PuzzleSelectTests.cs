/*
 * Checks the size cards from the moment they fade in until a puzzle starts or the player goes back
 * to the store. The tests step the game to a chosen point of the Opening, Open and Closing states,
 * send a tap or the back key there, and look at the state that follows. Timing matters: the same
 * tap on a card is ignored in Opening and starts the puzzle in Open.
 */
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.Puzzle.Effects;
using Glimmerly.Game.Scenes;
using static Glimmerly.Game.Tests.Screens.ScreenRig;

namespace Glimmerly.Game.Tests.Screens;

/// <summary>The puzzle-size choice: its fades, taps that come too early, and the way back to the store.</summary>
public class PuzzleSelectTests
{
    [Fact]
    public void TheCardsAppearFromUnderThePicture_ATapWhileTheyFadeInDoesNothing_AndTheChosenCardStartsItsPuzzle()
    {
        // Choice 3 becomes a 4 × 4 grid, so the grid width checked at the end proves that the
        // tapped card's own size was used.
        using var rig = Start(setup: (_, _) => SetSize(3, 4));
        Assert.True(rig.StepUntil(() => tPuzzleSelectScreen.Get()?.GetState() == tPuzzleSelectScreen.eState.Opening, 300));
        // While the board slides on the whole picture covers the cards.
        Assert.Equal(tFinalPic.eState.On, tFinalPic.Get()!.m_state.GetMain());
        Assert.All(Select.m_puzzleButtons, c => Assert.True(c!.GameObject.ActiveSelf));
        Assert.True(rig.StepUntil(() => Select.m_state.GetSub() == 2, 120)); // the picture fades away
        // The cards are already active and can be seen through the fading picture, so the Opening
        // state is what must turn this tap away.
        rig.Tap(Select.m_puzzleButtons[3]!);
        Assert.Equal(tPuzzleSelectScreen.eState.Opening, Select.GetState());

        rig.WaitForCards();
        Assert.False(tFinalPic.Get()!.IsBusy());
        Assert.Equal(tPuzzleSelectScreen.c_animOn, Select.m_textRoot!.CurrentStateName);
        rig.Tap(Select.m_puzzleButtons[3]!);
        Assert.Equal(tPuzzleSelectScreen.eState.Closing, Select.GetState());
        Assert.Equal(3, tPlayerGame.Get()!.m_puzzleNumber);
        // A second tap on the way out changes nothing.
        rig.Tap(Select.m_puzzleButtons[1]!);
        Assert.Equal(3, tPlayerGame.Get()!.m_puzzleNumber);

        // The cards switch off when the selection has finished, but the screen's own object is
        // checked only once the puzzle is in play.
        Assert.True(rig.StepUntil(() => Select.HasFinishedSelection(), 300));
        Assert.All(Select.m_puzzleButtons, c => Assert.False(c!.GameObject.ActiveSelf));
        rig.WaitForPlay();
        Assert.Equal(4, M.m_gridWidth);
        Assert.False(Select.GameObject.ActiveSelf);
    }

    /// <summary>
    /// With false the button is tapped ten frames into the opening, with true once the cards are
    /// open.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackButtonLeavesForTheStore_WhileTheCardsFadeInAndOnceTheyAreOpen(bool waitForOpen)
    {
        using var rig = Start();
        Assert.True(rig.StepUntil(() => tPuzzleSelectScreen.Get()?.GetState() == tPuzzleSelectScreen.eState.Opening, 300));
        rig.Host.Step(10);
        if (waitForOpen) rig.WaitForCards();
        var back = Select.GameObject.GetComponentsInChildren<Glimmerly.Game.UI.tButton>().Single(b => b.Name == "ButtonBack");
        rig.Tap(back);
        // The game screen changes state as soon as the tap is handled; the store scene follows
        // within 200 frames.
        Assert.Equal(tGameScreen.eState.LoadNextScene, TheScreen!.GetState());
        Assert.True(rig.StepUntil(() => rig.Host.Find<Glimmerly.Game.Packs.tStoreScene>() != null, 200));
    }

    [Fact]
    public void TheBackKeyLeavesTheSizeCardsForTheStore()
    {
        using var rig = Start();
        rig.WaitForCards();
        // Sends the back key through the host, so no button on the screen takes part.
        rig.Host.Back();
        Assert.True(rig.StepUntil(() => rig.Host.Find<Glimmerly.Game.Packs.tStoreScene>() != null, 200));
        Assert.Equal(tStoreCommonScene.c_storeScene, rig.Host.World.Scenes.ActiveScene.Name);
    }
}
