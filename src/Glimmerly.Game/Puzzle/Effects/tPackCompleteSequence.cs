/*
 * Runs the coin celebration as a chain of states stepped by Update. Play only requests the start;
 * the next Update spawns the coins, waits until none is busy, sends them to the counter with a
 * sound, and waits again before raising the finished flag. The coin array is shared by these steps
 * and dropped at the end. Callers start it with Play and poll IsFinished.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.Packs;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Puzzle.Effects;

/// <summary>The pack celebration: 100 coins spread over the board, then sent one after another to the counter.</summary>
public sealed class tPackCompleteSequence : Component
{
    public enum eState { Idle = 0, Play = 1, WaitForCoins1 = 2, ShootCoinsUp = 3, WaitForCoins2 = 4 }

    public const int c_coinCount = 100;

    private static tPackCompleteSequence? s_instance;
    private readonly tCommonLinks m_common = new();

    /// <summary>Draws the coins' scatter; tests may seed it.</summary>
    public static Random s_random = new();

    public tCoin? m_coinTemplate;
    public bool m_bFinished;
    public tCoin[]? m_coins;
    public tState<eState> m_state = new();

    public static tPackCompleteSequence? Get() => s_instance.IsAlive() ? s_instance : null;

    protected override void Awake() => s_instance = this;

    public void Play() => m_state.SetMain(eState.Play);

    public bool IsFinished() => m_bFinished;

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.Play:
                SpawnCoins();
                m_state.SetMain(eState.WaitForCoins1);
                break;
            case eState.WaitForCoins1:
                // Relies on a coin reporting busy from the moment Appear is called, its start
                // delay included; otherwise the wait would end early.
                if (AllIdle()) m_state.SetMain(eState.ShootCoinsUp);
                break;
            case eState.ShootCoinsUp:
            {
                // Without a top panel the coins fly to a point six units above this object.
                var target = m_common.TopPanel?.GetCoinPosition() ?? Transform.Position + new Vector3(0, 6, 0);
                // Staggers the launches: coin 0 gets 0 and coin 99 gets 3.96.
                for (var i = 0; i < (m_coins?.Length ?? 0); i++) m_coins![i].ShootUp(target, i * 0.04f);
                m_common.Sound?.PlaySFX(tSound.eSfx.FinishPack, tSound.ePriority.High);
                m_state.SetMain(eState.WaitForCoins2);
                break;
            }
            case eState.WaitForCoins2:
                if (AllIdle())
                {
                    m_coins = null;
                    m_bFinished = true;
                    m_state.SetMain(eState.Idle);
                }
                break;
        }
    }

    private void SpawnCoins()
    {
        if (m_coinTemplate == null)
        {
            // With no template the array is empty, which AllIdle counts as idle, so the sequence
            // still runs through to finished.
            m_coins = [];
            return;
        }
        m_coins = new tCoin[c_coinCount];
        for (var i = 0; i < c_coinCount; i++)
        {
            // The radius is drawn before the angle for each coin; swapping the draws would change
            // the scatter a given seed produces.
            var u = s_random.NextSingle();
            var theta = s_random.NextSingle() * MathF.Tau;
            // The square root spreads coins evenly over the disc's area instead of crowding the
            // centre: u = 0.25 gives radius 2.5, so a quarter of the coins fall within half the
            // radius.
            var r = MathF.Sqrt(u) * 5f;
            var obj = World.Instantiate(m_coinTemplate.GameObject, Transform);
            obj.SetActive(true);
            obj.Transform.LocalPosition = new Vector3(r * MathF.Sin(theta), r * MathF.Cos(theta), -1);
            var coin = obj.GetComponent<tCoin>()!;
            coin.m_scale = 2.5f;
            coin.Appear(i * 0.02f);
            m_coins[i] = coin;
        }
    }

    private bool AllIdle()
    {
        // No array means nothing to wait for.
        if (m_coins == null) return true;
        foreach (var c in m_coins)
            if (c.IsBusy()) return false;
        return true;
    }
}
