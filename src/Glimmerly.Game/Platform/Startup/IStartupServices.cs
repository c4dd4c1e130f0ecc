namespace Glimmerly.Game.Platform.Startup;

/// <summary>A class of the device's native plugins, reached by its full name.</summary>
public interface INativeClass : IDisposable
{
    /// <summary>Calls a static method without arguments.</summary>
    void CallStatic(string method);
}

/// <summary>The device's native plugins.</summary>
public interface INativePlugins
{
    INativeClass GetClass(string className);
}

/// <summary>The status the cloud backend reports for its own dependencies.</summary>
public enum eDependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdating, UnavailableUpdaterequired, UnavailableOther }

/// <summary>The cloud backend's start-up check.</summary>
public interface ICloudBackendApp
{
    /// <summary>Checks and repairs the backend's dependencies; completes on a worker thread.</summary>
    Task<eDependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Obtains the default application instance, which initialises the backend.</summary>
    void InitializeDefaultApp();

    bool IsInitialized { get; }
}
