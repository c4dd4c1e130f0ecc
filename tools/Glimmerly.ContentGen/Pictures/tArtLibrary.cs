using System.Collections.Concurrent;
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace Glimmerly.ContentGen.Pictures;

/// <summary>
/// The committed vector art (SVG bodies with their view box size), turned into Skia pictures on demand.
/// Pictures are recorded once per art name and shared between threads (an SKPicture is immutable).
/// </summary>
internal sealed class tArtLibrary : IDisposable
{
    private readonly Dictionary<string, (float Width, float Height, string Body)> m_art = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<SKPicture>> m_pictures = new(StringComparer.Ordinal);

    public static tArtLibrary Load(string artJsonPath) => Parse(File.ReadAllText(artJsonPath));

    public static tArtLibrary Parse(string json)
    {
        var library = new tArtLibrary();
        using var doc = JsonDocument.Parse(json);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            library.m_art[entry.Name] = (entry.Value.GetProperty("w").GetSingle(), entry.Value.GetProperty("h").GetSingle(),
                entry.Value.GetProperty("body").GetString() ?? "");
        }
        return library;
    }

    public bool Contains(string name) => m_art.ContainsKey(name);

    public IEnumerable<string> Names => m_art.Keys;

    /// <summary>The art as a picture whose cull rectangle is its view box (0, 0, width, height).</summary>
    public SKPicture GetPicture(string name)
    {
        return m_pictures.GetOrAdd(name, n => new Lazy<SKPicture>(() => Record(n))).Value;
    }

    public string GetSvgText(string name)
    {
        var (width, height, body) = m_art[name];
        string w = width.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string h = height.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\">{body}</svg>";
    }

    public void Dispose()
    {
        foreach (var lazy in m_pictures.Values)
        {
            if (lazy.IsValueCreated)
            {
                lazy.Value.Dispose();
            }
        }
        m_pictures.Clear();
    }

    private SKPicture Record(string name)
    {
        if (!m_art.ContainsKey(name))
        {
            throw new KeyNotFoundException($"No art named '{name}'.");
        }
        using var svg = new SKSvg();
        var picture = svg.FromSvg(GetSvgText(name)) ?? throw new InvalidDataException($"Art '{name}' could not be read.");
        // Re-record so the picture no longer depends on the SKSvg object that made it.
        using var recorder = new SKPictureRecorder();
        var bounds = new SKRect(0, 0, m_art[name].Width, m_art[name].Height);
        var canvas = recorder.BeginRecording(bounds);
        canvas.DrawPicture(picture);
        return recorder.EndRecording();
    }
}
