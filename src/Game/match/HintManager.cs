using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The idle hint: when the player leaves a playable board alone for <see cref="hintDelay"/>
/// seconds of play, one piece that can make a line (swapped right or up) and its partner glow and
/// pulse. Any touch on a piece takes the hint away and starts the wait again.
/// </summary>
public sealed class HintManager : Behaviour
{
    public Board? board;
    public float hintDelay;
    public float hintDelaySeconds;
    public Prefab? hintParticle;
    public GameObject? currentHint;
    /// <summary>
    /// The hint's own draws, when the level gives it some: when a hint shows depends on how long
    /// the player waits, and that must never change what the board deals later.
    /// </summary>
    public IRandom? random;

    // The swap each entry of the last search stands for, so the hint can light the partner too.
    private readonly List<(GameObject Piece, Vector2 Direction)> _moves = new();
    private Vector2 _pickedDirection;

    protected override void Start()
    {
        board = FindObjectOfType<Board>();
        hintDelaySeconds = hintDelay;
    }

    /// <summary>Idle while the wait is held at its start, or runs on without reaching its end this frame.</summary>
    protected override bool IsIdle
    {
        get
        {
            if (board == null) return true;
            if (HeldAtStart) return hintDelaySeconds == hintDelay && !(currentHint.Exists() && !GameSettings.HintsOn(PlayerPrefs));
            return hintDelaySeconds - Time.deltaTime > 0;
        }
    }

    private bool HeldAtStart => board!.currentState != GameState.move || board.isTutorial || !GameSettings.HintsOn(PlayerPrefs);

    /// <summary>A frame the host skips still runs the wait, exactly as Update does.</summary>
    protected override void OnSkippedFrame()
    {
        if (board != null && !HeldAtStart) hintDelaySeconds -= Time.deltaTime;
    }

    protected override void Update()
    {
        if (board == null) return;
        // A busy board (a swap, a cascade, a shuffle) or a tutorial holds the wait at its start.
        if (board.currentState != GameState.move || board.isTutorial || !GameSettings.HintsOn(PlayerPrefs))
        {
            // Hints switched off in the settings take away one already shown.
            if (currentHint.Exists() && !GameSettings.HintsOn(PlayerPrefs)) DestroyHint();
            hintDelaySeconds = hintDelay;
            return;
        }
        hintDelaySeconds -= Time.deltaTime;
        if (hintDelaySeconds > 0) return;
        if (currentHint.Exists()) return; // one hint at a time, until a touch removes it
        currentHint = null;
        MarkHint();
        hintDelaySeconds = hintDelay;
    }

    /// <summary>Every piece with a line-making swap to the right or upward; a piece with both stands in twice.</summary>
    public List<GameObject> FindAllMatches()
    {
        _moves.Clear();
        var list = new List<GameObject>();
        var b = board;
        if (b == null) return list;
        bool hasLine = b.CheckForMatches();
        for (int c = 0; c < b.width; c++)
            for (int r = 0; r < b.height; r++)
            {
                var p = b.allCircles[c, r];
                if (p == null) continue;
                if (c < b.width - 1 && Swappable(b, c, r, c + 1, r) && b.SwitchAndCheck(c, r, Vector2.UnitX, hasLine)) { list.Add(p); _moves.Add((p, Vector2.UnitX)); }
                if (r < b.height - 1 && Swappable(b, c, r, c, r + 1) && b.SwitchAndCheck(c, r, Vector2.UnitY, hasLine)) { list.Add(p); _moves.Add((p, Vector2.UnitY)); }
            }
        return list;
    }

    // Only a pair the player can really swap is worth showing. A line standing through a piece
    // under concrete makes every trial swap look like a move; a covered piece must never be offered.
    private static bool Swappable(Board b, int c1, int r1, int c2, int r2)
        => b.allCircles[c2, r2] != null
           && b.lockTiles[c1, r1] == null && b.concreteTiles[c1, r1] == null
           && b.lockTiles[c2, r2] == null && b.concreteTiles[c2, r2] == null;

