namespace Glimmerly.ContentGen.Sound;

/// <summary>
/// A small room: parallel damped comb filters into series all-pass filters (the classic Schroeder layout).
/// It gives the chimes and the music a soft space around them. On a loop buffer the room runs round the
/// loop a few times first, so the tail that rings over the loop point is already there at the start.
/// </summary>
internal static class tReverb
{
    private static readonly int[] s_combDelays = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] s_allPassDelays = [556, 441, 341];
    private const int c_loopPasses = 3;

    /// <summary>Mixes the room into the buffer: <paramref name="wet"/> is the level of the room against the dry sound,
    /// <paramref name="room"/> (below 1) how long it rings, <paramref name="damping"/> how quickly its highs die.</summary>
    public static void Apply(tSoundBuffer buffer, double wet, double room = 0.8, double damping = 0.35)
    {
        double scale = buffer.SampleRate / 44100.0;
        var combs = s_combDelays.Select(d => new tComb(Math.Max(1, (int)(d * scale)), room, damping)).ToArray();
        var allPasses = s_allPassDelays.Select(d => new tAllPass(Math.Max(1, (int)(d * scale)))).ToArray();
        var dry = (double[])buffer.Samples.Clone();
        int passes = buffer.IsLoop ? c_loopPasses : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            bool bLast = pass == passes - 1;
            for (int i = 0; i < dry.Length; i++)
            {
                double input = dry[i] * 0.2;
                double sum = 0;
                foreach (var comb in combs)
                {
                    sum += comb.Process(input);
                }
                foreach (var allPass in allPasses)
                {
                    sum = allPass.Process(sum);
                }
                if (bLast)
                {
                    buffer.Samples[i] = dry[i] + wet * sum / combs.Length * 4.0;
                }
            }
        }
    }

    private sealed class tComb(int delay, double feedback, double damping)
    {
        private readonly double[] m_line = new double[delay];
        private int m_pos;
        private double m_lowPass;

        public double Process(double input)
        {
            double output = m_line[m_pos];
            m_lowPass = output * (1 - damping) + m_lowPass * damping;
            m_line[m_pos] = input + m_lowPass * feedback;
            m_pos = (m_pos + 1) % m_line.Length;
            return output;
        }
    }

    private sealed class tAllPass(int delay)
    {
        private readonly double[] m_line = new double[delay];
        private int m_pos;

        public double Process(double input)
        {
            double delayed = m_line[m_pos];
            m_line[m_pos] = input + delayed * 0.5;
            m_pos = (m_pos + 1) % m_line.Length;
            return delayed - input;
        }
    }
}
