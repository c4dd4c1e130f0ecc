using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.TestSupport;

namespace Glimmerly.Bench;

/// <summary>The benchmarks' player: a returning one, whose start opens the store, then a pack's size cards.</summary>
public static class ReturningPlayer
{
    /// <summary>Starts headless, waits for the store and opens the game scene with the first of the four size
    /// cards made size × size; the cards are open when this returns.</summary>
    public static HeadlessHost OpenSizeCards(int size)
    {
        var host = new HeadlessHost(debugBuild: false, seed: 5,
            configure: s => s.Preferences.SetInt(tSplashScreenControl.c_notFirstGameKey, 1));
        if (!host.StepUntil(() => host.Find<Glimmerly.Game.Packs.tStoreScene>() != null && (tStoreCommonScene.Get()?.IsReady() ?? false), 600))
            throw new InvalidOperationException("the store never opened");
        var game = tPlayerGame.Get()!;
        for (var stage = 0; stage < tPlayerGame.numStages; stage++) game.m_puzzleSizes[stage * tPlayerGame.numChoices] = size;
        tStoreCommonScene.Get()!.OpenGameScene();
        if (!host.StepUntil(() => tPuzzleSelectScreen.Get()?.GetState() == tPuzzleSelectScreen.eState.Open, 1200))
            throw new InvalidOperationException("the size cards never opened");
        return host;
    }
}
