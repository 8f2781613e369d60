namespace Orin.Bench;

/// <summary>
/// The search for the largest count a side holds (a probe at that count passes): doubling from
/// <see cref="Start"/> until a probe fails (halving when the first fails), then bisection between
/// the largest count held and the smallest that failed until they are within <see cref="Precision"/>.
/// </summary>
internal sealed class HeldSearch
{
    public const int Start = 1_000;
    public const double Precision = 0.05;

    // Past this a side is not searched further: the bench would spend minutes building scenes.
    private const int Cap = 1_000_000;

    private int m_held;
    private int? m_failed;

    /// <summary>The largest count that held so far (0 when none did).</summary>
    public int Held => m_held;

    public bool Done
    {
        get
        {
            if (m_failed is not int failed)
                return m_held >= Cap;
            if (m_held == 0)
                return failed <= 1;
            return failed - m_held <= Math.Max(1, (int)(m_held * Precision));
        }
    }

    /// <summary>The count to probe next; only while not <see cref="Done"/>.</summary>
    public int Next =>
        m_failed is not int failed ? (m_held == 0 ? Start : Math.Min(Cap, m_held * 2))
        : m_held == 0 ? failed / 2
        : m_held + ((failed - m_held) / 2);

    public void Report(int count, bool held)
    {
        if (held)
            m_held = Math.Max(m_held, count);
        else
            m_failed = Math.Min(m_failed ?? int.MaxValue, count);
        // A noisy probe may fail below one that held; the failure then bounds nothing above it.
        if (m_failed is int f && f <= m_held)
            m_failed = null;
    }
}
