/*
 * Steps the fading overlay, a single coin and the pack celebration through a test world in fixed
 * time slices and checks what each has reached after a known number of steps. The coin tests build
 * on WorldWithPlayer, which supplies the player whose balance grows and the counter the coins fly
 * to. Effects are started by a direct call and then advance only as the world is stepped, so each
 * expected state is tied to a step count.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Player;
using Glimmerly.Game.Puzzle.Effects;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.Effects;

public class CompletionEffectsTests
{
    /// <summary>
    /// One step is 0.0625 s, so 0.25 s takes 4 steps and 0.5 s takes 8.
    /// </summary>
    private const float Frame = 1f / 16f; // exact in binary, so timers add up exactly

    /// <summary>
    /// Statics are reset first, so that no player or panel of an earlier test is found. The counter
    /// is placed at (3, 4.5), the point where a flying coin must end.
    /// </summary>
    private static (World, tPlayer) WorldWithPlayer()
    {
        DataFixtures.ResetGameStatics();
        var world = TestWorld.Create();
        var player = new GameObject("player").AddComponent<tPlayer>();
        var panel = new GameObject("topPanel").AddComponent<tTopPanel>();
        panel.m_coinObject = new GameObject("counter", panel.Transform);
        panel.m_coinObject.Transform.Position = new Vector3(3, 4.5f, 0);
        world.Frame(Frame); // the game clock reads 0 in the frame it is made
        return (world, player);
    }

    private static tCoin MakeCoin(string name = "coin", bool active = true)
    {
        var obj = new GameObject(name);
        // Set before the components are added, so a template gets them while it is already
        // inactive.
        obj.SetActive(active);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Quad(0.3f, 0.3f);
        // Each coin made here has a material of its own, so fading one leaves the others' alpha
        // alone.
        r.Material = new Material { Color = new Color(1, 0.8f, 0.2f) };
        return obj.AddComponent<tCoin>();
    }

    [Fact]
    public void TheOverlayFadesInAndOut_AndAZeroFadeOutStopsAFadeInAtOnce()
    {
        var world = TestWorld.Create();
        var obj = new GameObject("final");
        obj.AddComponent<MeshRenderer>().Material = new Material();
        var pic = obj.AddComponent<tFinalPic>();
        var renderer = obj.GetComponent<MeshRenderer>()!;
        world.Frame(Frame);

        pic.FadeIn(0.5f);
        Assert.True(pic.IsBusy());
        for (var i = 0; i < 4; i++) world.Frame(Frame); // 0.25 s: halfway along the ease
        Assert.Equal(0.5f, renderer.Material!.Color.A, 3);
        pic.FadeOut(0);
        Assert.False(pic.IsBusy());
        Assert.True(renderer.Enabled); // hidden on the next step
        world.Frame(Frame);
        Assert.False(renderer.Enabled);

        // A fade-in of zero length is complete within the call: alpha and state are checked with
        // no step in between.
        pic.FadeIn(0);
        Assert.Equal(1f, renderer.Material.Color.A);
        Assert.Equal(tFinalPic.eState.On, pic.m_state.GetMain());
        pic.FadeOut(0.25f);
        // Five steps make 0.3125 s, just past the fade's 0.25 s.
        for (var i = 0; i < 5; i++) world.Frame(Frame);
        Assert.Equal(tFinalPic.eState.Off, pic.m_state.GetMain());
        Assert.Equal(0f, renderer.Material.Color.A);
    }

    [Fact]
    public void ACoinGrowsFromNothing_StartingOnItsSecondStepWithNoDelay()
    {
        var (world, _) = WorldWithPlayer();
        var coin = MakeCoin();
        coin.Appear(0);
        world.Frame(Frame);
        Assert.Equal(0f, coin.Transform.LocalScale.X);
        world.Frame(Frame);
        Assert.True(coin.Transform.LocalScale.X > 0);
        // Eight steps in all, or 0.5 s, after which the coin has settled at its full scale of 1.5.
        for (var i = 0; i < 6; i++) world.Frame(Frame);
        Assert.False(coin.IsBusy());
        Assert.Equal(1.5f, coin.Transform.LocalScale.X);
    }

    [Fact]
    public void AFlyingCoinCreditsExactlyOneCoinWhenItReachesTheCounter()
    {
        var (world, player) = WorldWithPlayer();
        var coin = MakeCoin();
        world.Frame(Frame);
        var before = player.GetCoins();
        coin.ShootUp(tTopPanel.Get()!.GetCoinPosition(), 0.25f);
        // The gain in coins after each step; index 0 is the first step after the launch.
        var credited = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            world.Frame(Frame);
            credited.Add(player.GetCoins() - before);
        }
        // The list runs on for seven steps past the arrival, so a coin that paid again on a later
        // step would show here.
        Assert.Equal(1, credited[^1]);
        // The delay ends on the 5th step, index 4, and eight steps of flight lead to index 12.
        var arrival = credited.IndexOf(1);
        // 0.25 s of delay (strictly exceeded on the 5th step), then 0.5 s of flight.
        Assert.Equal(12, arrival);
        Assert.Equal(new Vector2(3, 4.5f), new Vector2(coin.Transform.Position.X, coin.Transform.Position.Y));
        Assert.False(coin.IsBusy());
        Assert.Equal(0f, coin.GetComponent<MeshRenderer>()!.Material!.Color.A, 3);
    }

    [Fact]
    public void ThePackCelebrationCreditsAHundredCoinsAndFinishes()
    {
        var (world, player) = WorldWithPlayer();
        // A fixed seed, set before Play, makes the scatter of the coins the same on each run.
        tPackCompleteSequence.s_random = new Random(5);
        var template = MakeCoin("coinTemplate", active: false);
        var sequence = new GameObject("celebration").AddComponent<tPackCompleteSequence>();
        sequence.m_coinTemplate = template;
        world.Frame(Frame);
        var before = player.GetCoins();

        sequence.Play();
        world.Frame(Frame);
        Assert.Equal(100, sequence.m_coins!.Length);
        Assert.All(sequence.m_coins, c => Assert.InRange(new Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y).Length(), 0, 5));
        Assert.Equal(2.5f, sequence.m_coins[0].m_scale);
        // The limit of 2000 steps, 125 s of game time, turns a celebration that gets stuck into a
        // failed assertion instead of an endless loop.
        var steps = 0;
        while (!sequence.IsFinished() && steps++ < 2000) world.Frame(Frame);
        Assert.True(sequence.IsFinished());
        Assert.Equal(before + 100, player.GetCoins());
        Assert.Null(sequence.m_coins);
        Assert.Equal(tPackCompleteSequence.eState.Idle, sequence.m_state.GetMain());
    }
}
