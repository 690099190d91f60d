using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Builds the "Boss" scene: a landscape runner level. The runner bounces along a chain of cake
/// platforms to a gingerbread gate; behind it the Sour Cake waits in its arena.
///
/// Four cameras take turns. The UI camera looks at the start of the level behind the start and end
/// panels. During the run the follow camera keeps the runner in view and the main camera (tagged
/// "MainCamera", so presses are read through it) draws the shoot control over it from a quiet corner
/// of the world; in the fight the boss camera shows the whole arena with a shoot control of its own.
/// </summary>
public static class BossScene
{
    private static readonly Color Sky = Color.Hex(0x6A5AA8);

    public static void Build(GameRuntime rt)
    {
        rt.Screen.orientation = ScreenOrientation.Landscape;
        rt.Physics.enabled = true;
        rt.Physics.gravity = BossLevelLayout.Gravity;

        var level = new GameObject(rt, "GameController");
        level.AddComponent<GameController>();
        level.AddComponent<TimeScaleController>();
        level.AddComponent<TouchSteering>();

        // ---- cameras
        float halfHeight = BossLevelLayout.ViewHalfHeight;
        var start = BossLevelLayout.RunnerStart;
        var uiCamera = ViewCamera(rt, "UI Camera", halfHeight, new Vector2(start.X + 3f, BossLevelLayout.ViewY), depth: 0);
        var followCamera = ViewCamera(rt, "Follow Camera", halfHeight, new Vector2(start.X + 3f, BossLevelLayout.ViewY), depth: 0);
        float arenaWidth = BossLevelLayout.LevelEnd - BossLevelLayout.ArenaLeft;
        var bossCamera = ViewCamera(rt, "Boss Camera", MathF.Max(halfHeight, arenaWidth / 2f / (16f / 9f)),
            new Vector2((BossLevelLayout.ArenaLeft + BossLevelLayout.LevelEnd) / 2f, BossLevelLayout.ViewY), depth: 0);
        var mainCamera = SceneKit.Camera(rt, halfHeight, new Vector3(0, 1000, -10));
        mainCamera.clear = false;
        mainCamera.depth = 10;
        followCamera.gameObject.SetActive(false);
        mainCamera.gameObject.SetActive(false);
        bossCamera.gameObject.SetActive(false);
        followCamera.gameObject.AddComponent<FollowCamera>();

        // ---- the runner and its shots
        var shot = new Prefab("Projectile", go =>
        {
            Look(go, Art.Projectile, 0.55f, "Effects");
            go.AddComponent<Rigidbody2D>().gravityScale = 0f;
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 0.25f;
            c.isTrigger = true;
            go.AddComponent<ProjectileController>().movementSpeed = 10f;
        }, tag: "Projectile");
        var runner = Runner(rt, start);
        followCamera.GetComponent<FollowCamera>()!.target = runner;

        // ---- the run
        var tops = BossLevelLayout.PlatformTops;
        for (int i = 0; i < tops.Count; i++) MakePlatform(rt, tops[i], i);
        Clouds(rt);

        // The bounds ride with the follow camera: a wall just outside the left edge keeps the runner in
        // view, and further out a trigger clears the platforms the view has left behind.
        var leftWall = new GameObject(rt, "Left Wall");
        leftWall.SetParent(followCamera.gameObject, false);
        leftWall.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        leftWall.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 30f);
        Anchor(leftWall, followCamera, new Vector2(0, 0.5f), new Vector2(-0.2f, 0));
        var leftBound = new GameObject(rt, "Bound Camera Collider Left");
        leftBound.SetParent(followCamera.gameObject, false);
        leftBound.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var boundBox = leftBound.AddComponent<BoxCollider2D>();
        boundBox.size = new Vector2(1f, 30f);
        boundBox.isTrigger = true;
        leftBound.AddComponent<BoundCameraColliderLeft>();
        Anchor(leftBound, followCamera, new Vector2(0, 0.5f), new Vector2(-(BossLevelLayout.PlatformWidth + 0.6f), 0));

