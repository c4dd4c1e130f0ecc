using System.Runtime.CompilerServices;
using Glimmerly.Cloud;
using Glimmerly.Platform.Local.Cloud;

namespace Glimmerly.Platform.Local.Push;

/// <summary>
/// The pushes of the service embedded in the game: the same registration and the same hub the HTTP service uses,
/// called in process. Pushes the administrator's command stores in the data directory's database arrive here too.
/// </summary>
public sealed class EmbeddedPushTransport(Func<Task<CloudCore>> core) : IPushTransport
{
    public async Task<string> RegisterAsync(string accessToken, string? known, CancellationToken cancel)
    {
        var c = await Core().ConfigureAwait(false);
        return await Call(async () => await c.Push.RegisterAsync(await c.Tokens.ValidateAccessTokenAsync(accessToken).ConfigureAwait(false), known, cancel).ConfigureAwait(false)).ConfigureAwait(false);
    }

    public async IAsyncEnumerable<PushEvent> ListenAsync(string accessToken, string registrationId, long? lastId, Action opened,
        [EnumeratorCancellation] CancellationToken cancel)
    {
        var c = await Core().ConfigureAwait(false);
        var listener = await Call(async () =>
        {
            var principal = await c.Tokens.ValidateAccessTokenAsync(accessToken).ConfigureAwait(false);
            if (!await c.Push.IsRegisteredAsync(principal, registrationId, cancel).ConfigureAwait(false))
                throw CloudException.Forbidden("not a registration of this user");
            return await c.PushHub.ListenAsync(principal.UserId, lastId, cancel).ConfigureAwait(false)
                ?? throw new CloudTransportException(429, "this user has too many devices listening");
        }).ConfigureAwait(false);
        using (listener)
        {
            opened();
            while (await WaitAsync(listener, cancel).ConfigureAwait(false))
            {
                while (listener.Reader.TryRead(out var message)) yield return new PushEvent(message.Seq, message.ToJson());
            }
        }
    }

    public void Dispose()
    {
        // The core is the cloud transport's to close.
    }

    private static async Task<bool> WaitAsync(PushHub.Listener listener, CancellationToken cancel)
    {
        try
        {
            return await listener.Reader.WaitToReadAsync(cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return false;
        }
    }

    private async Task<CloudCore> Core()
    {
        try
        {
            return await core().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            throw new CloudTransportException(0, "the embedded service could not start: " + e.Message, e);
        }
    }

    private static async Task<T> Call<T>(Func<Task<T>> call)
    {
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch (CloudException e)
        {
            throw new CloudTransportException(e.Kind switch
            {
                CloudException.eKind.Unauthorized => 401,
                CloudException.eKind.Forbidden => 403,
                CloudException.eKind.TooLarge => 413,
                _ => 400,
            }, e.Message, e);
        }
        catch (ObjectDisposedException e)
        {
            throw new CloudTransportException(0, "the embedded service has closed", e);
        }
    }
}
