namespace PastryMatch;

/// <summary>One prize of the rewards package: what it is counted in and how many.</summary>
public sealed class Reward
{
    public string unit = "";
    public int amount;

    public Reward() { }

    public Reward(string unit, int amount)
    {
        this.unit = unit;
        this.amount = amount;
    }

    public override string ToString() => $"{amount} {unit}";
}