        var gameOver = new GameObject(rt, "Game Over Collider");
        gameOver.transform.position = new Vector3(BossLevelLayout.LevelEnd / 2f, BossLevelLayout.GameOverY, 0);
        var gameOverBox = gameOver.AddComponent<BoxCollider2D>();
        gameOverBox.size = new Vector2(BossLevelLayout.LevelEnd + 60f, 2f);
        gameOverBox.isTrigger = true;
        gameOver.AddComponent<GameOverColliderController>();

        // ---- the arena
        var arenaBound = new GameObject(rt, "Arena Bound");
        Wall(arenaBound, "Arena Left Wall", BossLevelLayout.ArenaLeft);
        Wall(arenaBound, "Arena Fence", BossLevelLayout.FenceX);
        Wall(arenaBound, "Arena Right Wall", BossLevelLayout.LevelEnd + 0.2f);
        arenaBound.SetActive(false);
        BossGround(rt);
        var boss = Boss(rt);

        var gate = new GameObject(rt, "Gate") { tag = "Gate" };
        gate.transform.position = new Vector3(BossLevelLayout.GateX, BossLevelLayout.ViewY, 0);
        var gateBox = gate.AddComponent<BoxCollider2D>();
        gateBox.size = new Vector2(1f, 16f);
        gateBox.isTrigger = true;
        var gateLook = new GameObject(rt, "Gate Look");
        gateLook.SetParent(gate, false);
        gateLook.transform.position = new Vector3(BossLevelLayout.GateX, -1.6f, 0);
        Look(gateLook, Art.Gate, 2.6f, "Default", order: 5, height: 3.4f);
        var battle = gate.AddComponent<BossBattleController>();
        battle.mainCamera = mainCamera.gameObject;
        battle.followCamera = followCamera.gameObject;
        battle.bossCamera = bossCamera.gameObject;
        battle.boundCollider = arenaBound;
        battle.bossGO = boss;

        // ---- the shoot controls: one over the run, one in the arena
        ShootControl(rt, "Shoot Button", mainCamera, runner, shot);
        ShootControl(rt, "Shoot Button Arena", bossCamera, runner, shot);

        // ---- panels
        var canvas = SceneKit.Canvas(rt, "Canvas", 10, new Vector2(1280, 720));
        var fade = FadePanel(canvas);
        var startPanel = StartPanel(canvas, out var startButton);
        var starter = startPanel.AddComponent<Special_StartGame>();
        starter.animFadePanel = fade;
        starter.mainCamera = mainCamera.gameObject;
        starter.followCamera = followCamera.gameObject;
        starter.UICamera = uiCamera.gameObject;
        startButton.onClick.AddListener(starter.StartGame);

        var winPanel = EndPanel(canvas, "You Win Panel", "The Sour Cake is beaten!", "Sweet victory: the bakery is safe.", Art.BossDead);
        var winButton = SceneKit.Button(winPanel, "Button Map", "Back to the map", 0.5f, 1f, 0, -70, 340, 84, () => { }, SceneKit.Mint);
        BossEndButtons.AddWin(winPanel, winButton);
        var tryAgainPanel = EndPanel(canvas, "Try Again Panel", "Try again", "The Sour Cake got you this time.", Art.Boss);
        var mapButton = SceneKit.Button(tryAgainPanel, "Button Map", "Map", 0.5f, 1f, -150, -70, 240, 84, () => { }, SceneKit.Caramel);
        var retryButton = SceneKit.Button(tryAgainPanel, "Button Retry", "Retry", 0.5f, 1f, 150, -70, 240, 84, () => { });
        BossEndButtons.AddLoseToMap(tryAgainPanel, mapButton);
        BossEndButtons.AddRetry(tryAgainPanel, retryButton);
        winPanel.SetActive(false);
        tryAgainPanel.SetActive(false);

