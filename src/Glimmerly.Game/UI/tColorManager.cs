using System.Globalization;
using System.Text;
using System.Text.Json;
using Glimmerly.Engine;
using Glimmerly.Game.Core;

namespace Glimmerly.Game.UI;

/// <summary>
/// The interface's colour theme: fifteen named colours applied to the interface materials, with a local
/// copy of the theme in "/Colors.txt" in the data directory.
/// </summary>
public sealed class tColorManager : Component
{
    public enum eState { Nothing = 0, Initialize = 1, LoadCache = 2, LoadFromParse = 3, Idle = 4, SaveToParse = 5 }

    public enum eColors
    {
        StoreTopBarBG, StoreTopBarFG, StoreBottomPanelBG, StoreBottomPanelFG, StoreCentrePanelBG,
        PreviewTopBarBG, PreviewTopBarFG, PreviewMainPanelBG, PreviewMainPanelFG, PreviewButtonBG, PreviewButtonFG,
        PackTopBarBG, PackTopBarFG, PackOwnedTopBarBG, PackOwnedTopBarFG,
    }

    public sealed class tColorEntry
    {
        public string m_name = "";
        public Color m_color = Color.Black;
    }

    public sealed class tMaterialEntry
    {
        public Material? m_material;
        public eColors m_eColor;
    }

    public const string c_cacheFileName = "/Colors.txt";

    private static tColorManager? s_instance;
    private readonly tCommonLinks m_common = new();

    public tColorEntry[] m_colors = DefaultTheme();
    public List<tMaterialEntry> m_materials = new();
    public bool m_bRefreshMaterials = true;
    public bool m_bDontLoad;
    public bool m_bSaveToParse;
    public tState<eState> m_state = new();
    private int m_framesWaited;

    public static tColorManager? Get() => s_instance.IsAlive() ? s_instance : null;

    /// <summary>The built-in theme: black and white as listed for each entry.</summary>
    public static tColorEntry[] DefaultTheme()
    {
        var whites = new[] { eColors.StoreTopBarFG, eColors.StoreBottomPanelFG, eColors.StoreCentrePanelBG, eColors.PreviewTopBarFG,
            eColors.PreviewMainPanelBG, eColors.PreviewButtonFG, eColors.PackTopBarFG, eColors.PackOwnedTopBarBG };
        var theme = new tColorEntry[15];
        for (var i = 0; i < theme.Length; i++)
            theme[i] = new tColorEntry { m_name = ((eColors)i).ToString(), m_color = Array.IndexOf(whites, (eColors)i) >= 0 ? Color.White : Color.Black };
        return theme;
    }

    protected override void Awake()
    {
        s_instance = this;
        tUtils.SurviveSceneLoadsRecursive(GameObject);
    }

    public void Initialize()
    {
        if (m_state.Is(eState.Nothing)) m_state.SetMain(eState.Initialize);
    }

    public void StartPlay()
    {
        if (m_state.Is(eState.Idle)) m_state.SetMain(eState.LoadFromParse);
    }

    public Color GetColor(eColors c) => m_colors[(int)c].m_color;

    protected override void Update()
    {
        m_state.Update(m_common.Clock.Delta());
        switch (m_state.GetMain())
        {
            case eState.Initialize:
                LoadFromCache();
                m_bRefreshMaterials = true;
                m_state.SetMain(eState.Idle);
                break;
            case eState.LoadFromParse:
                if (m_bDontLoad)
                {
                    m_bRefreshMaterials = true;
                    m_state.SetMain(eState.Idle);
                }
                else
                {
                    // No theme is fetched from anywhere: wait two frames and go back to idle.
                    if (m_state.GetSub() == 0) m_framesWaited = 0;
                    m_state.SetSub(1);
                    if (++m_framesWaited >= 2) m_state.SetMain(eState.Idle);
                }
                break;
            case eState.Idle:
                if (m_bSaveToParse) m_state.SetMain(eState.SaveToParse);
                break;
            case eState.SaveToParse:
                if (m_state.GetSub() == 0)
                {
                    SaveToCache();
                    m_state.IncSub();
                }
                if (m_state.GetTime() > 1f)
                {
                    m_bSaveToParse = false;
                    m_state.SetMain(eState.Idle);
                }
                break;
        }
        if (m_bRefreshMaterials) UpdateColors();
    }

    /// <summary>Gives every listed material its theme colour and clears the refresh request.</summary>
    public void UpdateColors()
    {
        foreach (var entry in m_materials)
            entry.m_material?.SetColor("_Color", m_colors[(int)entry.m_eColor].m_color);
        m_bRefreshMaterials = false;
    }

    /// <summary>The theme file is under a kilobyte; anything far larger is no theme and is not read.</summary>
    public const long c_maxCacheBytes = 64 * 1024;

    private string CachePath => World.Services.Application.PersistentDataPath + c_cacheFileName;

    /// <summary>Reads the theme from the cache file; false when loading is off or there is no file.</summary>
    public bool LoadFromCache()
    {
        if (m_bDontLoad || !File.Exists(CachePath)) return false;
        try
        {
            using var doc = JsonDocument.Parse(tCappedFile.ReadAllText(CachePath, c_maxCacheBytes));
            foreach (var entry in m_colors)
            {
                var value = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(entry.m_name, out var v)
                    && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                entry.m_color = GetColorFromString(value);
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged cache is not worth losing the built-in theme over.
            tLog.Log(tLog.eType.Default, "Colour cache couldn't be read: " + e.Message);
            return false;
        }
    }

    /// <summary>Writes the theme to the cache file, one member per line.</summary>
    public void SaveToCache()
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        for (var i = 0; i < m_colors.Length; i++)
        {
            sb.Append('"').Append(m_colors[i].m_name).Append("\": \"").Append(CreateColorString(m_colors[i].m_color)).Append('"');
            sb.Append(i < m_colors.Length - 1 ? ",\n" : "\n");
        }
        sb.Append("}\n");
        try
        {
            Directory.CreateDirectory(World.Services.Application.PersistentDataPath);
            var temp = CachePath + ".tmp";
            File.WriteAllText(temp, sb.ToString());
            File.Move(temp, CachePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            tLog.Log(tLog.eType.Default, "Colour cache couldn't be written: " + e.Message);
        }
    }

    /// <summary>"r,g,b,a" with each channel times 255, truncated toward zero.</summary>
    public static string CreateColorString(Color c) =>
        string.Join(",", Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    /// <summary>Reads "r,g,b,a" (0–255 each); anything else is opaque black.</summary>
    public static Color GetColorFromString(string? text)
    {
        if (text == null) return Color.Black;
        var parts = text.Split(',');
        if (parts.Length != 4) return Color.Black;
        var values = new float[4];
        for (var i = 0; i < 4; i++)
        {
            // A part that is not an integer is read as opaque black too, like any other unreadable value.
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return Color.Black;
            values[i] = v / 255f;
        }
        return new Color(values[0], values[1], values[2], values[3]);
    }

    private static string Channel(float f) => ((int)(f * 255f)).ToString(CultureInfo.InvariantCulture);
}
