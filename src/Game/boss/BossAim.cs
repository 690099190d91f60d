using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The boss's candy cannon slides up and down its licorice pole to where the runner will be when the
/// next shot reaches it, if the runner keeps bouncing as it does: a runner that does nothing is always
/// in the line of fire, wherever it stands in the arena. It takes its aim for the moment of the next
/// shot and slides there at a limited speed, so a player can read where the shot will come, and a
/// jump or a drop after it is fired makes it miss.
/// </summary>
public sealed class BossAim : Behaviour
{
    public GameObject? runner;
    public ShootEnemyManager? shooter;
    public float shotSpeed = BossLevelLayout.BossShotSpeed;
    public float slideSpeed = BossLevelLayout.CannonSlide;
    public float low = BossLevelLayout.CannonLow;
    public float high = BossLevelLayout.CannonHigh;
    /// <summary>How far off the aim may be, either way, drawn anew after every shot.</summary>
    public float spread = 0.25f;
    /// <summary>Where the cannon is heading now.</summary>
    public float aimY;

    private float _offset;
    private uint _shots;

    protected override void Update()
    {
        if (!runner.Exists()) return;
        var body = runner!.GetComponent<Rigidbody2D>();
        if (body == null) return;
        const float reach = BossLevelLayout.RunnerRadius + 0.25f;
        var p = transform.position;
        var cakes = BossLevelLayout.ArenaCakes;
        float left = BossLevelLayout.ArenaLeft + 0.2f, right = BossLevelLayout.FenceX - 0.2f;
        // Where the runner will be when the cannon fires, then where the shot will meet it.
        float lead = shooter != null ? MathF.Min(2f, MathF.Max(0f, shooter.nextShotAt - Time.time)) : 0f;
        var from = runner.transform.position.XY();
        var speed = body.velocity;
        for (float t = 0; t < lead - 1e-4f; t += RunnerForecast.Step) RunnerForecast.Advance(ref from, ref speed, cakes, 0f, left, right);
        RunnerForecast.Meet(from, speed, p.X, -shotSpeed, reach, 2f, cakes, 0f, left, right, out _, out var at);
        aimY = Math.Clamp(at.Y + _offset, low, high);
        float step = slideSpeed * Time.deltaTime;
        float y = MathF.Abs(aimY - p.Y) <= step ? aimY : p.Y + MathF.Sign(aimY - p.Y) * step;
        transform.position = new Vector3(p.X, y, p.Z);
    }

    // A fixed scatter of its own rather than the game's random source, so the boss's timing draws stay
    // what they are for a given seed.
    public void Fired()
    {
        uint h = ++_shots * 2654435761u;
        h ^= h >> 15;
        _offset = spread * ((h % 2001u) / 1000f - 1f);
    }
}
