using System.Globalization;

namespace Glimmerly.Game.Debugging;

/// <summary>One value testers can edit in the debug menu; the game reads it back as text or as a number.</summary>
public sealed class tDebugValue(string name, tDebugValue.eType type, string value)
{
    public enum eType { String = 0, Int = 1, Float = 2 }

    public string m_name = name;
    public eType m_type = type;
    /// <summary>The text being edited.</summary>
    public string m_value = value;

    public string GetString() => m_value;

    /// <summary>The text read as a whole number; 0 when it is not one.</summary>
    public int GetInt() =>
        int.TryParse(m_value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The text read as a number with a decimal point (whatever the machine's locale); 0 when it is not one.</summary>
    public float GetFloat() =>
        float.TryParse(m_value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;
}