        var end = new GameObject(rt, "Special End Game");
        var special = end.AddComponent<SpecialEndGameManager>();
        special.youWinPanel = winPanel;
        special.tryAgainPanel = tryAgainPanel;
        special.animFadePanel = fade;
        special.mainCamera = mainCamera.gameObject;
        special.followCamera = followCamera.gameObject;
        special.UICamera = uiCamera.gameObject;
        special.bossCamera = bossCamera.gameObject;
    }

    // ------------------------------------------------------------ world pieces

    private static Camera ViewCamera(GameRuntime rt, string name, float halfHeight, Vector2 at, float depth)
    {
        var go = new GameObject(rt, name);
        go.transform.localPosition = new Vector3(at, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = halfHeight;
        cam.backgroundColor = Sky;
        cam.depth = depth;
        var backdrop = new GameObject(rt, name + " Backdrop");
        backdrop.SetParent(go, false);
        var r = backdrop.AddComponent<SpriteRenderer>();
        r.sprite = Art.Backdrop("boss");
        r.sortingLayerName = "Background";
        backdrop.AddComponent<ViewBackdrop>().view = cam;
        return cam;
    }

    private static SpriteRenderer Look(GameObject go, Sprite sprite, float width, string layer, int order = 0, float? height = null)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        r.size = new Vector2(width, height ?? width * sprite.worldHeight / sprite.worldWidth);
        return r;
    }

    private static void Anchor(GameObject go, Camera view, Vector2 anchor, Vector2 offset)
    {
        var a = go.AddComponent<ViewAnchor>();
        a.view = view;
        a.anchor = anchor;
        a.offset = offset;
    }

    private static GameObject Runner(GameRuntime rt, Vector2 at)
    {
        var runner = new GameObject(rt, "Runner") { tag = "Player" };
        runner.transform.position = new Vector3(at, 0);
        var rb = runner.AddComponent<Rigidbody2D>();
        rb.gravityScale = BossLevelLayout.RunnerGravityScale;
        runner.AddComponent<CircleCollider2D>().radius = BossLevelLayout.RunnerRadius;
        runner.AddComponent<PlayerController>().movementSpeed = BossLevelLayout.RunnerSpeed;

        // The picture sits on a child so its squash and stretch never resizes the collider.
        var look = new GameObject(rt, "Runner Look");
        look.SetParent(runner, false);
        Look(look, Art.Runner, 1.0f, "Pieces", order: 10);
        var crumbs = look.AddComponent<InstantiateCrumble>();
        crumbs.crumblePrefab = new Prefab("Crumble", go =>
        {
            var r = Look(go, Art.Crumble, 0.4f, "Effects");
            var anim = go.AddComponent<Animator>();
            anim.runtimeAnimatorController = new AnimatorController().State(new AnimationClip("Fall", 0.5f, (o, t) =>
            {
                o.transform.localPosition = new Vector3(-0.3f - t * 0.6f, -0.35f - t * 0.8f, 0);
                r.color = Color.White.WithAlpha(1f - t * 2f);
            }));
        });
        var anim = look.AddComponent<Animator>();
        anim.runtimeAnimatorController = new AnimatorController().State(
            new AnimationClip("Run", 0.5f, (o, t) =>
            {
                float s = MathF.Sin(t / 0.5f * MathF.PI * 2f) * 0.06f;
                o.transform.localScale = new Vector3(1f + s, 1f - s, 1f);
            }, loop: true).Event(0.25f, nameof(InstantiateCrumble.CreateCrumble)));
        return runner;
    }

    private static void MakePlatform(GameRuntime rt, Vector2 top, int index)
    {
        var go = new GameObject(rt, $"Platform {index + 1}") { tag = "Platform" };
        float t = BossLevelLayout.PlatformThickness;
        go.transform.position = new Vector3(top.X, top.Y - t / 2f, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(BossLevelLayout.PlatformWidth, t);
        go.AddComponent<Platform>().jumpForce = BossLevelLayout.JumpForce;
        var look = new GameObject(rt, "Platform Look");
        look.SetParent(go, false);
        look.transform.localPosition = new Vector3(0, -0.12f, 0);
        Look(look, Art.Platform, BossLevelLayout.PlatformWidth + 0.2f, "Default", height: 0.8f);
    }

    private static void Clouds(GameRuntime rt)
    {
        for (float x = -6; x < BossLevelLayout.LevelEnd; x += 11f)
        {
            var go = new GameObject(rt, "Sky Cloud");
            float wobble = MathF.Sin(x * 0.37f);
            go.transform.position = new Vector3(x, 3.4f + wobble * 0.9f, 0);
            var r = Look(go, Art.Cloud, 3.2f + wobble, "Background", order: 2);
            r.color = Color.White.WithAlpha(0.75f);
        }
    }

    private static void Wall(GameObject parent, string name, float x)
    {
        var go = new GameObject(parent.Runtime, name);
        go.SetParent(parent, false);
        go.transform.position = new Vector3(x, BossLevelLayout.ViewY, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 30f);
    }

    private static void BossGround(GameRuntime rt)
    {
        // A plain slab, not a bouncing platform: the boss stands still between its jumps.
        var go = new GameObject(rt, "Boss Ground");
        float left = BossLevelLayout.FenceX + 0.2f, right = BossLevelLayout.LevelEnd + 0.2f;
        go.transform.position = new Vector3((left + right) / 2f, BossLevelLayout.BossGroundTop - 0.5f, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(right - left, 1f);
        var look = new GameObject(rt, "Boss Ground Look");
        look.SetParent(go, false);
        var r = Look(look, Art.Platform, right - left + 0.4f, "Default", height: 1.4f);
        r.color = Color.Hex(0xC8A0D8);
    }

    private static GameObject Boss(GameRuntime rt)
    {
        var boss = new GameObject(rt, "Boss") { tag = "Boss_Enemy" };
        boss.transform.position = new Vector3(BossLevelLayout.BossStart, 0);
        Look(boss, Art.Boss, 2.8f, "Pieces", order: 5);
        var rb = boss.AddComponent<Rigidbody2D>();
        rb.gravityScale = BossLevelLayout.BossGravityScale;
        rb.mass = 5f;
        boss.AddComponent<BoxCollider2D>().size = new Vector2(2.0f, BossLevelLayout.BossHeight);
        boss.AddComponent<BossController>().deathSprite = Art.BossDead;
        boss.AddComponent<JumpEnemyManager>();

        var mouth = new GameObject(rt, "Boss Mouth");
        mouth.SetParent(boss, false);
        mouth.transform.localPosition = new Vector3(-1.2f, -0.3f, 0);
        mouth.AddComponent<ShootEnemyManager>().projectile = new Prefab("Projectile_Enemy", go =>
        {
            Look(go, Art.EnemyProjectile, 0.6f, "Effects");
            go.AddComponent<Rigidbody2D>().gravityScale = 0f;
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 0.25f;
            c.isTrigger = true;
            go.AddComponent<EnemyProjectileController>().movementSpeed = 6f;
        }, tag: "Projectile_Enemy");

        // Steam puffs from the candles on the boss's head, raised by the chimney's clip.
        var chimney = new GameObject(rt, "Boss Chimney");
        chimney.SetParent(boss, false);
        chimney.transform.localPosition = new Vector3(0.2f, 1.4f, 0);
        chimney.AddComponent<InstantiateCloud>().cloudPrefab = new Prefab("Cloud", go =>
        {
            var r = Look(go, Art.Cloud, 0.9f, "Effects");
            var anim = go.AddComponent<Animator>();
            anim.runtimeAnimatorController = new AnimatorController().State(new AnimationClip("Puff", 0.5f, (o, t) =>
            {
                o.transform.localPosition = new Vector3(t * 0.3f, t * 1.2f, 0);
                o.transform.localScale = new Vector3(0.6f + t, 0.6f + t, 1);
                r.color = Color.White.WithAlpha(0.9f * (1f - t * 2f));
            }));
        });
        var puff = chimney.AddComponent<Animator>();
        puff.runtimeAnimatorController = new AnimatorController().State(
            new AnimationClip("Steam", 0.9f, loop: true).Event(0.45f, nameof(InstantiateCloud.CreateCloud)));
        return boss;
    }

    private static void ShootControl(GameRuntime rt, string name, Camera view, GameObject runner, Prefab shot)
    {
        var go = new GameObject(rt, name);
        go.SetParent(view.gameObject, false);
        Look(go, BossArt.ShootButton, 1.7f, "Foreground", order: 20);
        go.AddComponent<CircleCollider2D>().radius = 0.85f;
        var shooter = go.AddComponent<ShootController>();
        shooter.player = runner;
        shooter.projectile = shot;
        go.AddComponent<ShootKey>();
        Anchor(go, view, new Vector2(1, 0), new Vector2(-1.4f, 1.4f));
    }

    // ------------------------------------------------------------ panels

    private static Animator FadePanel(GameObject canvas)
    {
        var go = SceneKit.Dim(canvas, "Fade Panel", 0.5f);
        var rect = go.GetComponent<UIRect>()!;
        go.GetComponent<Image>()!.raycastTarget = false;
        var anim = go.AddComponent<Animator>();
        anim.unscaledTime = true;
        anim.runtimeAnimatorController = new AnimatorController()
            .State(new AnimationClip("Dim", 0.1f, (o, t) => rect.alpha = 1f), isDefault: true)
            .State(new AnimationClip("Clear", 0.4f, (o, t) => rect.alpha = 1f - t / 0.4f))
            .State(new AnimationClip("GameOver", 0.4f, (o, t) => rect.alpha = t / 0.4f))
            .When(null, a => a.GetBool("GameOver"), "GameOver")
            .When("Dim", a => a.GetBool("StartGame_Bool") && !a.GetBool("GameOver"), "Clear");
        return anim;
    }

    private static GameObject StartPanel(GameObject canvas, out Button startButton)
    {
        var panel = SceneKit.Panel(canvas, "Start Panel", 0.5f, 0.5f, 0, 0, 760, 440);
        panel.GetComponent<UIRect>()!.fitWithin = true;
        SceneKit.Label(panel, "The Sour Cake", 0.5f, 0f, 680, 80, 56, SceneKit.Strawberry, y: 70);
        SceneKit.Label(panel, "Bounce from cake to cake to the gingerbread gate, then beat the boss with three sugar stars.",
            0.5f, 0f, 640, 110, 28, y: 170);
        SceneKit.Label(panel, "Move: arrow keys, A / D, or hold the left or right half of the screen.   Shoot: the star button or Space.",
            0.5f, 0f, 660, 90, 22, SceneKit.Chocolate.WithAlpha(0.8f), y: 265);
        startButton = SceneKit.Button(panel, "Button Start", "Start", 0.5f, 1f, 0, -70, 300, 88, () => { }, SceneKit.Mint, 42);
        var anim = panel.AddComponent<Animator>();
        anim.unscaledTime = true;
        anim.runtimeAnimatorController = PanelClips();
        return panel;
    }

    private static GameObject EndPanel(GameObject canvas, string name, string title, string line, Sprite picture)
    {
        var panel = SceneKit.Panel(canvas, name, 0.5f, 0.5f, 0, 0, 720, 460);
        panel.GetComponent<UIRect>()!.fitWithin = true;
        SceneKit.Label(panel, title, 0.5f, 0f, 660, 80, 52, SceneKit.Strawberry, y: 62);
        var pic = SceneKit.Rect(panel, "Picture", 0.5f, 0f, 0, 200, 170, 170);
        var img = pic.AddComponent<Image>();
        img.sprite = picture;
        img.preserveAspect = true;
        img.raycastTarget = false;
        SceneKit.Label(panel, line, 0.5f, 0f, 640, 50, 28, y: 312);
        var anim = panel.AddComponent<Animator>();
        anim.unscaledTime = true;
        anim.runtimeAnimatorController = PanelClips();
        return panel;
    }

    /// <summary>Panels pop in on "Start" and drop away on "Out".</summary>
    private static AnimatorController PanelClips() => new AnimatorController()
        .State(new AnimationClip("Hidden", 0.1f, (o, t) => Pose(o, 0f, 0.7f, 0f)), isDefault: true)
        .State(new AnimationClip("In", 0.35f, (o, t) =>
        {
            float k = t / 0.35f;
            float overshoot = 1f + 0.08f * MathF.Sin(k * MathF.PI);
            Pose(o, k, (0.7f + 0.3f * k) * overshoot, 0f);
        }))
        .State(new AnimationClip("Shown", 0.1f, (o, t) => Pose(o, 1f, 1f, 0f)))
        .State(new AnimationClip("Out", 0.3f, (o, t) => { float k = t / 0.3f; Pose(o, 1f - k, 1f, 500f * k * k); }))
        .When("Hidden", a => a.GetBool("Start"), "In")
        .Then("In", "Shown")
        .When(null, a => a.GetBool("Out"), "Out");

    private static void Pose(GameObject panel, float alpha, float scale, float drop)
    {
        var rect = panel.GetComponent<UIRect>()!;
        rect.alpha = alpha;
        rect.anchoredPosition = new Vector2(0, drop);
        panel.transform.localScale = new Vector3(scale, scale, 1);
    }
}
