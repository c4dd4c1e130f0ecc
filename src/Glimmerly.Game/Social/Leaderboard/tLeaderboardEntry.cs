using Glimmerly.Engine;

namespace Glimmerly.Game.Social.Leaderboard;

/// <summary>One friend's score on the friends leaderboard, with the friend's picture once it has loaded.</summary>
public sealed class tLeaderboardEntry : IComparable<tLeaderboardEntry>
{
    /// <summary>The friend's user id on the network.</summary>
    public string m_id = "";
    public string m_name = "";
    public int m_score;
    /// <summary>The friend's profile picture; none until it has loaded.</summary>
    public Texture? m_profilePic;

    public tLeaderboardEntry() { }

    public tLeaderboardEntry(string id, string name, int score)
    {
        m_id = id;
        m_name = name;
        m_score = score;
    }

    /// <summary>Higher scores first. Compared, never subtracted, so scores near the ends of the range keep their order.</summary>
    public int CompareTo(tLeaderboardEntry? other) => other == null ? -1 : other.m_score.CompareTo(m_score);

    public override string ToString() => m_name + " (" + m_id + "): " + m_score;
}
