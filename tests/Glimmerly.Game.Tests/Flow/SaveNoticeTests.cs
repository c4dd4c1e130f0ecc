using Glimmerly.Game.Player;
using Glimmerly.Game.UI;
using Glimmerly.Platform.Local;
using Glimmerly.TestSupport;
using Microsoft.Data.Sqlite;

namespace Glimmerly.Game.Tests.Flow;

/// <summary>The real start of the game with a damaged save file: the player's progress comes back from the backup,
/// and once the store is up a message box says so in the player's language.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "glimmerly-save-notice", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("English", "restored from the backup of")]
    [InlineData("French", "restaurée à partir de la sauvegarde du")]
    [InlineData("German", "aus der Sicherung vom")]
    public void A_damaged_save_is_restored_from_its_backup_and_the_player_is_told_in_their_language(string language, string expected)
    {
        Directory.CreateDirectory(_dataDir);
        var save = Path.Combine(_dataDir, SqliteSaveStore.DefaultFileName);
        using (var store = new SqliteSaveStore(save, null, TimeSpan.Zero))
        {
            store.SetInt("Coins", 321);
            store.SetInt("IsNotFirstGame", 1);
            store.SetInt("FirstTimeInStoreCount", 5);
            store.SetInt("PlayTutorial", 0);
            Assert.True(store.Flush());
            store.WaitForBackup();
        }
        SqliteConnection.ClearAllPools();
        File.WriteAllBytes(save, new byte[8192]);

        using var host = new HeadlessHost(dataDir: _dataDir, systemLanguage: language,
            configure: s => s.Preferences.SetInt(Glimmerly.Game.Core.tSplashScreenControl.c_notFirstGameKey, 1));
        Assert.True(host.StepUntil(() => tMessageBox.Get() is { } box && box.m_state.GetMain() == tMessageBox.eState.Open, 1800),
            "no message box was shown");
        var shown = tMessageBox.Get()!;
        Assert.Contains(expected, shown.m_description!.GetString(), StringComparison.Ordinal);
        Assert.Equal(321, tPlayer.Get()!.GetCoins());
        Assert.Equal([tSaveGuard.c_restoredID], tPlayer.Get()!.m_saveGuard.m_shown);

        // OK closes it (once it has slid on), and it is not shown again.
        host.Step(60);
        var ok = ScreenOf(host, shown.m_buttons[2]!.GameObject);
        host.Tap(ok.X, ok.Y);
        host.Step(120);
        Assert.Equal(tMessageBox.eState.Closed, shown.m_state.GetMain());
        Assert.Single(tPlayer.Get()!.m_saveGuard.m_shown);
    }

    /// <summary>Top-left screen pixels of an object, seen by the camera drawn last of those that draw its layer.</summary>
    private static System.Numerics.Vector2 ScreenOf(HeadlessHost host, Glimmerly.Engine.GameObject target)
    {
        var camera = host.World.Cameras.Where(c => c.IsActiveAndEnabled && (c.CullingMask & (1 << target.Layer)) != 0).MaxBy(c => c.Depth)!;
        var p = camera.WorldToScreenPoint(target.Transform.Position);
        return new System.Numerics.Vector2(p.X, host.World.Screen.Height - p.Y);
    }
}