    public GameObject? PickOneRandomly()
    {
        var list = FindAllMatches();
        if (list.Count == 0) return null;
        int k = (random ?? Random).Range(0, list.Count);
        _pickedDirection = _moves[k].Direction;
        return list[k];
    }

    /// <summary>Shows the hint on a picked piece and on the piece it would swap with.</summary>
    public void MarkHint()
    {
        var p = PickOneRandomly();
        if (p == null || hintParticle == null) return;
        currentHint = Instantiate(hintParticle, p.transform.position);
        currentHint.GetComponent<HintGlow>()?.ShowPartner(_pickedDirection);
    }

    /// <summary>Removes the shown hint and starts the wait again; without a hint it leaves the wait alone.</summary>
    public void DestroyHint()
    {
        if (!currentHint.Exists()) return;
        Destroy(currentHint);
        currentHint = null;
        hintDelaySeconds = hintDelay;
    }
}

/// <summary>
/// The hint's look, on the piece and on its partner, pulsing together: a soft glow behind each and
/// a golden ring over it. The pieces cover their cells, so the glow alone would hardly show.
/// </summary>
public sealed class HintGlow : Behaviour
{
    /// <summary>One pulse, in seconds: slow enough to read as a nudge, quick enough to catch the eye.</summary>
    public const float Period = 0.9f;

    private float _t;

    public static readonly Prefab Prefab = new("Hint", go =>
    {
        AddGlow(go, "Piece Glow", Vector2.Zero);
        go.AddComponent<HintGlow>();
    }, "Hint");

    // Each glow is a child of its own, so it can swell about its cell without pushing the other away.
    private static void AddGlow(GameObject parent, string name, Vector2 offset)
    {
        var go = new GameObject(parent.Runtime, name);
        go.SetParent(parent, false);
        go.transform.localPosition = new Vector3(offset.X, offset.Y, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Art.Glow;
        // Between the tiles and the pieces: the pastry stays readable in the middle of its halo.
        r.sortingLayerName = "Tiles";
        r.sortingOrder = 5;
        var ring = new GameObject(parent.Runtime, "Ring");
        ring.SetParent(go, false);
        var rr = ring.AddComponent<SpriteRenderer>();
        rr.sprite = Art.HintRing;
        rr.sortingLayerName = "Effects";
    }

    /// <summary>Adds the partner's glow one cell away in the swap's direction.</summary>
    public void ShowPartner(Vector2 direction)
    {
        AddGlow(gameObject, "Partner Glow", direction);
        Pulse();
    }

    protected override void Start() => Pulse();

    protected override void Update()
    {
        _t += Time.deltaTime;
        Pulse();
    }

    private void Pulse()
    {
        float wave = 0.5f - 0.5f * MathF.Cos(_t / Period * MathF.Tau);
        float scale = 1.05f + 0.35f * wave;
        float alpha = 0.45f + 0.55f * wave;
        // Index loops: this runs every frame, and a foreach over the children list would box its enumerator.
        var glows = gameObject.Children;
        for (int g = 0; g < glows.Count; g++)
        {
            var glow = glows[g];
            glow.transform.localScale = new Vector3(scale, scale, 1);
            var r = glow.GetComponent<SpriteRenderer>();
            if (r != null) r.color = Color.White.WithAlpha(alpha);
            // The ring breathes the other way round, so the cell never goes quiet.
            var rings = glow.Children;
            for (int k = 0; k < rings.Count; k++)
            {
                var ring = rings[k];
                ring.transform.localScale = Vector3.One * (1.18f - 0.14f * wave) / scale;
                var rr = ring.GetComponent<SpriteRenderer>();
                if (rr != null) rr.color = Color.White.WithAlpha(0.7f + 0.3f * wave);
            }
        }
    }
}
