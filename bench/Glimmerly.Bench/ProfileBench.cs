using System.Diagnostics;
using System.Globalization;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Player;
using Glimmerly.Platform.Local;
using Glimmerly.TestSupport;

namespace Glimmerly.Bench;

/// <summary>
/// Loading and saving a full profile: 50 packs, the current one with a live 20 × 20 puzzle (400 piece
/// records), in the SQLite save store on the data directory's disk. Target: under 5 ms each.
/// </summary>
public static class ProfileBench
{
    private const int Rounds = 200;

    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmerly-bench", Guid.NewGuid().ToString("N"));
        try
        {
            RunIn(dir);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void RunIn(string dir)
    {
        double[] save, load, cold;
        int textLength;
        using (var w = DataWorld.Create(dir))
        {
            var player = w.CreatePlayer();
            player.Clear();
            for (var id = 1; id <= 50; id++)
            {
                var pack = player.AddPack(id, true);
                pack.m_level = id * 2 % 101;
                pack.m_subLevel = id * 37;
            }
            player.m_currentPackID = 1;
            var puzzle = new FakePuzzle(20, seed: 7);
            var current = player.GetCurrentPack()!;
            current.m_packState.SetSnapshot(tPuzzleSnapshot.Of(puzzle, 20));
            current.m_packState.SetPuzzleNumber(3);
            player.SaveLocal();
            textLength = current.m_packState.m_json.Length;

            // A save as play makes it: some coins won, a piece moved, the whole profile written and flushed.
            for (var i = 0; i < 20; i++) SaveRound(player, puzzle, i);
            save = new double[Rounds];
            for (var i = 0; i < Rounds; i++)
            {
                var t = Stopwatch.GetTimestamp();
                SaveRound(player, puzzle, i);
                save[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }

            // A load over the cleared profile from the open store (the store reads its file once, when opened).
            current.m_packState.m_snapshot = null;
            load = new double[Rounds];
            for (var i = 0; i < Rounds + 20; i++)
            {
                var t = Stopwatch.GetTimestamp();
                player.Clear();
                player.LoadLocal();
                if (i >= 20) load[i - 20] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            if (player.GetNumPacks() != 50 || player.GetCurrentPack()!.m_packState.GetPuzzleNumber() != 3)
                throw new InvalidOperationException("the profile did not load back");

            // A start of the game: open the store file, then load.
            cold = new double[40];
            for (var i = 0; i < cold.Length + 5; i++)
            {
                var t = Stopwatch.GetTimestamp();
                w.ReopenStore();
                player.Clear();
                player.LoadLocal();
                if (i >= 5) cold[i - 5] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
        }

        Console.WriteLine($"profile: 50 packs, live 20 x 20 puzzle ({textLength} characters of saved puzzle), SQLite WAL, synchronous=FULL");
        Report("SaveLocal with flush", save);
        Report("LoadLocal (store open)", load);
        Report("open store + LoadLocal", cold);
    }

    private static void SaveRound(tPlayer player, FakePuzzle puzzle, int i)
    {
        player.AddCoins(1);
        var piece = puzzle.Pieces[i % 20, i / 20 % 20]!;
        piece.TraySlot = -1;
        piece.Locked = false;
        piece.X = i % 7 - 3.1f;
        piece.Y = i % 5 - 2.3f;
        // The puzzle hands its new layout to the pack being played, then the profile saves.
        player.GetCurrentPack()!.m_packState.SetSnapshot(tPuzzleSnapshot.Of(puzzle, 20));
        player.SaveLocal();
    }

    private static void Report(string what, double[] ms)
    {
        var sorted = ms.Order().ToArray();
        string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        Console.WriteLine($"  {what,-26} median {F(sorted[sorted.Length / 2])} ms  p95 {F(sorted[(int)(sorted.Length * 0.95)])} ms  mean {F(sorted.Average())} ms  (target < 5 ms, n = {sorted.Length})");
    }
}
