namespace Glimmerly.ContentGen.Text;

/// <summary>
/// The game's eight languages, in the order the game indexes them, with the codes each file format uses.
/// </summary>
internal static class tLanguages
{
    public const int Count = 8;

    /// <summary>Short codes used as word keys in pack manifests and as columns of the words table.</summary>
    public static readonly string[] s_shortCodes = ["en", "en-us", "fr", "it", "de", "es", "sv", "nb"];

    /// <summary>Key prefixes of the store catalogue ("enus" has no dash there).</summary>
    public static readonly string[] s_cataloguePrefixes = ["en", "enus", "fr", "it", "de", "es", "sv", "nb"];

    /// <summary>Human names, for the header line of the localization table.</summary>
    public static readonly string[] s_names = ["English", "English US", "French", "Italian", "German", "Spanish", "Swedish", "Norwegian"];

    public static int IndexOf(string shortCode)
    {
        int index = Array.IndexOf(s_shortCodes, shortCode);
        if (index < 0)
        {
            throw new ArgumentException($"Unknown language code '{shortCode}'.", nameof(shortCode));
        }
        return index;
    }
}
