/*
 * Runs one administrator command against the service's own store and ends with an exit code.
 * RunAsync opens a CloudCore from the same settings the service uses, matches the arguments
 * against list patterns, and calls the matching part of the core, acting as
 * CloudPrincipal.Administrator where a principal is asked for. Arity tells it where the command's
 * operands end and the configuration arguments begin. GiftPush and MessagePush only build the
 * field dictionaries that the gift and push commands send.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Glimmerly.Cloud;

namespace Glimmerly.Cloud.Service;

/// <summary>The administrator's commands: the only way to give gift coins or publish remote configuration.</summary>
public static class AdminCommands
{
    public static async Task<int> RunAsync(string[] args)
    {
        // Drops the command and its operands so that only settings reach the configuration: for
        // "push all - Hi --key=value", Arity is 3, four arguments are skipped and --key=value is
        // left.
        var builder = WebApplication.CreateBuilder(args.Skip(Arity(args[0]) + 1).ToArray());
        var settings = ServiceSettings.From(builder.Configuration);
        var root = builder.Environment.ContentRootPath;
        using var core = await CloudCore.OpenAsync(settings.CreateStore(root), settings.ToOptions(root, keepKeyFile: args[0] == "credential"));
        try
        {
            switch (args)
            {
                // The trailing ".." in each pattern lets those settings follow the operands. Coins
                // that are no whole number fail the guard, so the command falls through to the
                // usage text.
                case ["gift", var user, var coins, ..] when int.TryParse(coins, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount):
                    await core.Records.SetAsync(CloudPrincipal.Administrator, RecordPath.Parse($"/users/{user}/{RecordDatabase.GiftCoinsKey}"), JsonValue.Create(amount));
                    Console.WriteLine($"gave {amount} gift coins to {user}");
                    // Sent only after the gift is stored, so a refused write announces nothing.
                    await core.Push.SendAsync(CloudPrincipal.Administrator, user, GiftPush(amount));
                    return 0;
                // NumberStyles.None takes digits alone: "12" passes, while "+12" or "1.5" ends at
                // the usage text.
                case ["push", var target, var pack, var text, ..] when pack == "-" || int.TryParse(pack, NumberStyles.None, CultureInfo.InvariantCulture, out _):
                    var seq = await core.Push.SendAsync(CloudPrincipal.Administrator, target == "all" ? null : target, MessagePush(pack == "-" ? null : pack, text));
                    Console.WriteLine($"push {seq} sent to {(target == "all" ? "everyone" : target)}");
                    return 0;
                case ["publish-config", var file, ..]:
                    await core.RemoteConfig.PublishAsync(CloudPrincipal.Administrator, await File.ReadAllTextAsync(file));
                    Console.WriteLine("published " + file);
                    return 0;
                case ["befriend", var first, var second, ..]:
                    // The first friend is looked up by lower-cased name to get an account id; the
                    // second is passed on as typed.
                    var account = await core.Store.FindNetworkAccountByNameAsync(Glimmerly.Cloud.Networks.FriendsNetwork.Name, first.ToLowerInvariant())
                        ?? throw CloudException.BadRequest("no such user: " + first);
                    await core.Friends.BefriendAsync(account.Id, second);
                    Console.WriteLine($"{first} and {second} are friends");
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
        // Reached when no pattern matched. Exit code 2 marks a wrong command line, 1 a command the
        // core refused.
        Console.Error.WriteLine("usage: gift USER_ID COINS | publish-config FILE.json | credential facebook|playgames SOCIAL_ID"
            + " | push USER_ID|all PACK_ID|- TEXT");
        return 2;
    }

    /// <summary>
    /// Counts the operands after the command name. It must agree with the patterns in RunAsync, or
    /// an operand is read as a setting or a setting is lost.
    /// </summary>
    private static int Arity(string command) => command switch
    {
        "publish-config" => 1,
        "push" => 3,
        _ => 2,
    };

    public const string PushTitle = "Glimmerly Puzzles";

    /// <summary>What a player is told when given coins; the game words it in the player's language from "kind" and "coins".</summary>
    public static Dictionary<string, string> GiftPush(int coins) => new()
    {
        ["kind"] = "coins",
        ["coins"] = coins.ToString(CultureInfo.InvariantCulture),
        ["title"] = PushTitle,
        ["body"] = $"You were given {coins.ToString(CultureInfo.InvariantCulture)} coins",
    };

    /// <summary>A message of the administrator's, naming a pack of the store or none.</summary>
    public static Dictionary<string, string> MessagePush(string? pack, string text)
    {
        // MessagePush("12", "Hi") gives kind "pack" plus a "pack" field of "12"; a null pack gives
        // kind "message" and no such field.
        var fields = new Dictionary<string, string> { ["kind"] = pack == null ? "message" : "pack", ["title"] = PushTitle, ["body"] = text };
        if (pack != null) fields["pack"] = pack;
        return fields;
    }
}
