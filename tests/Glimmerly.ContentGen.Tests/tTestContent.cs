/*
 * Supplies the fixed JSON, CSV and SVG texts that the tests feed to the real parsers. Inputs
 * builds the pack JSON from the ids it gets and parses it together with the word table and the art
 * library. The names ball, box and leaf tie the three sources together, so a renamed picture must
 * change in the art, the words and each pack's hero and icons.
 */
using Glimmerly.ContentGen;
using Glimmerly.ContentGen.Packs;
using Glimmerly.ContentGen.Pictures;
using Glimmerly.ContentGen.Text;

namespace Glimmerly.ContentGen.Tests;

/// <summary>A tiny set of content inputs: two packs of three simple pictures with words in eight languages.</summary>
internal static class tTestContent
{
    public const string c_art = """
        {
         "ball": {"w": 36, "h": 36, "body": "<circle cx=\"18\" cy=\"18\" r=\"16\" fill=\"#e33\"/>"},
         "box": {"w": 36, "h": 36, "body": "<rect x=\"4\" y=\"8\" width=\"28\" height=\"20\" fill=\"#39f\"/>"},
         "leaf": {"w": 36, "h": 36, "body": "<path d=\"M4 32C4 12 18 4 32 4C32 20 24 32 4 32z\" fill=\"#3a3\"/>"}
        }
        """;

    public const string c_words = """
        name,en,en-us,fr,it,de,es,sv,nb
        ball,ball,ball,balle,palla,Ball,pelota,boll,ball
        box,box,box,boîte,scatola,Schachtel,caja europeo,låda,eske
        leaf,leaf (green),leaf,feuille,foglia,Blatt,hoja,löv,blad
        """;

    /// <summary>
    /// An empty cell keeps the word from c_words, so only the French and Norwegian names of ball
    /// change.
    /// </summary>
    public const string c_overrides = """
        name,en,en-us,fr,it,de,es,sv,nb
        ball,,,Ballon,,,,,Ballen
        """;

    /// <summary>
    /// The first id becomes the default pack, so at least one id is needed; an empty list throws at
    /// ids[0].
    /// </summary>
    public static string PacksJson(params int[] ids) => $$"""
        {
         "defaultPacks": [{{ids[0]}}],
         "imagets": 1767225600,
         "packs": [{{string.Join(",", ids.Select(Pack))}}]
        }
        """;

    /// <summary>
    /// Id 1 differs from the rest: purchase type 0 and no shuffling. Coins are ten times the id, so
    /// pack 2 costs 20.
    /// </summary>
    private static string Pack(int id) => $$"""
        {"packID": {{id}}, "theme": "{{(id == 1 ? "first" : "things")}}", "coins": {{id * 10}}, "purchaseType": {{(id == 1 ? 0 : 1)}}, "row": 1, "col": {{id}},
         "title": {"en": "Things {{id}}", "en-us": "Things", "fr": "Objets à voir", "it": "Cose", "de": "Dinge für Größere", "es": "Cosas", "sv": "Saker på gång", "nb": "Ting å se"},
         "description": {"en": "First, then|more", "en-us": "d", "fr": "Déjà vu", "it": "d", "de": "d", "es": "d", "sv": "d", "nb": "Blåbær"},
         "palettes": [["#ff0000", "#00ff00", "#0000ff"], ["#ffffff", "#000000", "#888888"]],
         "shuffle": {{(id == 1 ? "false" : "true")}}, "hero": "ball", "icons": ["ball", "box", "leaf"]}
        """;

    public static tContentInputs Inputs(params int[] ids)
    {
        return new tContentInputs(tPackDefinitions.Parse(PacksJson(ids)), tWordTable.FromText(c_words, c_overrides),
            tArtLibrary.Parse(c_art), "no-credits");
    }

    public static tPictureOptions SmallPictures { get; } = new(PictureSize: 96, JpegQuality: 80, IconSize: 48, PackPictureSize: 64,
        PreviewWidth: 120, PreviewHeight: 90, WordsPerPack: 3);
}
