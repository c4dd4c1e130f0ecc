using System.Globalization;
using System.Text.Json.Nodes;
using Glimmerly.Cloud;

namespace Glimmerly.Cloud.Service;

/// <summary>The administrator's commands: the only way to give gift coins or publish remote configuration.</summary>
public static class AdminCommands
{
    public static async Task<int> RunAsync(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args.Skip(Arity(args[0]) + 1).ToArray());
        var settings = ServiceSettings.From(builder.Configuration);
        var root = builder.Environment.ContentRootPath;
        using var core = await CloudCore.OpenAsync(settings.CreateStore(root), settings.ToOptions(root));
        try
        {
            switch (args)
            {
                case ["gift", var user, var coins, ..] when int.TryParse(coins, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount):
                    await core.Records.SetAsync(CloudPrincipal.Administrator, RecordPath.Parse($"/users/{user}/{RecordDatabase.GiftCoinsKey}"), JsonValue.Create(amount));
                    Console.WriteLine($"gave {amount} gift coins to {user}");
                    return 0;
                case ["publish-config", var file, ..]:
                    await core.RemoteConfig.PublishAsync(CloudPrincipal.Administrator, await File.ReadAllTextAsync(file));
                    Console.WriteLine("published " + file);
                    return 0;
                case ["credential", var provider, var subject, ..] when CloudAuth.Providers.Contains(provider):
                    Console.WriteLine(core.Tokens.IssueCredential(provider, subject));
                    return 0;
            }
        }
        catch (CloudException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        Console.Error.WriteLine("usage: gift USER_ID COINS | publish-config FILE.json | credential facebook|playgames SOCIAL_ID");
        return 2;
    }

    private static int Arity(string command) => command == "publish-config" ? 1 : 2;
}
