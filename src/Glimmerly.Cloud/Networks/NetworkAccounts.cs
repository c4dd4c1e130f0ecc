using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;

namespace Glimmerly.Cloud.Networks;

/// <summary>
/// Sign-up and sign-in of a network's accounts: user names are checked and kept lower-case, passwords are hashed
/// with ASP.NET Core Identity's hasher (PBKDF2) and never stored or logged as given, and repeated wrong passwords
/// for one user name are refused for a while (per service instance, beside the HTTP host's own limit per address).
/// </summary>
public sealed class NetworkAccounts(INetworkStore store, CloudOptions options, string network)
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    public const int MaxNameLength = 40;
    public const int FailuresBeforeLockout = 5;
    public static readonly TimeSpan LockoutWindow = TimeSpan.FromMinutes(5);

    private readonly PasswordHasher<NetworkAccount> _hasher = new();
    private readonly ConcurrentDictionary<string, Failures> _failures = new(StringComparer.Ordinal);

    public string Network { get; } = network;

    public async Task<NetworkAccount> SignUpAsync(string? userName, string? name, string? password, string permissions, byte[]? picture = null,
        string? id = null, CancellationToken cancel = default)
    {
        var user = CheckUserName(userName);
        var display = string.IsNullOrWhiteSpace(name) ? user : name.Trim();
        if (display.Length > MaxNameLength || display.Any(char.IsControl)) throw CloudException.BadRequest($"a name has 1 to {MaxNameLength} printable characters");
        CheckPassword(password);
        var accountId = id ?? NewId();
        var account = new NetworkAccount(Network, accountId, user, display, "", picture, permissions, options.Clock.GetUtcNow());
        account = account with { PasswordHash = _hasher.HashPassword(account, password!) };
        if (await store.FindNetworkAccountByNameAsync(Network, user, cancel).ConfigureAwait(false) != null) throw Taken();
        try
        {
            await store.AddNetworkAccountAsync(account, cancel).ConfigureAwait(false);
        }
        catch (System.Data.Common.DbException)
        {
            // Another sign-up took the name between the check and the insert.
            throw Taken();
        }
        return account;
    }

    /// <summary>The account of a user name and password; Unauthorized for either wrong, TooManyRequests after repeated failures.</summary>
    public async Task<NetworkAccount> SignInAsync(string? userName, string? password, CancellationToken cancel = default)
    {
        var user = (userName ?? "").Trim().ToLowerInvariant();
        if (user.Length is 0 or > 64 || string.IsNullOrEmpty(password) || password.Length > MaxPasswordLength)
            throw CloudException.Unauthorized("wrong user name or password");
        var now = options.Clock.GetUtcNow();
        if (_failures.TryGetValue(user, out var failures) && failures.IsLockedOut(now))
            throw new CloudException(CloudException.eKind.TooManyRequests, "too many sign-in attempts: try again in a few minutes");
        var account = await store.FindNetworkAccountByNameAsync(Network, user, cancel).ConfigureAwait(false);
        var verdict = account == null ? PasswordVerificationResult.Failed : _hasher.VerifyHashedPassword(account, account.PasswordHash, password);
        if (verdict == PasswordVerificationResult.Failed)
        {
            _failures.AddOrUpdate(user, _ => new Failures(now), (_, f) => f.Add(now));
            throw CloudException.Unauthorized("wrong user name or password");
        }
        _failures.TryRemove(user, out _);
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
        {
            account = account! with { PasswordHash = _hasher.HashPassword(account, password) };
            await store.UpdateNetworkAccountAsync(account, cancel).ConfigureAwait(false);
        }
        return account!;
    }

    public async Task<NetworkAccount> FindAsync(string id, CancellationToken cancel = default) =>
        await store.FindNetworkAccountAsync(Network, id, cancel).ConfigureAwait(false) ?? throw CloudException.Unauthorized("the account is gone");

    /// <summary>An account ID: 15 decimal digits, as the networks' user IDs look.</summary>
    public static string NewId() => "1" + string.Concat(Enumerable.Range(0, 14).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10))));

    public static string CheckUserName(string? userName)
    {
        var user = (userName ?? "").Trim().ToLowerInvariant();
        if (user.Length is < 3 or > 32 || !user.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '.' or '_' or '-'))
            throw CloudException.BadRequest("a user name has 3 to 32 letters, digits, '.', '_' or '-'");
        return user;
    }

    private static void CheckPassword(string? password)
    {
        if (password == null || password.Length < MinPasswordLength || password.Length > MaxPasswordLength)
            throw CloudException.BadRequest($"a password has {MinPasswordLength} to {MaxPasswordLength} characters");
    }

    private static CloudException Taken() => new(CloudException.eKind.Conflict, "that user name is taken");

    /// <summary>The wrong passwords for one user name within the window.</summary>
    private sealed record Failures(DateTimeOffset First, int Count = 1)
    {
        public Failures Add(DateTimeOffset now) => now - First > LockoutWindow ? new Failures(now) : this with { Count = Count + 1 };

        public bool IsLockedOut(DateTimeOffset now) => Count >= FailuresBeforeLockout && now - First <= LockoutWindow;
    }
}
