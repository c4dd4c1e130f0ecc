using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.UI;

/// <summary>
/// Measures text one font pixel per character, with chosen characters wider, so that widths in a test read
/// as plain character counts (a text mesh with character size 1 and font size 1 turns pixels into units).
/// </summary>
internal sealed class CharCountMeasurer(Dictionary<char, float>? wide = null) : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, bool bold = false, float lineSpacing = 1f)
    {
        var lines = text.Split('\n');
        var widest = lines.Max(l => l.Sum(c => wide != null && wide.TryGetValue(c, out var w) ? w : 1f));
        return new Vector2(widest * fontSize, lines.Length * fontSize * lineSpacing);
    }
}

/// <summary>Bare worlds for the interface toolkit's tests.</summary>
internal static class UiRig
{
    /// <summary>A world with the frame clock, measuring text with the given measurer.</summary>
    public static World CreateWorld(ITextMeasurer? text = null, SilentAudioDevice? audio = null, IResourceStore? resources = null)
    {
        var console = new EngineConsole();
        var services = new EngineServices
        {
            Console = console,
            Preferences = new MemoryPreferenceStore(),
            Resources = resources ?? new FolderResourceStore(),
            Audio = audio ?? new SilentAudioDevice(),
            Text = text ?? new CharCountMeasurer(),
            Application = new ApplicationInfo { PersistentDataPath = Path.Combine(Path.GetTempPath(), "glimmerly-tests", Guid.NewGuid().ToString("N")) },
        };
        var world = new World(services);
        world.MakeCurrent();
        new GameObject("Clock").AddComponent<tGameTime>();
        return world;
    }

    /// <summary>A text mesh whose widths are character counts (font size 1, character size 1).</summary>
    public static TextMesh UnitText(string name, string text = "", Transform? parent = null)
    {
        var obj = new GameObject(name, parent);
        var mesh = obj.AddComponent<TextMesh>();
        mesh.FontSize = 1;
        mesh.CharacterSize = 1f;
        mesh.Text = text;
        return mesh;
    }

    /// <summary>An orthographic main camera at z = −10 over a 1000 × 1000 screen, 100 pixels per unit.</summary>
    public static Camera MainCamera(World world)
    {
        world.Screen.Width = 1000;
        world.Screen.Height = 1000;
        var cam = new GameObject("MainCamera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.NearClip = 0.1f;
        return camera;
    }
}
