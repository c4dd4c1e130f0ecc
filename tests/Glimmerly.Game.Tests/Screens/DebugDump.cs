/*
 * Opens the game scene as far as the size choice and writes every drawn item, pass by pass, with
 * its queue, order and depth to the test output; it asserts only that the screens are reached.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle;
using Glimmerly.TestSupport;
using Xunit.Abstractions;

namespace Glimmerly.Game.Tests.Screens;

public class DebugDump(ITestOutputHelper output)
{
    [Fact]
    public void Dump()
    {
        using var host = new HeadlessHost();
        Assert.True(host.StepUntil(() => (tStoreCommonScene.Get()?.IsReady() ?? false) && (tPlayer.Get()?.IsLoaded() ?? false), 600));
        host.Step(10);
        // With the tutorial on, a puzzle would start at once and the size choice awaited below
        // would not open.
        tPlayerGame.Get()!.m_bPlayTutorial = false;
        tStoreCommonScene.Get()!.OpenGameScene();
        Assert.True(host.StepUntil(() => tPuzzleSelectScreen.Get()?.GetState() == tPuzzleSelectScreen.eState.Open, 900));
        // The list is filled while frames are stepped, so it is switched on before the two steps.
        host.BuildDrawList = true;
        host.Step(2);
        foreach (var pass in host.DrawList.Passes)
        {
            output.WriteLine("pass " + pass.Camera.GameObject.Name);
            foreach (var i in pass.Items)
                output.WriteLine($"  {(i.Text != null ? "T:" + i.Text.GameObject.Name + " " + i.Text.Text : i.Mesh!.Name + " / " + i.Material!.Name + " " + i.Material.Color + " tex=" + (i.Material.MainTexture != null))} q={i.Queue} o={i.Order} d={i.Depth:0.00}");
        }
    }
}
