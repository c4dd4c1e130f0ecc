using Glimmerly.Game.Platform;
using Glimmerly.Game.Player;
using Glimmerly.TestSupport;

// Plays and saves the player's profile in a tight loop until the process is killed: puzzles played piece by
// piece and finished for coins, packs bought with coins, and now and then the whole profile changed at once.
// The save store backs itself up as often as it is allowed to, so kills also land in the middle of backups.
// Before each flush it prints "PENDING <hash>" of the profile about to be committed, after it "FLUSHED";
// at the start "LOADED <hash>" of the profile it found. The durability test kills it at random moments and
// checks that the next start always loads the last flushed profile or the pending one, never a mix.
//
// usage: Glimmerly.DurabilityChild <data directory> <seed> [<milliseconds between backups>]
// usage: Glimmerly.DurabilityChild <data directory> show   (prints the whole profile it loads, and stops)
if (args.Length < 2) return 2;
var dataDir = args[0];
var show = args[1] == "show";
var random = new Random(show ? 0 : int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
var backupMs = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;

using var world = DataWorld.Create(dataDir, TimeSpan.FromMilliseconds(backupMs));
// A fixed clock: a fresh profile takes "now" as its install date, which must not differ between processes.
tPlayer.s_now = () => new DateTime(2024, 3, 10, 12, 0, 0);
var observed = new ObservedStore(world.Store);
world.World.Services.Add<ISaveStore>(observed);
var player = world.CreatePlayer();
player.Clear();
player.LoadLocal();
if (world.Store.MovedAsidePath != null) Console.WriteLine("ERROR store moved aside");
Console.WriteLine("LOADED " + DataFixtures.Hash(DataFixtures.Fingerprint(player)));
if (show)
{
    Console.WriteLine(DataFixtures.Fingerprint(player));
    return 0;
}
if (Environment.GetEnvironmentVariable("GLIMMERLY_SHOW_PENDING") == "1")
    observed.BeforeFlush = () => Console.WriteLine("PENDING " + DataFixtures.Hash(DataFixtures.Fingerprint(player)) + " " + DataFixtures.Fingerprint(player));
else

observed.BeforeFlush = () => Console.WriteLine("PENDING " + DataFixtures.Hash(DataFixtures.Fingerprint(player)));
observed.AfterFlush = ok => Console.WriteLine(ok ? "FLUSHED" : "ERROR flush failed");

// Pack IDs continue after the highest one owned, so a purchase always adds a new pack.
var nextPackID = Math.Max(1000, player.m_packs.Count == 0 ? 0 : player.m_packs.Max(p => p.m_packID) + 1);
for (var round = 0; ; round++)
{
    switch (random.Next(10))
    {
        case 0: ProfileChanges.Apply(player, random, ref nextPackID); break;
        case 1 or 2: Play.Buy(player, random, ref nextPackID); break;
        case 3: Play.Finish(player, random); break;
        default: Play.PlacePiece(player, random); break;
    }
    player.SaveLocal();
}

/// <summary>What a player does between saves, through the profile's own operations.</summary>
internal static class Play
{
    /// <summary>A pack bought: its price charged and the pack put in front, in one save.</summary>
    public static void Buy(tPlayer player, Random random, ref int nextPackID)
    {
        var price = random.Next(1, 40);
        if (player.GetCoins() < price) player.AddCoins(200);
        player.AddCoins(-price);
        player.AddPack(nextPackID++, false);
        // A long list is trimmed, as the whole-profile changes do.
        if (player.m_packs.Count > 80) player.m_packs.RemoveAt(player.m_packs.Count - 1);
        player.m_currentPackID = player.m_packs[0].m_packID;
    }

    /// <summary>A piece placed in the current puzzle: its saved state changes (the periodic save).</summary>
    public static void PlacePiece(tPlayer player, Random random)
    {
        var pack = player.GetCurrentPack() ?? player.m_packs.FirstOrDefault();
        if (pack == null) return;
        pack.m_subLevel++;
        player.m_score++;
        var n = random.Next(3, 21);
        pack.m_packState.InitFromJSON(DataFixtures.PuzzleText(random.Next(4), n, random.Next(-1, 50), random.Next()));
    }

    /// <summary>A puzzle finished: coins paid, the pack's level up, its saved puzzle cleared.</summary>
    public static void Finish(tPlayer player, Random random)
    {
        var pack = player.GetCurrentPack() ?? player.m_packs.FirstOrDefault();
        if (pack == null) return;
        player.AddCoins(random.Next(3, 29));
        player.AddScore(random.Next(1, 10));
        if (pack.m_level < 100) pack.m_level++;
        pack.m_packState.InitFromJSON("");
    }
}

/// <summary>Changes to the profile between saves: every kind of key, a pack list that grows and shrinks,
/// saved puzzles of many sizes.</summary>
internal static class ProfileChanges
{
    public static void Apply(tPlayer player, Random random, ref int nextPackID)
    {
        player.m_coins = random.Next(-1, 100000);
        player.m_bSfxOn = random.Next(2) == 0;
        if (random.Next(3) == 0) player.IncFirstTimeInStore();
        player.m_loginMethod = (eSocialNetwork)random.Next(-1, 4);
        player.m_pausedDays = random.Next(10);
        player.m_sessionNumber = random.Next(1000);
        player.m_saveCounter = random.Next(1000);
        player.m_storeImagesTimeStamp = new DateTime(2019, 1, 1).AddSeconds(random.Next(100_000_000));
        player.m_installDate = new DateTime(2020, 1, 1).AddSeconds(random.Next(100_000_000));

        // Grow or shrink the list; no built-in packs, no archives: loading keeps the saved order.
        var target = random.Next(20, 60);
        while (player.m_packs.Count > target) player.m_packs.RemoveAt(random.Next(player.m_packs.Count));
        while (player.m_packs.Count < target) player.AddPack(nextPackID++, random.Next(2) == 0);
        var sum = 0;
        foreach (var pack in player.m_packs)
        {
            pack.m_level = random.Next(101);
            pack.m_subLevel = random.Next(5000);
            sum += pack.m_subLevel;
            if (random.Next(4) == 0)
            {
                var n = random.Next(3, 21);
                pack.m_packState.InitFromJSON(DataFixtures.PuzzleText(random.Next(4), n, random.Next(-1, 50), random.Next()));
            }
        }
        // The score is at least the pieces placed, as every load makes it.
        player.m_score = sum + random.Next(1000);
        player.m_currentPackID = player.m_packs[random.Next(player.m_packs.Count)].m_packID;

        var game = tPlayerGame.Get()!;
        for (var h = 0; h < 4; h++) game.m_bShowHints[h] = random.Next(2) == 0;
        game.m_bHasRatedGame = random.Next(2) == 0;
        game.m_nextRateDay = random.Next(3, 40);
        game.m_bPlayTutorial = random.Next(2) == 0;
    }
}

/// <summary>The save store, telling the loop when a flush starts and ends.</summary>
internal sealed class ObservedStore(ISaveStore inner) : ISaveStore
{
    public Action? BeforeFlush { get; set; }
    public Action<bool>? AfterFlush { get; set; }

    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();

    public bool Flush()
    {
        BeforeFlush?.Invoke();
        var ok = inner.Flush();
        AfterFlush?.Invoke(ok);
        return ok;
    }
}
