using Glimmerly.Engine;
using Glimmerly.Game.Platform.Startup;

namespace Glimmerly.Game.Core;

/// <summary>Starts the native start-up initialisation once, when its object is created.</summary>
#pragma warning disable IDE1006 // start-up component names are fixed by the scenes that hold them
public sealed class AsyncInitScript : Component
{
    public const string c_className = "com.kelvane.asyncinit.async";

    protected override void Awake()
    {
        var plugins = World.Services.Find<INativePlugins>();
        if (plugins == null) return;
        // The class handle is released even when the call fails; the failure is then passed on.
        using var native = plugins.GetClass(c_className);
        native.CallStatic("InitAsync");
    }
}

/// <summary>Asks the cloud backend to check its dependencies before the first frame, and initialises it when they are there.</summary>
public sealed class FirebaseInitScript : Component
#pragma warning restore IDE1006
{
    protected override void Start()
    {
        var backend = World.Services.Find<ICloudBackendApp>();
        if (backend == null) return;
        var console = World.Console;
        // The check completes on a worker thread; it touches only the backend and the console.
        backend.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : eDependencyStatus.UnavailableOther;
            if (status == eDependencyStatus.Available) backend.InitializeDefaultApp();
            else console.LogError(string.Format("Could not resolve all Firebase dependencies: {0}", status));
        }, TaskScheduler.Default);
    }
}
