/*
 * Loads, saves and deletes one small JSON file for a network client. File errors are logged by
 * file name and exception type and not thrown, so the session in memory carries on without the
 * file.
 */
using System.Text.Json.Nodes;

namespace Glimmerly.Platform.Local.Social;

/// <summary>A network's signed-in session in the data directory, readable by the user only; a damaged file counts as none.</summary>
public sealed class NetworkSessionFile(string path, Action<string>? log = null)
{
    private const int MaxBytes = 8192;

    /// <summary>
    /// This property hides System.IO.Path inside the class, hence the full name in the log lines.
    /// </summary>
    public string Path { get; } = path;

    public JsonObject? Load()
    {
        try
        {
            // A missing or oversized file returns null without a log line.
            if (!File.Exists(Path) || new FileInfo(Path).Length > MaxBytes) return null;
            // JSON that is valid but not an object also gives null.
            return JsonNode.Parse(Glimmerly.Game.Core.tCappedFile.ReadAllText(Path, MaxBytes)) as JsonObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            log?.Invoke($"Social | {System.IO.Path.GetFileName(Path)} could not be read: {e.GetType().Name}");
            return null;
        }
    }

    public void Save(JsonObject session)
    {
        try
        {
            Glimmerly.Cloud.OwnerOnlyFile.WriteAllText(Path, session.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Social | {System.IO.Path.GetFileName(Path)} could not be written: {e.GetType().Name}");
        }
    }

    public void Delete()
    {
        try
        {
            // A file that is already gone is no error for File.Delete, so signing out twice is
            // harmless.
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Social | {System.IO.Path.GetFileName(Path)} could not be removed: {e.GetType().Name}");
        }
    }
}
