namespace PastryMatch;

/// <summary>Puffs a little cloud where it stands; raised by an animation event of the runner's bounce.</summary>
public sealed class InstantiateCloud : Behaviour
{
    public Prefab? cloudPrefab;

    public void CreateCloud()
    {
        if (cloudPrefab == null) return;
        var cloud = Instantiate(cloudPrefab, transform.position, 0f, transform);
        Destroy(cloud, 0.5f);
    }
}
