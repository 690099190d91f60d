namespace PastryMatch;

/// <summary>
/// The level's panel controller, as far as the shuffle notice needs it. The level flow brings the
/// whole controller (start, end and fade panels); when it lands, its own Shuffle replaces this file.
/// </summary>
public sealed partial class FadePanelController : Behaviour
{
    public Animator? shuffleAnim;

    /// <summary>Sends the shuffle notice away: its leaving animation plays and hides it at the end.</summary>
    public void Shuffle() => shuffleAnim?.SetBool("Out", true);
}
