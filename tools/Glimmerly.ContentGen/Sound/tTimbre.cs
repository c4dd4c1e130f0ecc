namespace Glimmerly.ContentGen.Sound;

/// <summary>One sine component of a tone: its frequency as a multiple of the note's, its level, and how much faster (below 1) or
/// slower (above 1) it dies than the note's own decay.</summary>
internal readonly record struct tPartial(double Ratio, double Gain, double DecayScale = 1.0);

/// <summary>The colour of a tone as a set of partials. The presets are the instruments the game's sounds are made of.</summary>
internal sealed class tTimbre(params tPartial[] partials)
{
    public IReadOnlyList<tPartial> Partials { get; } = partials;

    /// <summary>Soft bell: slightly stretched overtones that die before the fundamental.</summary>
    public static tTimbre Bell { get; } = new(new(1.0, 1.0), new(2.0, 0.32, 0.6), new(3.01, 0.12, 0.42), new(4.23, 0.05, 0.3));

    /// <summary>Music-box / celesta: nearly pure with a faint octave, for melodies and arpeggios.</summary>
    public static tTimbre Celesta { get; } = new(new(1.0, 1.0), new(2.0, 0.2, 0.5), new(3.0, 0.06, 0.3), new(4.0, 0.025, 0.2));

    /// <summary>Wooden bar: the marimba's tuned fourth and tenth overtones, dying very fast, give a warm knock.</summary>
    public static tTimbre Marimba { get; } = new(new(1.0, 1.0), new(3.93, 0.22, 0.22), new(9.2, 0.05, 0.08));

    /// <summary>Small metal disc: inharmonic partials make the bright "ting" of a coin.</summary>
    public static tTimbre Coin { get; } = new(new(1.0, 1.0), new(2.76, 0.4, 0.55), new(5.4, 0.18, 0.3), new(8.9, 0.06, 0.2));

    /// <summary>Glass: very pure and high, for sparkles.</summary>
    public static tTimbre Glass { get; } = new(new(1.0, 1.0), new(2.0, 0.14, 0.5), new(3.0, 0.05, 0.3));

    /// <summary>Soft horn for held fanfare notes: harmonic partials falling off quickly, so it is round rather than brassy.</summary>
    public static tTimbre Horn { get; } = new(new(1, 1.0), new(2, 0.5), new(3, 0.26), new(4, 0.13), new(5, 0.07), new(6, 0.035));

    /// <summary>Warm pad: a fundamental with a little octave and twelfth.</summary>
    public static tTimbre Pad { get; } = new(new(1, 1.0), new(2, 0.14), new(3, 0.04));
}
