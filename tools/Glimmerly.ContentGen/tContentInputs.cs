/*
 * Loads the pack definitions, words, art and credits path that a build works from. The folder
 * constructor also checks that each icon named by a pack has both art and words, so a gap stops
 * the build before any rendering. The other constructor takes parts that are already loaded and
 * makes no such check.
 */
using Glimmerly.ContentGen.Packs;
using Glimmerly.ContentGen.Pictures;
using Glimmerly.ContentGen.Text;

namespace Glimmerly.ContentGen;

/// <summary>The committed inputs of the content build, read from one folder.</summary>
internal sealed class tContentInputs
{
    public tContentInputs(string inputsDir)
    {
        Directory = inputsDir;
        Packs = tPackDefinitions.Load(Path.Combine(inputsDir, "packs.json"));
        Words = tWordTable.Load(Path.Combine(inputsDir, "words.csv"), Path.Combine(inputsDir, "word-overrides.csv"));
        Art = tArtLibrary.Load(Path.Combine(inputsDir, "art.json"));
        CreditsPath = Path.Combine(inputsDir, "..", "CREDITS");
        // Falls back to a CREDITS file beside the program. Its existence is not tested here;
        // tContentBuilder.Build throws if it is absent.
        if (!File.Exists(CreditsPath))
        {
            CreditsPath = Path.Combine(AppContext.BaseDirectory, "CREDITS");
        }
        foreach (var pack in Packs.Packs)
        {
            foreach (string icon in pack.Icons)
            {
                if (!Art.Contains(icon) || !Words.Contains(icon))
                {
                    throw new InvalidDataException($"Pack {pack.PackID} uses '{icon}', which has no art or no words; run fetch-inputs.sh.");
                }
            }
        }
    }

    public tContentInputs(tPackDefinitions packs, tWordTable words, tArtLibrary art, string creditsPath)
    {
        Directory = "";
        Packs = packs;
        Words = words;
        Art = art;
        CreditsPath = creditsPath;
    }

    public string Directory { get; }
    public tPackDefinitions Packs { get; }
    public tWordTable Words { get; }
    public tArtLibrary Art { get; }
    public string CreditsPath { get; }
}
