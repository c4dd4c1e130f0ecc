using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.Core;
using Glimmerly.Game.UI;

namespace Glimmerly.Game.Scenes;

/// <summary>
/// A main scene that, for now, only says which scene it is and offers the way to the other one:
/// "PackStore" until the store is built, "Game" until the game screen is built.
/// </summary>
public sealed class tPlaceholderScene : tSceneController
{
    public const float c_startPlayDelay = 2f;

    public string m_sceneName = "";
    public bool m_bIsStore;
    public tState m_state = new();

    protected override void Start()
    {
        tFade.Get()?.FadeIn();
        if (m_bIsStore) tGlobals.Get()?.StoreOpened();
        if (Packs.tTopPanel.Get() is { } bar)
        {
            bar.Show(true);
            if (m_bIsStore) bar.ShowStoreSet();
            else bar.ShowGameSet();
        }
    }

    protected override void Update()
    {
        m_state.Update();
        // The store starts the managers once it has been open for two seconds.
        if (m_bIsStore && m_state.GetSub() == 0 && m_state.GetTime() > c_startPlayDelay)
        {
            tStoreCommonScene.Get()?.StartSingletons();
            // Leaving sub-state 0 keeps the managers from being started again on later frames. It
            // happens even if Get() returned null, so the start is tried once.
            m_state.IncSub();
        }
    }

    protected override void OnGUI()
    {
        var gui = World.Gui;
        var screen = World.Screen;
        // Makes the layout 1024 units high at any resolution. At 1920x1080 the scale is about
        // 1.055 and w about 1820, so the button's left edge lands near 800.
        gui.Scale = screen.Height / 1024f;
        var w = screen.Width / gui.Scale;
        gui.FontSize = 28;
        var label = m_bIsStore ? "Play" : "Store";
        if (gui.Button(new Rect(w / 2 - 110, 820, 220, 64), label))
        {
            var common = tStoreCommonScene.Get();
            if (m_bIsStore) common?.OpenGameScene();
            else common?.OpenStore();
        }
    }

    public static void Build(Scene scene, string name, bool isStore)
    {
        var top = isStore ? new Color(0.98f, 0.78f, 0.46f) : new Color(0.45f, 0.78f, 0.95f);
        var bottom = isStore ? new Color(0.86f, 0.35f, 0.45f) : new Color(0.25f, 0.35f, 0.75f);
        tSceneKit.MainCamera(name + "Camera", bottom);
        var root = new GameObject(name).Transform;
        tSceneKit.Quad("Background", root, new Vector3(0, 0, 5), 40, 12, Color.White, top, bottom);

        // A loose spread of tilted cards, so the scene reads as a place rather than a flat colour.
        var rng = new Random(isStore ? 11 : 77);
        for (var i = 0; i < 9; i++)
        {
            // Column is i % 3 and row is i / 3, so card 5 sits right of centre in the middle row.
            // The fixed seed repeats the same spread, which changes if the random draws are
            // reordered.
            var x = (i % 3 - 1) * 2.3f + rng.NextSingle() * 0.3f;
            var y = (i / 3 - 1) * 2.4f + 0.8f + rng.NextSingle() * 0.3f;
            var hue = rng.NextSingle();
            var card = tSceneKit.Quad("Card" + i, root, new Vector3(x, y, 3 - i * 0.01f), 1.7f, 1.7f, Color.White,
                Hsv(hue, 0.45f, 1f), Hsv(hue, 0.65f, 0.85f));
            card.Transform.LocalRotationZ = rng.NextSingle() * 16f - 8f;
            // Cards step 0.01 nearer each time, so 0.005 puts a shadow behind its own card but in
            // front of the previous one.
            tSceneKit.Quad("Shadow" + i, card.Transform, new Vector3(0.08f, -0.1f, 0.005f), 1.7f, 1.7f, new Color(0, 0, 0, 0.18f));
        }

        var panel = tSceneKit.Quad("Panel", root, new Vector3(0, -1.9f, 1), 6.4f, 2.2f, new Color(1, 1, 1, 0.85f));
        tSceneKit.Text("SceneName", panel.Transform, new Vector3(0, 0.25f, -0.1f), name, 96, new Color(0.2f, 0.16f, 0.3f), bold: true, shadow: 0);
        tSceneKit.Text("Note", panel.Transform, new Vector3(0, -0.55f, -0.1f), isStore ? "The pack store opens here" : "The puzzles play here",
            36, new Color(0.35f, 0.3f, 0.45f), shadow: 0);

        var control = new GameObject(name + "Controller").AddComponent<tPlaceholderScene>();
        // Start reads m_bIsStore, so the fields must be set before it runs.
        control.m_sceneName = name;
        control.m_bIsStore = isStore;
    }

    private static Color Hsv(float h, float s, float v)
    {
        // Picks one of six hue sectors, with % 6 wrapping a hue of 1 back to red. Hue 0.4, s 0.45,
        // v 1 gives sector 2, f 0.4, and the colour (0.55, 1, 0.73).
        var i = (int)(h * 6) % 6;
        var f = h * 6 - MathF.Floor(h * 6);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }
}
