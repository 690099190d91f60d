namespace PastryMatch;

/// <summary>Drops a few crumbs where it stands; raised by an animation event.</summary>
public sealed class InstantiateCrumble : Behaviour
{
    public Prefab? crumblePrefab;

    public void CreateCrumble()
    {
        if (crumblePrefab == null) return;
        var crumble = Instantiate(crumblePrefab, transform.position, 0f, transform);
        Destroy(crumble, 0.5f);
    }
}
