namespace PastryMatch.Engine;

/// <summary>Draws a sprite at its object's transform, tinted, on a sorting layer.</summary>
public sealed class SpriteRenderer : Component
{
    private string _layer = SortingLayers.Default;

    public Sprite? sprite;
    public Color color = Color.White;
    public bool enabled = true;
    public bool flipX;
    public int sortingOrder;

    /// <summary>Size in world units; zero means the sprite's own size.</summary>
    public System.Numerics.Vector2 size;

    /// <summary>
    /// Nothing of the sprite is drawn above this world height (a piece sliding into the board
    /// shows only the part that has come in over the top edge). Null draws it whole.
    /// </summary>
    public float? clipAbove;

    public string sortingLayerName
    {
        get => _layer;
        set { _layer = value; SortingLayer = SortingLayers.IndexOf(value); }
    }

    internal int SortingLayer = SortingLayers.IndexOf(SortingLayers.Default);
    internal long Sequence;

    /// <summary>Order of registration: ties in sorting draw older sprites first.</summary>
    public long SequenceNumber => Sequence;

    public int sortingLayerIndex => SortingLayer;

    public bool isVisible => enabled && sprite != null && color.a > 0f && gameObject.activeInHierarchy;

    internal override void OnRegister(GameRuntime runtime) => runtime.Registry.Add(this);
    internal override void OnUnregister(GameRuntime runtime) => runtime.Registry.Remove(this);
}

/// <summary>Text drawn in the world (floating score numbers and the like).</summary>
public sealed class TextMesh : Component
{
    public string text = "";
    public Color color = Color.White;
    /// <summary>Height of a line in world units.</summary>
    public float characterSize = 0.4f;
    public bool enabled = true;
    public string sortingLayerName = "Effects";
    public int sortingOrder;
    public Color outline = Color.Clear;

    internal override void OnRegister(GameRuntime runtime) => runtime.Registry.Add(this);
    internal override void OnUnregister(GameRuntime runtime) => runtime.Registry.Remove(this);
}
