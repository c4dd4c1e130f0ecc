using System.Text;

namespace Glimmerly.ContentGen.Packs;

/// <summary>
/// Every locale code the game can work out from a device: the device's language code, except that an
/// English one carries its country ("en-us", "en-au"; with no country just "en-"), and British English is
/// reported as plain "en". Catalogue entries list all of them so that every player sees every pack.
/// </summary>
internal static class tLocaleCodes
{
    // ISO 639-1 language codes, plus the older codes Android still reports ("iw", "in", "ji") and the
    // three-letter codes it uses for common languages that have no two-letter code.
    private const string c_languages =
        "aa ab ae af ak am an ar as av ay az ba be bg bh bi bm bn bo br bs ca ce ch co cr cs cu cv cy da de dv dz ee el en eo es et eu " +
        "fa ff fi fj fo fr fy ga gd gl gn gu gv ha he hi ho hr ht hu hy hz ia id ie ig ii ik io is it iu ja jv ka kg ki kj kk kl km kn ko " +
        "kr ks ku kv kw ky la lb lg li ln lo lt lu lv mg mh mi mk ml mn mr ms mt my na nb nd ne ng nl nn no nr nv ny oc oj om or os pa pi " +
        "pl ps pt qu rm rn ro ru rw sa sc sd se sg si sk sl sm sn so sq sr ss st su sv sw ta te tg th ti tk tl tn to tr ts tt tw ty ug uk " +
        "ur uz ve vi vo wa wo xh yi yo za zh zu iw in ji " +
        "ast ceb chr ckb fil haw hmn kok mai mni sat yue zgh";

    // ISO 3166-1 alpha-2 country codes.
    private const string c_countries =
        "ad ae af ag ai al am ao aq ar as at au aw ax az ba bb bd be bf bg bh bi bj bl bm bn bo bq br bs bt bv bw by bz ca cc cd cf cg ch " +
        "ci ck cl cm cn co cr cu cv cw cx cy cz de dj dk dm do dz ec ee eg eh er es et fi fj fk fm fo fr ga gb gd ge gf gg gh gi gl gm gn " +
        "gp gq gr gs gt gu gw gy hk hm hn hr ht hu id ie il im in io iq ir is it je jm jo jp ke kg kh ki km kn kp kr kw ky kz la lb lc li " +
        "lk lr ls lt lu lv ly ma mc md me mf mg mh mk ml mm mn mo mp mq mr ms mt mu mv mw mx my mz na nc ne nf ng ni nl no np nr nu nz om " +
        "pa pe pf pg ph pk pl pm pn pr ps pt pw py qa re ro rs ru rw sa sb sc sd se sg sh si sj sk sl sm sn so sr ss st sv sx sy sz tc td " +
        "tf tg th tj tk tl tm tn to tr tt tv tw tz ua ug um us uy uz va vc ve vg vi vn vu wf ws ye yt za zm zw " +
        "001 150 419";

    public static IReadOnlyList<string> All()
    {
        var codes = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string language in c_languages.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (language.Contains("en", StringComparison.Ordinal))
            {
                Add(language + "-");
                foreach (string country in c_countries.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    string code = language + "-" + country;
                    Add(code == "en-gb" ? "en" : code);
                }
                continue;
            }
            Add(language);
        }
        Add("en");
        return codes;

        void Add(string code)
        {
            if (seen.Add(code))
            {
                codes.Add(code);
            }
        }
    }

    /// <summary>The "languageAvailable" text: every code followed by ",".</summary>
    public static string LanguageAvailableText()
    {
        var sb = new StringBuilder();
        foreach (string code in All())
        {
            sb.Append(code).Append(',');
        }
        return sb.ToString();
    }
}
