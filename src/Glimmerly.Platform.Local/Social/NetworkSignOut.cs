using Glimmerly.Game.Platform;

namespace Glimmerly.Platform.Local.Social;

/// <summary>Tells a network that a signed-out token is done with, so that a copy of it is refused from then on.
/// Runs on a worker; a network that cannot be reached leaves the token to run out by itself.</summary>
internal static class NetworkSignOut
{
    public static Task Tell(ISocialTransport transport, string path, string? token)
    {
        if (string.IsNullOrEmpty(token)) return Task.CompletedTask;
        return Task.Run(async () =>
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
                await transport.PostAsync(path, token, "{}", timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is tNetworkException or OperationCanceledException)
            {
                // Signed out here all the same.
            }
        });
    }
}
