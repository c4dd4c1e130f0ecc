namespace Glimmerly.Engine;

/// <summary>The engine's own key/value preference store: typed integers, floats and strings, saved on request.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes every change since the last save to permanent storage.</summary>
    void Save();
}

/// <summary>A preference store kept in memory only: for tests and throwaway worlds. The desktop's is a database file.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => _values[key] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() { }
}

/// <summary>The game's built-in resources, looked up by name without an extension ("Packs/defaultPacks").</summary>
public interface IResourceStore
{
    bool Exists(string name);
    byte[]? LoadBytes(string name);
    string? LoadText(string name);
}

/// <summary>Built-in resources in folders: resource "A/B" is the file "A/B.*" under the first folder that has it.
/// Safe to use from several threads (a worker loads the splash sound while the world starts).</summary>
public sealed class FolderResourceStore(params string[] roots) : IResourceStore
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> _paths = new(StringComparer.Ordinal);

    public bool Exists(string name) => Resolve(name) != null;

    public byte[]? LoadBytes(string name)
    {
        var path = Resolve(name);
        return path == null ? null : File.ReadAllBytes(path);
    }

    public string? LoadText(string name)
    {
        var path = Resolve(name);
        return path == null ? null : File.ReadAllText(path);
    }

    private string? Resolve(string name)
    {
        if (_paths.TryGetValue(name, out var known)) return known;
        string? found = null;
        // Names come from the game's own code and catalogue; never let one climb out of the resource folders.
        if (!name.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(name))
        {
            foreach (var root in roots)
            {
                var dir = Path.Combine(root, Path.GetDirectoryName(name) ?? "");
                if (!Directory.Exists(dir)) continue;
                var file = Path.GetFileName(name);
                found = Directory.EnumerateFiles(dir, file + ".*").Order(StringComparer.Ordinal).FirstOrDefault();
                if (found == null && File.Exists(Path.Combine(dir, file))) found = Path.Combine(dir, file);
                if (found != null) break;
            }
        }
        _paths[name] = found;
        return found;
    }
}
