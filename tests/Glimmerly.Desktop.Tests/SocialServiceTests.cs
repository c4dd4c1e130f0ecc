using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Glimmerly.Platform.Local.Social;

namespace Glimmerly.Desktop.Tests;

/// <summary>The real program and the real cloud service, each a child process: a player signed in to the friends
/// network starts the game, which signs the cloud in with the network's token and takes the start's deep link.</summary>
public sealed class SocialServiceTests
{
    [Fact]
    public async Task ASignedInFriendsPlayerStartsTheGameAgainstTheServiceAndTheCloudRecordIsTheirs()
    {
        var dir = GameProcess.TempDir();
        var port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var service = StartService(port, Path.Combine(dir, "service"));
        try
        {
            using var http = new HttpClient { BaseAddress = address };
            await WaitForHealth(http, service);

            // The player signed up on an earlier run: the network's session is in the data directory.
            using var transport = new HttpSocialTransport(address);
            var friends = new FriendsNetworkClient(transport, dir, address.Authority);
            var login = await friends.SignUpAsync("annie", "Annie Hall", "password-1", grantPublish: true);

            var (code, output) = GameProcess.Run(
                $"--headless --frames 900 --data-dir \"{dir}\" --cloud-url {address} --deep-link glimmerly://spring-sale/featuredpackid=12 --debug");
            Assert.True(code == 0, output);
            var log = File.ReadAllText(Path.Combine(dir, "player.log"));
            Assert.Contains("FB.Init completed: Is user logged in? True", log);
            Assert.Contains("FB Set SocialID: " + login.UserId, log);
            Assert.Contains("FB DL | Featured PackID: 12", log);
            Assert.Contains("FacebookFirebaseLogin | SignInWithCredentialAsync | FB User signed in successfully: ", log);
            Assert.DoesNotContain(login.AccessToken, log);
            Assert.DoesNotContain("password-1", log);

            // The cloud user the game signed in is the friends account's: its record has the game's progress.
            using var signIn = await http.PostAsJsonAsync("v1/auth/credential", new { provider = "facebook", credential = login.AccessToken });
            var session = (await signIn.Content.ReadFromJsonAsync<JsonObject>())!;
            var userId = (string)session["userId"]!;
            Assert.Equal(login.UserId, (string?)session["socialId"]);
            Assert.Contains("FB User signed in successfully: " + userId, log);
            using var read = new HttpRequestMessage(HttpMethod.Get, $"v1/db/users/{userId}");
            read.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", (string)session["accessToken"]!);
            using var record = await http.SendAsync(read);
            Assert.Equal(HttpStatusCode.OK, record.StatusCode);
            Assert.Contains("\"coins\"", await record.Content.ReadAsStringAsync());
        }
        finally
        {
            if (!service.HasExited) service.Kill(entireProcessTree: true);
        }
    }

    private static Process StartService(int port, string folder)
    {
        Directory.CreateDirectory(folder);
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Glimmerly.Cloud.Service", "bin", here.Parent!.Name, here.Name, "Glimmerly.Cloud.Service.dll");
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var start = new ProcessStartInfo("dotnet", $"\"{dll}\" --Urls http://127.0.0.1:{port} --Cloud:Database=\"{Path.Combine(folder, "cloud.db")}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        // The key from the environment, as a deployed service has it; never on the command line.
        start.Environment["Cloud__SigningKey"] = key;
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task WaitForHealth(HttpClient http, Process service)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            Assert.False(service.HasExited, "the service stopped");
            try
            {
                if ((await http.GetAsync("health")).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(200);
        }
        throw new TimeoutException("the service did not start");
    }

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
