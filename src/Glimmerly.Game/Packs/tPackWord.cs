using Glimmerly.Game.UI;

namespace Glimmerly.Game.Packs;

/// <summary>One picture of a pack: its word in each of the eight languages and the picture's file name in the archive.</summary>
public sealed class tPackWord
{
    /// <summary>A word text of this single character stands for no word: the game shows an empty title.</summary>
    public const string noWord = "+";

    public string[] m_word = new string[(int)tLocalization.eAppLang.Max];
    public string m_imageFile = "";

    /// <summary>Makes the text slots, puts the default text in the first and keeps the picture's name.</summary>
    public void Init(string name, string imageFile)
    {
        m_word = new string[(int)tLocalization.eAppLang.Max];
        Array.Fill(m_word, "");
        m_word[0] = name;
        m_imageFile = imageFile;
    }

    public void SetLangWord(tLocalization.eAppLang lang, string word) => m_word[(int)lang] = word;

    public string GetWordText(tLocalization.eAppLang lang) => m_word[(int)lang] ?? "";

    public string GetImageFile() => m_imageFile;
}
