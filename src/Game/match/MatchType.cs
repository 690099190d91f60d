namespace PastryMatch;

/// <summary>The board's scratch record for what special piece a match's shape calls for.</summary>
public sealed class MatchType
{
    public int type;
    public string color = "";
}
