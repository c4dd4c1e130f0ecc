/*
 * Reads the options, starts a StorageFileServer on the folder and keeps it running until Ctrl+C,
 * then disposes it so that open connections are ended first. The exit code is 0 after a normal
 * stop or --help, 1 when the port cannot be opened and 2 for a wrong command line, which also
 * prints the usage.
 */
using System.Globalization;
using Glimmerly.StorageServer;

// Serves a folder as the game's cloud storage on 127.0.0.1, so the game can be run against HTTP storage:
//   dotnet run --project tools/Glimmerly.StorageServer -- --root artifacts/content/Cloud --port 8080
//   dotnet run --project src/Glimmerly.Desktop -- --storage-url http://127.0.0.1:8080/

const string usage = """
    Usage: Glimmerly.StorageServer --root DIR [options]
      --root DIR         the folder to serve (such as artifacts/content/Cloud)
      --port N           the port on 127.0.0.1 (default 8080; 0 picks a free one)
      --rate N           send at most N bytes a second, to watch downloads progress
      --drop-after N     close each connection after N bytes of a file, to try a broken download
      --help             show this text
    """;

string? root = null;
var port = 8080;
long? rate = null;
long? dropAfter = null;
for (var i = 0; i < args.Length; i++)
{
    // Moves the loop's own i onto the value, so the next round starts after it; at the end of the
    // arguments it gives null and i stays.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    // NumberStyles.None takes digits only, so "-1" and "+5" give null, just as a missing or
    // out-of-range value does.
    long? Number(long min, long max) =>
        long.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null;
    switch (args[i])
    {
        case "--root":
            root = Next();
            if (root == null) return Fail("--root needs a folder");
            break;
        case "--port":
            if (Number(0, 65535) is not { } p) return Fail("--port needs a number from 0 to 65535");
            port = (int)p;
            break;
        case "--rate":
            rate = Number(1, long.MaxValue);
            if (rate == null) return Fail("--rate needs a number of bytes a second, 1 or more");
            break;
        case "--drop-after":
            // 0 is allowed: the headers are sent, then the connection closes before the first byte
            // of the file.
            dropAfter = Number(0, long.MaxValue);
            if (dropAfter == null) return Fail("--drop-after needs a number of bytes");
            break;
        case "--help" or "-h":
            Console.WriteLine(usage);
            return 0;
        default:
            return Fail($"{args[i]} is not an option");
    }
}
if (root == null) return Fail("--root is needed");
if (!Directory.Exists(root)) return Fail($"{root} is no folder");

var server = new StorageFileServer(root, port) { BytesPerSecond = rate, DropAfterBytes = dropAfter, Log = Console.WriteLine };
try
{
    server.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"Glimmerly.StorageServer: port {port} cannot be used: {e.Message}");
    return 1;
}
// Printed only after Start, since with port 0 the real port is not known earlier.
Console.WriteLine($"Serving {server.Root} at {server.BaseAddress} (Ctrl+C stops)");
Console.WriteLine($"Play against it: dotnet run --project src/Glimmerly.Desktop -- --storage-url {server.BaseAddress}");

var stopped = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Cancelling the key press keeps the process alive for the disposal below; TrySetResult lets a
    // second Ctrl+C pass without an exception.
    e.Cancel = true;
    stopped.TrySetResult();
};
await stopped.Task;
await server.DisposeAsync();
return 0;

static int Fail(string why)
{
    Console.Error.WriteLine("Glimmerly.StorageServer: " + why);
    Console.Error.WriteLine(usage);
    return 2;
}
