using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The runner. The horizontal axis sets the speed it wants; it gets there quickly and stops short
/// when the key is let go, so a player lands where they meant. Up and down are the platforms' and
/// gravity's, with two helps: a jump in the air once a bounce (Up or W, the gamepad's south button
/// or D-pad up, or the jump control) and a drop (Down or S, D-pad down). The stick steers like the keys. It has hearts: an enemy shot or a sour drop takes one and spares it for a
/// moment after; a fall takes one and puts it back on the last still cake it bounced on. The last
/// heart lost ends the level, unless it is already won.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public float movement;
    public float movementSpeed = 5f;
    public Rigidbody2D? rb;
    public SpecialEndGameManager? specialEnd;
    public GameController? gameController;

    public float acceleration = BossLevelLayout.RunnerAcceleration;
    public float braking = BossLevelLayout.RunnerBraking;
    public float hopSpeed = BossLevelLayout.HopSpeed;
    public float diveSpeed = BossLevelLayout.DiveSpeed;
    public int hearts = BossLevelLayout.Hearts;
    public float hurtGrace = BossLevelLayout.HurtGrace;
    public float fallGrace = BossLevelLayout.FallGrace;
    /// <summary>The picture that flashes and blinks.</summary>
    public HitFlash? flash;
    public AudioClip? hurtSound;

    /// <summary>The jump in the air is there again after every bounce.</summary>
    public bool hopReady = true;
    /// <summary>Level time until which shots and drops pass through.</summary>
    public float graceUntil;
    /// <summary>The still cake a fall puts the runner back on.</summary>
    public GameObject? lastStillCake;
    /// <summary>How many times a fall has put the runner back (the follow camera goes back with it).</summary>
    public int respawns;
    /// <summary>Steering is ignored for a moment after a fall, so a key still held does not walk the runner straight off its cake.</summary>
    public float steerAgainAt;

    private bool _hopWanted;
    private bool _diveWanted;
    private KeyRegion? _keys;

    /// <summary>The keys, pad and touches steer the runner unless the player is on a panel's button with keys or pad (the start panel's Start).</summary>
    public static bool KeysHere(KeyRegion? region) => region == null || !region.isActiveAndEnabled || !region.Input.navigating || region.HasFocus;

    public bool Spared => hearts > 0 && Time.time < graceUntil;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        specialEnd = FindObjectOfType<SpecialEndGameManager>();
        gameController = FindObjectOfType<GameController>();
        _keys = FindObjectOfType<KeyRegion>();
    }

    protected override void Update()
    {
        bool keys = KeysHere(_keys);
        movement = Time.time < steerAgainAt || !keys ? 0f : Input.GetAxis("Horizontal") * movementSpeed;
        // Time held (the start panel, the pause, the leave question): a key pressed then must not
        // fire a hop or a dive the moment the run goes on.
        if (!keys || Time.timeScale == 0f) return;
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetPadButtonDown(PadButton.South)) _hopWanted = true;
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S)) _diveWanted = true;
    }

    /// <summary>The on-screen jump control.</summary>
    public void Hop() => _hopWanted = true;

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        var v = rb.velocity;
        // Speeding up in the direction already taken is quick; slowing down and turning are quicker.
        bool speedingUp = movement != 0 && (v.X == 0 || MathF.Sign(movement) == MathF.Sign(v.X)) && MathF.Abs(movement) > MathF.Abs(v.X);
        float rate = (speedingUp ? acceleration : braking) * Time.deltaTime;
        v.X = MathF.Abs(movement - v.X) <= rate ? movement : v.X + MathF.Sign(movement - v.X) * rate;
        if (_hopWanted && hopReady)
        {
            v.Y = MathF.Max(v.Y, hopSpeed);
            hopReady = false;
        }
        if (_diveWanted) v.Y = MathF.Min(v.Y, -diveSpeed);
        _hopWanted = _diveWanted = false;
        rb.velocity = v;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.gameObject;
        if (other.GetComponent<Platform>() != null)
        {
            hopReady = true;
            // Only a landing on top counts: a runner that only grazed a cake's side has not reached it.
            float top = other.transform.position.Y + BossLevelLayout.PlatformThickness / 2f;
            bool onTop = transform.position.Y - BossLevelLayout.RunnerRadius >= top - 0.15f;
            if (onTop && other.GetComponent<PathMover>() == null && other.GetComponent<CrumblyCake>() == null) lastStillCake = other;
        }
        Touched(other);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other.gameObject);

    private void Touched(GameObject other)
    {
        if (other.tag is not ("Projectile_Enemy" or "Hazard")) return;
        if (gameController != null && gameController.currentState == GameSpecialState.win) return;
        // The shot stays where it is; it is removed by its own timer.
        if (Spared) return;
        if (hearts > 0) hearts--;
        if (hearts > 0)
        {
            graceUntil = Time.time + hurtGrace;
            Hurt();
            return;
        }
        if (gameController != null) gameController.currentState = GameSpecialState.lose;
        if (specialEnd.Exists()) specialEnd.LoseGame();
    }

    /// <summary>
    /// The runner fell onto the game-over collider. With a heart to spare it costs that heart and the
    /// runner is put back above a still cake; true then. False when it was the last one.
    /// </summary>
    public bool Fell()
    {
        if (hearts <= 1)
        {
            hearts = 0;
            return false;
        }
        hearts--;
        var cake = RespawnCake();
        if (cake != null)
        {
            var top = cake.transform.position.XY() + new Vector2(0, BossLevelLayout.PlatformThickness / 2f);
            transform.position = new Vector3(top.X, top.Y + 2f, transform.position.Z);
        }
        if (rb != null) rb.velocity = Vector2.Zero;
        movement = 0;
        steerAgainAt = Time.time + 0.5f;
        respawns++;
        hopReady = true;
        graceUntil = Time.time + fallGrace;
        Hurt();
        return true;
    }

    private void Hurt()
    {
        if (flash != null)
        {
            flash.Flash(HitFlash.HitTint);
            flash.Blink(graceUntil - Time.time);
        }
        if (hurtSound != null) Runtime.Audio.Play(hurtSound, 0.8f, false);
    }

    /// <summary>The last still cake bounced on, or, if it is gone, the still cake nearest behind the runner (ahead only if there is none behind).</summary>
    private GameObject? RespawnCake()
    {
        if (lastStillCake.Exists() && lastStillCake!.activeInHierarchy) return lastStillCake;
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        var all = Runtime.AllObjects;
        float x = transform.position.X;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.destroyed || !o.activeInHierarchy || o.tag != "Platform") continue;
            if (o.GetComponent<PathMover>() != null || o.GetComponent<CrumblyCake>() != null) continue;
            float dx = o.transform.position.X - x;
            // Never put the runner ahead of where it fell when a cake behind will do.
            float d = dx <= 0 ? -dx : 1000f + dx;
            if (d < bestDistance) { bestDistance = d; best = o; }
        }
        return best;
    }
}
