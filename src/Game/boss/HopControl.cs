namespace PastryMatch;

/// <summary>The on-screen jump control: a press on it makes the runner jump in the air (once a bounce), like Up or W.</summary>
public sealed class HopControl : Behaviour
{
    public PlayerController? player;

    protected override void OnMouseDown()
    {
        if (player.Exists()) player!.Hop();
    }
}
