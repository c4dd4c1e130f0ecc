using Glimmerly.Engine;
using Glimmerly.Game.Platform.Startup;

namespace Glimmerly.Platform.Local.Startup;

/// <summary>
/// The desktop has no native plugins: each class answers calls by writing them to the engine console.
/// Tests can make a class fail to show what the caller does with the error.
/// </summary>
public sealed class LocalNativePlugins(EngineConsole console) : INativePlugins
{
    /// <summary>Class names whose calls throw, as a missing plugin would.</summary>
    public HashSet<string> FailingClasses { get; } = new(StringComparer.Ordinal);

    /// <summary>Every call made, as "class.method".</summary>
    public List<string> Calls { get; } = new();

    public int OpenHandles { get; private set; }

    public INativeClass GetClass(string className)
    {
        OpenHandles++;
        return new LocalClass(this, className, console);
    }

    private sealed class LocalClass(LocalNativePlugins owner, string name, EngineConsole console) : INativeClass
    {
        private bool _disposed;

        public void CallStatic(string method)
        {
            owner.Calls.Add(name + "." + method);
            if (owner.FailingClasses.Contains(name)) throw new InvalidOperationException($"Native class {name} is not available.");
            console.Log($"Native call {name}.{method}: nothing to do on the desktop.");
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            owner.OpenHandles--;
        }
    }
}

/// <summary>The local cloud backend's start-up check: answers on a worker thread after a short delay.</summary>
public sealed class LocalCloudBackendApp : ICloudBackendApp
{
    public eDependencyStatus Status { get; set; } = eDependencyStatus.Available;
    public TimeSpan Delay { get; set; } = TimeSpan.FromMilliseconds(20);
    public bool IsInitialized { get; private set; }

    public async Task<eDependencyStatus> CheckAndFixDependenciesAsync()
    {
        await Task.Delay(Delay).ConfigureAwait(false);
        return Status;
    }

    public void InitializeDefaultApp() => IsInitialized = true;
}
