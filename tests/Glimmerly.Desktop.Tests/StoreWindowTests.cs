using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Glimmerly.Engine;
using Glimmerly.Platform.Local;

namespace Glimmerly.Desktop.Tests;

/// <summary>The real program in the store: its rows and panel at several window shapes, and a pack download part way.</summary>
public class StoreWindowTests
{
    /// <summary>World units to screenshot pixels for a window of the given size, as the store's camera fits it;
    /// the y scale is the one the store's anchored rows move by.</summary>
    private static (int X, int Y) ToPixel(int width, int height, float x, float anchorY, float offsetY = 0)
    {
        var aspect = width / (float)height;
        var ratio = aspect < 0.5625f ? 0.5625f / aspect : 1f;
        var perUnit = height / (2 * 5.12f * ratio);
        var y = anchorY * ratio + offsetY;
        return ((int)(width / 2f + x * perUnit), (int)(height / 2f - y * perUnit));
    }

    [Theory]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(480, 1040)]
    public void TheStoreShowsItsRowsOfPacksAndThePlayersOwnPacks(int width, int height)
    {
        var dir = GameProcess.TempDir();
        var data = ReturningPlayerData.Make(dir, 150);
        var shot = Path.Combine(dir, "store.png");
        var (code, output) = GameProcess.Run($"--headless --frames 150 --size {width}x{height} --screenshot \"{shot}\" --data-dir \"{data}\"");
        Assert.True(code == 0, output);
        var image = GameProcess.LoadPng(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.True(GameProcess.DistinctColours(image) > 400, "the store looks flat");

        // The first card of the top row: its white frame above a colourful picture, fully on the screen. A wide
        // screen shows the rows as a two by two grid with larger cards.
        var aspect = width / (float)height;
        var halfWidth = 5.12f * (aspect < 0.5625f ? 0.5625f / aspect : 1f) * aspect;
        var grid = Glimmerly.Game.Packs.tStoreRowLayout.Grid(halfWidth, 5.12f, 3.95f, -4.08f + 1.4f);
        var scale = grid?[0].Scale ?? 1f;
        var rowX = grid == null ? 0f : grid[0].X;
        var rowY = grid == null ? 2.92f : grid[0].Y;
        var cardX = rowX - (grid?[0].HalfSpan ?? halfWidth) + 0.12f + 0.53f * 1.42f * scale;
        var top = ToPixel(width, height, cardX, rowY, 0.72f * scale);
        var frame = GameProcess.Pixel(image, top.X, top.Y);
        Assert.True(frame.R > 225 && frame.G > 225 && frame.B > 225, $"the card frame, got {frame}");
        var pictureColours = new HashSet<(byte, byte, byte)>();
        for (var dx = -0.45f; dx <= 0.45f; dx += 0.05f)
        {
            var p = ToPixel(width, height, cardX + dx * scale, rowY, 0.14f * scale);
            pictureColours.Add(GameProcess.Pixel(image, p.X, p.Y));
        }
        Assert.True(pictureColours.Count > 8, "the card shows no picture");

        // The player's packs on their lighter panel along the bottom, under the "Your Packs" title.
        var panel = ToPixel(width, height, halfWidth - 0.3f, -4.08f, 1.2f);
        var colour = GameProcess.Pixel(image, panel.X, panel.Y);
        Assert.True(colour.B > colour.G && colour.R > 60 && colour.B > 120, $"the packs panel, got {colour}");
    }

    [Fact]
    public void ThePreviewDialogShowsTheDownloadPartWay()
    {
        var dir = GameProcess.TempDir();
        var data = ReturningPlayerData.Make(dir, 150);
        using var server = new SlowStorageServer(Path.Combine(AppContext.BaseDirectory, "Content", "Cloud"), 80_000);
        // "Funny Faces" (40 coins) is the first card of the third row; then its get button.
        var card = ToPixel(768, 1024, -3.72f + 0.53f * 1.42f, 2.92f - 2 * 1.58f);
        var script = Path.Combine(dir, "input.txt");
        File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture,
            $"100 press {card.X} {card.Y}\n102 release {card.X} {card.Y}\n150 press 384 857\n152 release 384 857\n"));
        var shot = Path.Combine(dir, "downloading.png");
        var (code, output) = GameProcess.Run($"--headless --frames 400 --input \"{script}\" --screenshot \"{shot}\" --data-dir \"{data}\" --storage-url {server.BaseAddress}");
        Assert.True(code == 0, output);
        Assert.Contains("packs/134.zip", server.Requests);

        var image = GameProcess.LoadPng(shot);
        // The bar is green from its left end and still the empty track at its right end.
        var filled = GameProcess.Pixel(image, 130, 719);
        Assert.True(filled.G > filled.R && filled.G > filled.B, $"the filled bar, got {filled}");
        var empty = GameProcess.Pixel(image, 640, 719);
        Assert.True(empty.R > 190 && empty.B > 200, $"the bar's empty end, got {empty}");
        // While the archive arrives, the sign-in offer has taken the picture's place.
        var offer = GameProcess.Pixel(image, 200, 420);
        Assert.True(offer.B > 150 && offer.R < 110, $"the sign-in offer, got {offer}");
        // Nothing is charged before the archive has arrived.
        Assert.False(File.Exists(Path.Combine(data, "Packs", "134.zip")));
    }

    /// <summary>Serves a folder over HTTP on 127.0.0.1, sending pack archives at a slow, steady rate so a
    /// download can be seen part way.</summary>
    private sealed class SlowStorageServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly string _root;
        private readonly int _bytesPerSecond;
        private readonly CancellationTokenSource _stop = new();
        private readonly List<string> _requests = new();

        public SlowStorageServer(string root, int bytesPerSecond)
        {
            _root = Path.GetFullPath(root);
            _bytesPerSecond = bytesPerSecond;
            _listener.Start();
            BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
            _ = Task.Run(AcceptLoop);
        }

        public Uri BaseAddress { get; }

        public IReadOnlyList<string> Requests
        {
            get { lock (_requests) return _requests.ToArray(); }
        }

        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                    var requestLine = await reader.ReadLineAsync() ?? "";
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                    var path = Uri.UnescapeDataString(requestLine.Split(' ').ElementAtOrDefault(1)?.TrimStart('/') ?? "");
                    lock (_requests) _requests.Add(path);
                    var file = Path.GetFullPath(Path.Combine(_root, path));
                    if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
                    {
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                        return;
                    }
                    var bytes = await File.ReadAllBytesAsync(file);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"));
                    var slow = path.EndsWith(".zip", StringComparison.Ordinal);
                    // An archive's first fifth goes at once and the rest trickles, so the bar stands part way
                    // however fast or slow the machine runs the game's frames.
                    var head = slow ? bytes.Length / 5 : bytes.Length;
                    await stream.WriteAsync(bytes.AsMemory(0, head), _stop.Token);
                    var chunk = Math.Max(1, _bytesPerSecond / 20);
                    for (var sent = head; sent < bytes.Length; sent += chunk)
                    {
                        await stream.WriteAsync(bytes.AsMemory(sent, Math.Min(chunk, bytes.Length - sent)), _stop.Token);
                        await Task.Delay(50, _stop.Token);
                    }
                }
                catch (Exception) when (_stop.IsCancellationRequested)
                {
                }
                catch (IOException)
                {
                    // The game went away mid-file.
                }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}

/// <summary>Data directories for runs of the program by a player who has been here before.</summary>
internal static class ReturningPlayerData
{
    /// <summary>A data directory of a returning player: past the first game, two store visits, some coins.</summary>
    public static string Make(string dir, int coins = 97)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var console = new EngineConsole();
        using (var prefs = SqlitePreferenceStore.InDataDirectory(data, console.LogError))
        {
            prefs.SetInt("IsNotFirstGame", 1);
            prefs.Save();
        }
        using (var save = SqliteSaveStore.InDataDirectory(data, console.LogError))
        {
            save.SetInt("FirstTimeInStoreCount", 2);
            save.SetInt("SessionNumber", 4);
            save.SetInt("Coins", coins);
            save.Flush();
        }
        return data;
    }
}
