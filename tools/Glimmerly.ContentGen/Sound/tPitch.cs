namespace Glimmerly.ContentGen.Sound;

/// <summary>Note numbers to frequencies, equal temperament with A4 = note 69 = 440 Hz.</summary>
internal static class tPitch
{
    public static double Hz(double note) => 440.0 * Math.Pow(2.0, (note - 69) / 12.0);
}
