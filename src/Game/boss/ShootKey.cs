namespace PastryMatch;

/// <summary>The space bar as a second trigger for the shoot control it sits on (desktop play).</summary>
public sealed class ShootKey : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) GetComponent<ShootController>()?.Shoot();
    }
}
