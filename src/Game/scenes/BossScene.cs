/*
 * Puts the boss level together in code: Build creates the objects on the runtime it is given, adds
 * their components and wires them to each other by direct reference, while the small private
 * methods below it each make one kind of piece, from a cake to a panel. The class keeps nothing
 * between calls but a fixed sky colour, so what lives on after Build are the objects and the
 * delegates hung on them. Later steps use what earlier ones return: cameras come first, since the
 * bounds and the touch controls are their children, then the runner, the run, the arena and the
 * gate, and last the panels. The checkpoint is looked up once, early on, and decides both the
 * runner's starting place and the wording of the start panel.
 */
using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Builds the "Boss" scene: a landscape runner level. The runner bounces along a chain of cakes (still,
/// sliding, lifting and crumbly ones, with sour drops in some gaps) to a gingerbread gate; behind it
/// the Sour Cake waits in its arena with its candy cannon. Once the gate has been reached, a retry
/// starts on the last cake before it.
///
/// Four cameras take turns. The UI camera looks at the start of the level behind the start and end
/// panels. During the run the follow camera keeps the runner in view and the main camera (tagged
/// "MainCamera", so presses are read through it) draws the shoot control over it from a quiet corner
/// of the world; in the fight the boss camera shows the whole arena with a shoot control of its own.
/// </summary>
public static class BossScene
{
    private static readonly Color Sky = Color.Hex(0x6A5AA8);

    /// <summary>
    /// Runs top to bottom, and the order carries meaning: the gate's latch finds its cake by name,
    /// so the cakes must exist by then, and the end manager at the bottom takes references to
    /// panels, cameras and the fade made above it. When adding a piece, place it after everything
    /// it refers to.
    /// </summary>
    public static void Build(GameRuntime rt)
    {
        // Orientation, physics and gravity are written to the runtime itself, not to an object of
        // this scene.
        rt.Screen.orientation = ScreenOrientation.Landscape;
        rt.Physics.enabled = true;
        rt.Physics.gravity = BossLevelLayout.Gravity;

        var level = new GameObject(rt, "GameController");
        level.AddComponent<GameController>();
        level.AddComponent<TimeScaleController>();
        level.AddComponent<TouchSteering>();
        // The keys and the gamepad steer the runner whenever no panel's button has them.
        level.AddComponent<KeyRegion>();
        // The ways out, as in every level: free before the run and after the end, a question during it.
        var exit = level.AddComponent<LevelExit>();
        // The question panel needs the exit and the exit needs the panel, so the component is
        // added first and the panel is handed back to it here.
        exit.question = FlowSceneParts.BuildLeaveQuestion(rt, exit);

        // Only whether a checkpoint exists is read, not where it is: the place comes from the
        // layout's checkpoint cake.
        bool atGate = BossCheckpoint.Find(rt) != null;

        // ---- cameras
        float halfHeight = BossLevelLayout.ViewHalfHeight;
        // A retry from the gate drops the runner from 1.6 units above the top of the checkpoint
        // cake, so it falls onto the cake and starts bouncing from there.
        var start = atGate ? BossLevelLayout.CheckpointCake.Top + new Vector2(0, 1.6f) : BossLevelLayout.RunnerStart;
        // This camera and the follow camera get the same place and the same half height, so the
        // picture does not jump when one takes over from the other. Both look 3 units ahead of the
        // runner, which leaves more of the view for what is coming.
        var uiCamera = ViewCamera(rt, "UI Camera", halfHeight, new Vector2(start.X + 3f, BossLevelLayout.ViewY), depth: 0);
        var followCamera = ViewCamera(rt, "Follow Camera", halfHeight, new Vector2(start.X + 3f, BossLevelLayout.ViewY), depth: 0);
        float arenaWidth = BossLevelLayout.LevelEnd - BossLevelLayout.ArenaLeft;
        // The half height is the larger of the usual one and the one that fits the arena's width
        // plus 0.6 on a 16:9 window. An arena 20 units wide would need 20.6 / 2 / (16 / 9), about
        // 5.8. A window narrower than 16:9 shows less width than that from the same half height.
        var bossCamera = ViewCamera(rt, "Boss Camera", MathF.Max(halfHeight, (arenaWidth + 0.6f) / 2f / (16f / 9f)),
            new Vector2((BossLevelLayout.ArenaLeft + BossLevelLayout.LevelEnd) / 2f, BossLevelLayout.ViewY), depth: 0);
        // The world position a thousand units up keeps the level's own pieces out of this camera's
        // view, so it shows just the controls parented to it.
        var mainCamera = SceneKit.Camera(rt, halfHeight, new Vector3(0, 1000, -10));
        // It must not clear: it draws after the follow camera (depth 10 against 0), and clearing
        // would wipe the run from the screen and leave the controls alone on it.
        mainCamera.clear = false;
        mainCamera.depth = 10;
        // Of the four cameras only the UI camera is left active. The start, battle and end
        // components get the camera objects by reference further down.
        followCamera.gameObject.SetActive(false);
        mainCamera.gameObject.SetActive(false);
        bossCamera.gameObject.SetActive(false);
        followCamera.gameObject.AddComponent<FollowCamera>();

        // ---- the runner and its shots
        var shot = new Prefab("Projectile", go =>
        {
            // This recipe serves both shoot controls, the one over the run and the one in the
            // arena, so a change here changes the shot in both places.
            Look(go, Art.Projectile, 0.55f, "Effects");
            go.AddComponent<Rigidbody2D>().gravityScale = 0f;
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 0.25f;
            // A trigger reports what it touches without pushing it, so a shot does not shove the
            // things it meets.
            c.isTrigger = true;
            go.AddComponent<ProjectileController>().movementSpeed = BossLevelLayout.RunnerShotSpeed;
        }, tag: "Projectile", reuse: true);
        var runner = Runner(rt, start);
        // The target can only be set now: the follow camera was made before there was a runner to
        // follow.
        followCamera.GetComponent<FollowCamera>()!.target = runner;

        // ---- the run
        var cakes = BossLevelLayout.Cakes;
        // The index goes into the object's name ("Platform 1" for index 0), and the gate's latch
        // looks a cake up by that name. Reordering the layout's list therefore changes which cake
        // the latch gets.
        for (int i = 0; i < cakes.Count; i++) MakeCake(rt, cakes[i], i);
        for (int i = 0; i < BossLevelLayout.Drops.Count; i++) MakeDrop(rt, BossLevelLayout.Drops[i]);
        Clouds(rt);

        // The bounds ride with the follow camera: a wall just outside the left edge keeps the runner in
        // view, and further out a trigger clears the platforms the view has left behind.
        var leftWall = new GameObject(rt, "Left Wall");
        leftWall.SetParent(followCamera.gameObject, false);
        // Kinematic because the wall travels with the camera: gravity and collisions must not move
        // it, while it still stops the runner.
        leftWall.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        leftWall.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 30f);
        // The wall is 0.4 wide and its centre sits 0.2 outside the view, so its inner face lies
        // exactly on the left edge of the picture. Change the width and the offset together.
        Anchor(leftWall, followCamera, new Vector2(0, 0.5f), new Vector2(-0.2f, 0));
        var leftBound = new GameObject(rt, "Bound Camera Collider Left");
        leftBound.SetParent(followCamera.gameObject, false);
        leftBound.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var boundBox = leftBound.AddComponent<BoxCollider2D>();
        boundBox.size = new Vector2(1f, 30f);
        boundBox.isTrigger = true;
        leftBound.AddComponent<BoundCameraColliderLeft>().runner = runner.GetComponent<PlayerController>();
        // The trigger is 1 wide, so its near face lies PlatformWidth + 0.1 beyond the left edge. A
        // cake that has just slid out of view reaches PlatformWidth past that edge, so the trigger
        // first touches it when it is wholly out of sight.
        Anchor(leftBound, followCamera, new Vector2(0, 0.5f), new Vector2(-(BossLevelLayout.PlatformWidth + 0.6f), 0));

        var gameOver = new GameObject(rt, "Game Over Collider");
        gameOver.transform.position = new Vector3(BossLevelLayout.LevelEnd / 2f, BossLevelLayout.GameOverY, 0);
        var gameOverBox = gameOver.AddComponent<BoxCollider2D>();
        // Centred on half the level's length and 60 longer than it, the strip sticks out 30 units
        // past x = 0 and 30 past the level's end, so a fall near either end still lands in it.
        gameOverBox.size = new Vector2(BossLevelLayout.LevelEnd + 60f, 2f);
        gameOverBox.isTrigger = true;
        gameOver.AddComponent<GameOverColliderController>();

        // ---- the arena
        var arenaBound = new GameObject(rt, "Arena Bound");
        // The arena's left wall and the gate's door stand at the same x, on the line the runner
        // must cross to get in. Both start inactive, the one with the rest of the arena's walls
        // and the other by itself, so the way in is open during the run.
        Wall(arenaBound, "Arena Left Wall", BossLevelLayout.ArenaLeft);
        var door = new GameObject(rt, "Gate Door");
        Wall(door, "Gate Door Wall", BossLevelLayout.ArenaLeft);
        door.SetActive(false);
        Wall(arenaBound, "Arena Fence", BossLevelLayout.FenceX);
        // Half of the 0.4 width is added to the position, so the wall's inner face falls exactly
        // on LevelEnd.
        Wall(arenaBound, "Arena Right Wall", BossLevelLayout.LevelEnd + 0.2f);
        arenaBound.SetActive(false);
        BossGround(rt);
        Fence(rt);
        var boss = Boss(rt);
        Cannon(rt, runner);

        var gate = new GameObject(rt, "Gate") { tag = "Gate" };
        gate.transform.position = new Vector3(BossLevelLayout.GateX, BossLevelLayout.ViewY, 0);
        var gateBox = gate.AddComponent<BoxCollider2D>();
        // At 16 units high around the middle of the view the trigger is far taller than the
        // picture of the gate, so a runner passing high above the gingerbread still sets it off.
        gateBox.size = new Vector2(1f, 16f);
        gateBox.isTrigger = true;
        var gateLook = new GameObject(rt, "Gate Look");
        gateLook.SetParent(gate, false);
        // Set as a world position after parenting: the picture stands at its own height, whatever
        // height the trigger above it is centred on.
        gateLook.transform.position = new Vector3(BossLevelLayout.GateX, -1.6f, 0);
        Look(gateLook, Art.Gate, 2.6f, "Default", order: 5, height: 3.4f);
        var battle = gate.AddComponent<BossBattleController>();
        battle.mainCamera = mainCamera.gameObject;
        battle.followCamera = followCamera.gameObject;
        battle.bossCamera = bossCamera.gameObject;
        battle.boundCollider = arenaBound;
        battle.bossGO = boss;
        var latch = gate.AddComponent<GateLatch>();
        latch.door = door;
        // Cakes are numbered from 1, so RunCakes + 1 names the one at index RunCakes, the first
        // after those of the run. With 20 run cakes that would be "Platform 21".
        latch.firstArenaCake = rt.Find($"Platform {BossLevelLayout.RunCakes + 1}");

        // ---- the shoot and jump controls: one pair over the run, one in the arena
        ShootControl(rt, "Shoot Button", mainCamera, runner, shot);
        ShootControl(rt, "Shoot Button Arena", bossCamera, runner, shot);
        JumpControl(rt, "Jump Button", mainCamera, runner);
        JumpControl(rt, "Jump Button Arena", bossCamera, runner);

        // ---- panels
        var canvas = SceneKit.Canvas(rt, "Canvas", 10, new Vector2(1280, 720));
        // The top row stands on a canvas of its own, under the panels: an upright window shows it
        // whole (the hearts, the way to the gate and the pause side by side, smaller), while the
        // panels keep the size they are read at.
        var top = SceneKit.Canvas(rt, "Hud Canvas", 9, new Vector2(1280, 720));
        // The width comes to 2 x (110 + 95 + 10 + 280) = 990. On a row that wide the hearts end at
        // 205 and the progress bar, 560 wide around the middle at 495, begins at 215, which leaves
        // 10 between them.
        top.GetComponent<Canvas>()!.minimumSize = new Vector2(HudRowWidth, 0);
        // The progress bar gets the level's own start, not the place this attempt starts from, so
        // after a retry at the gate it is still measured over the whole run.
        Hud(top, runner, boss, BossLevelLayout.RunnerStart.X);
        // The pause: time stands still, and its Leave goes through the level's question.
        var pause = SettingsPanel.Build(rt, pausesGame: true, leave: exit.Back);
        // Only the run has it: the start and end panels are the player's whole screen, keys and pad included.
        var pauseButton = SettingsPanel.OpenButton(top, pause, 1f, 0f, -56, 48, 72, "pause", "Pause Button").gameObject;
        // Hidden until the start button's third listener shows it; the end manager also gets it by
        // reference.
        pauseButton.SetActive(false);
        // One fade serves both ends of the level: the start component and the end manager share
        // this animator, so its clips and conditions have to suit both.
        var fade = FadePanel(canvas);
        var startPanel = StartPanel(canvas, atGate, out var startButton);
        var starter = startPanel.AddComponent<Special_StartGame>();
        starter.animFadePanel = fade;
        starter.mainCamera = mainCamera.gameObject;
        starter.followCamera = followCamera.gameObject;
        starter.UICamera = uiCamera.gameObject;
        startButton.onClick.AddListener(starter.StartGame);
        // From here on the exit counts the run as begun, and leaving asks the question instead of
        // being free.
        startButton.onClick.AddListener(exit.Begin);
        startButton.onClick.AddListener(() => pauseButton.SetActive(true));
        startButton.preferredFocus = true;

        var winPanel = EndPanel(canvas, "You Win Panel", "The Sour Cake is beaten!", "Sweet victory: the bakery is safe.", Art.BossDead);
        // The button is made with an empty action and then passed to BossEndButtons together with
        // its panel; the three buttons of the end panels are all handled this way.
        var winButton = SceneKit.Button(winPanel, "Button Map", "Back to the map", 0.5f, 1f, 0, -70, 340, 84, () => { }, SceneKit.Mint);
        BossEndButtons.AddWin(winPanel, winButton);
        winButton.preferredFocus = true;
        var tryAgainPanel = EndPanel(canvas, "Try Again Panel", "Try again", "The Sour Cake got you this time.", Art.Boss);
        var mapButton = SceneKit.Button(tryAgainPanel, "Button Map", "Map", 0.5f, 1f, -150, -70, 240, 84, () => { }, SceneKit.Caramel);
        var retryButton = SceneKit.Button(tryAgainPanel, "Button Retry", "Retry", 0.5f, 1f, 150, -70, 240, 84, () => { });
        BossEndButtons.AddLoseToMap(tryAgainPanel, mapButton);
        BossEndButtons.AddRetry(tryAgainPanel, retryButton);
        retryButton.preferredFocus = true;
        // Hidden only now that the buttons are wired. The Back handler below reads these same
        // active flags to tell which panel is up, so an end panel has to be shown by activating
        // its object, not by its alpha alone.
        winPanel.SetActive(false);
        tryAgainPanel.SetActive(false);

        // Escape is Back here too: on an end panel it does what the panel's map button does, else it
        // is the level's own way out (free before the run, the life question during it).
        BackHandler.On(canvas, () =>
        {
            if (winPanel.activeSelf) winButton.Click();
            else if (tryAgainPanel.activeSelf) mapButton.Click();
            else exit.Back();
        }, sceneLevel: true);

        // Comes last because it refers to nearly everything that changes at the end: both end
        // panels, the fade, all four cameras and the pause button.
        var end = new GameObject(rt, "Special End Game");
        var special = end.AddComponent<SpecialEndGameManager>();
        special.youWinPanel = winPanel;
        special.tryAgainPanel = tryAgainPanel;
        special.animFadePanel = fade;
        special.mainCamera = mainCamera.gameObject;
        special.followCamera = followCamera.gameObject;
        special.UICamera = uiCamera.gameObject;
        special.bossCamera = bossCamera.gameObject;
        special.pauseButton = pauseButton;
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
        // The backdrop is a child of its camera, so it goes with the view and is switched on and
        // off with it.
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
        // Without a height the sprite keeps its shape: one 2 wide and 3 high, asked for at width
        // 1, becomes 1.5 high. A given height stretches it to exactly that size.
        r.size = new Vector2(width, height ?? width * sprite.worldHeight / sprite.worldWidth);
        return r;
    }

    /// <summary>
    /// The anchor is a point of the view and the offset is in world units from it. In this scene
    /// (0, 0.5) is used for the middle of the left edge and (1, 0) for the bottom right corner, so
    /// pieces hold their place at the edge in windows of any shape.
    /// </summary>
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
        var controller = runner.AddComponent<PlayerController>();
        controller.movementSpeed = BossLevelLayout.RunnerSpeed;
        controller.hurtSound = Sounds.Hurt;

        // The picture sits on a child so its squash and stretch never resizes the collider.
        var look = new GameObject(rt, "Runner Look");
        look.SetParent(runner, false);
        Look(look, Art.Runner, 1.0f, "Pieces", order: 10);
        controller.flash = look.AddComponent<HitFlash>();
        var crumbs = look.AddComponent<InstantiateCrumble>();
        crumbs.crumblePrefab = new Prefab("Crumble", go =>
        {
            // The clip below captures this renderer, and each crumb runs the recipe for itself, so
            // every crumb fades its own sprite. Place and alpha are worked out from t alone, with
            // nothing added up from frame to frame; alpha reaches 0 at t = 0.5, just as the clip
            // ends.
            var r = Look(go, Art.Crumble, 0.4f, "Effects");
            var anim = go.AddComponent<Animator>();
            anim.runtimeAnimatorController = new AnimatorController().State(new AnimationClip("Fall", 0.5f, (o, t) =>
            {
                o.transform.localPosition = new Vector3(-0.3f - t * 0.6f, -0.35f - t * 0.8f, 0);
                r.color = Color.White.WithAlpha(1f - t * 2f);
            }));
        }, reuse: true);
        var anim = look.AddComponent<Animator>();
        anim.runtimeAnimatorController = new AnimatorController().State(
            new AnimationClip("Run", 0.5f, (o, t) =>
            {
                // One full wave per half-second loop. At t = 0.125 the value is 0.06, so the
                // runner is 1.06 wide and 0.94 high; at 0.375 it is the other way round. Width and
                // height change in opposite directions, which keeps the size about the same.
                float s = MathF.Sin(t / 0.5f * MathF.PI * 2f) * 0.06f;
                o.transform.localScale = new Vector3(1f + s, 1f - s, 1f);
            }, loop: true).Event(0.25f, nameof(InstantiateCrumble.CreateCrumble)));
        return runner;
    }

    private static void MakeCake(GameRuntime rt, CakeSpot cake, int index)
    {
        var go = new GameObject(rt, $"Platform {index + 1}") { tag = "Platform" };
        float t = BossLevelLayout.PlatformThickness;
        // The layout gives the top of the cake, while the collider is placed by its centre: half
        // the thickness is taken off so that the landing surface lies exactly at Top.Y.
        go.transform.position = new Vector3(cake.Top.X, cake.Top.Y - t / 2f, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(BossLevelLayout.PlatformWidth, t);
        go.AddComponent<Platform>().jumpForce = BossLevelLayout.JumpForce;
        var look = new GameObject(rt, "Platform Look");
        look.SetParent(go, false);
        look.transform.localPosition = new Vector3(0, -0.12f, 0);
        var r = Look(look, Art.Platform, BossLevelLayout.PlatformWidth + 0.2f, "Default", height: 0.8f);
        // A still cake ends here with a collider and no rigid body. The other kinds get a
        // kinematic one, so they can be moved by code without falling or being pushed down by the
        // runner.
        if (cake.Kind == CakeKind.Still) return;
        go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        switch (cake.Kind)
        {
            case CakeKind.Sliding or CakeKind.Lift:
                // Mint icing on the sliding cakes, lemon on the lifts: a player sees at a glance which moves how.
                r.color = cake.Kind == CakeKind.Sliding ? Color.Hex(0xB8F0D8) : Color.Hex(0xFFF0A0);
                var mover = go.AddComponent<PathMover>();
                // Read from the transform, so the position has to be set before this. It is the
                // collider's centre, half a thickness below the layout's Top.
                mover.origin = go.transform.position.XY();
                mover.axis = cake.Kind == CakeKind.Sliding ? Vector2.UnitX : Vector2.UnitY;
                (mover.range, mover.period, mover.phase) = (cake.Range, cake.Period, cake.Phase);
                break;
            case CakeKind.Crumbly:
                r.color = Color.Hex(0xD8B0A0);
                // The crumbling component gets the picture as a separate object from the one that
                // carries the collider.
                go.AddComponent<CrumblyCake>().look = look;
                break;
        }
    }

    private static void MakeDrop(GameRuntime rt, DropSpot drop)
    {
        var go = new GameObject(rt, "Sour Drop") { tag = "Hazard" };
        go.transform.position = new Vector3(drop.Centre, 0);
        go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = BossLevelLayout.DropRadius;
        c.isTrigger = true;
        var mover = go.AddComponent<PathMover>();
        // The drop swings up and down about the layout's centre, using the same mover as the
        // sliding cakes and the lifts.
        mover.origin = drop.Centre;
        mover.axis = Vector2.UnitY;
        (mover.range, mover.period, mover.phase) = (drop.Range, drop.Period, drop.Phase);
        var look = new GameObject(rt, "Sour Drop Look");
        look.SetParent(go, false);
        Look(look, BossArt.SourDrop, 1.0f, "Pieces", order: 4);
    }

    private static void Clouds(GameRuntime rt)
    {
        // One cloud every 11 units from x = -6 to the level's end. The sine of x varies height
        // (2.5 to 4.3) and width (2.2 to 4.2) without random numbers, so the sky looks the same on
        // every attempt.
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
        // Set in world space after parenting, so x is a place in the level and not an offset from
        // the parent. Unlike the wall that rides with the camera, these stay put and carry no
        // rigid body.
        go.transform.position = new Vector3(x, BossLevelLayout.ViewY, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 30f);
    }

    private static void BossGround(GameRuntime rt)
    {
        // A plain slab, not a bouncing platform: the boss stands still between its jumps.
        var go = new GameObject(rt, "Boss Ground");
        // The slab begins at the inner face of the fence's wall (half of its 0.4 width) and runs
        // on to the middle of the right wall, so there is no gap at either end for the boss to
        // slip through.
        float left = BossLevelLayout.FenceX + 0.2f, right = BossLevelLayout.LevelEnd + 0.2f;
        // The slab is 1 high, so a centre 0.5 lower puts its upper face exactly at BossGroundTop.
        go.transform.position = new Vector3((left + right) / 2f, BossLevelLayout.BossGroundTop - 0.5f, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(right - left, 1f);
        var look = new GameObject(rt, "Boss Ground Look");
        look.SetParent(go, false);
        var r = Look(look, Art.Platform, right - left + 0.4f, "Default", height: 1.4f);
        r.color = Color.Hex(0xC8A0D8);
    }

    /// <summary>Candy canes along the fence, so the runner sees where its side of the arena ends.</summary>
    private static void Fence(GameRuntime rt)
    {
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject(rt, "Fence Cane");
            // Canes are 2.3 high but stacked 2.2 apart, so each overlaps the next by 0.1 and no
            // seam shows. They are pictures only; the wall that stops the runner is the separate
            // "Arena Fence".
            float bottom = BossLevelLayout.BossGroundTop - 0.4f + i * 2.2f;
            go.transform.position = new Vector3(BossLevelLayout.FenceX, bottom + 1.1f, 0);
            var r = Look(go, Art.CandyCane, 0.9f, "Default", order: 4, height: 2.3f);
            // Every second cane is mirrored, which breaks up the repeated picture.
            r.flipX = i % 2 == 1;
        }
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
        var controller = boss.AddComponent<BossController>();
        controller.deathSprite = Art.BossDead;
        controller.hitSound = Sounds.BossHit;
        var flash = boss.AddComponent<HitFlash>();
        // The boss's picture sits on the same object as its collider, not on a child as the
        // runner's does, so a squash of this object would reach the collider too.
        flash.squash = 0f;
        controller.flash = flash;
        boss.AddComponent<JumpEnemyManager>();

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
                // Alpha falls from 0.9 to 0 over the clip's half second while the puff grows from
                // 0.6 to 1.1 of its size.
                r.color = Color.White.WithAlpha(0.9f * (1f - t * 2f));
            }));
        }, reuse: true);
        var puff = chimney.AddComponent<Animator>();
        // An empty looping clip used as a clock: it moves nothing and only raises its event once
        // every 0.9 seconds. The event goes by method name, and nameof makes the compiler catch a
        // rename.
        puff.runtimeAnimatorController = new AnimatorController().State(
            new AnimationClip("Steam", 0.9f, loop: true).Event(0.45f, nameof(InstantiateCloud.CreateCloud)));
        return boss;
    }

    /// <summary>The candy cannon on its licorice pole beside the boss: the boss's shots leave from its muzzle.</summary>
    private static void Cannon(GameRuntime rt, GameObject runner)
    {
        float x = BossLevelLayout.CannonX;
        var pole = new GameObject(rt, "Licorice Pole");
        // The pole reaches 0.8 above the cannon's highest place, so the cannon has pole behind it
        // over its whole travel.
        float bottom = BossLevelLayout.BossGroundTop, top = BossLevelLayout.CannonHigh + 0.8f;
        pole.transform.position = new Vector3(x + 0.35f, (bottom + top) / 2f, 0);
        Look(pole, BossArt.LicoricePole, 0.3f, "Default", order: 3, height: top - bottom);

        var cannon = new GameObject(rt, "Boss Mouth");
        cannon.transform.position = new Vector3(x, BossLevelLayout.CannonLow, 0);
        var look = new GameObject(rt, "Cannon Look");
        look.SetParent(cannon, false);
        // The object itself marks the muzzle. The picture is 1.5 wide and shifted 0.55 to the
        // right, so it spans from 0.2 left of that point to 1.3 right of it, with the barrel's end
        // at the muzzle.
        look.transform.localPosition = new Vector3(0.55f, 0, 0);
        Look(look, BossArt.Cannon, 1.5f, "Pieces", order: 6);
        var aim = cannon.AddComponent<BossAim>();
        aim.runner = runner;
        var shooter = cannon.AddComponent<ShootEnemyManager>();
        aim.shooter = shooter;
        shooter.shotSound = Sounds.EnemyShot;
        shooter.projectile = new Prefab("Projectile_Enemy", go =>
        {
            Look(go, Art.EnemyProjectile, 0.6f, "Effects");
            go.AddComponent<Rigidbody2D>().gravityScale = 0f;
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 0.25f;
            c.isTrigger = true;
            go.AddComponent<EnemyProjectileController>().movementSpeed = BossLevelLayout.BossShotSpeed;
        }, tag: "Projectile_Enemy", reuse: true);
    }

    private static void JumpControl(GameRuntime rt, string name, Camera view, GameObject runner)
    {
        var go = new GameObject(rt, name);
        go.SetParent(view.gameObject, false);
        Look(go, BossArt.JumpButton, 1.4f, "Foreground", order: 20);
        go.AddComponent<CircleCollider2D>().radius = 0.7f;
        go.AddComponent<HopControl>().player = runner.GetComponent<PlayerController>();
        // With radius 0.7 this control covers 2.6 to 4.0 units from the right edge, and the shoot
        // control covers 0.55 to 2.25. That leaves 0.35 between them, so one press cannot hit
        // both; keep the gap when resizing either.
        Anchor(go, view, new Vector2(1, 0), new Vector2(-3.3f, 1.2f));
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
        shooter.shotSound = Sounds.Shot;
        // Both controls get the level's end as the limit for shots, also the one used during the
        // run.
        shooter.outOfPlayX = BossLevelLayout.LevelEnd;
        go.AddComponent<ShootKey>();
        Anchor(go, view, new Vector2(1, 0), new Vector2(-1.4f, 1.4f));
    }

    // ------------------------------------------------------------ panels

    private const float HeartsX = 110, HeartsWidth = 190, ProgressWidth = 480;

    /// <summary>
    /// The width the top row needs: the way to the gate stands in the middle, clear of the hearts at
    /// the left (and so of the pause at the right) by a little.
    /// </summary>
    private const float HudRowWidth = 2 * (HeartsX + HeartsWidth / 2 + 10 + (ProgressWidth + 80) / 2);

    /// <summary>Hearts at the top left, the way to the gate across the top, and in the fight the boss's three marks at the top right.</summary>
    private static void Hud(GameObject canvas, GameObject runner, GameObject boss, float startX)
    {
        var hud = SceneKit.Fill(canvas, "Hud");
        var view = hud.AddComponent<BossHud>();
        view.player = runner.GetComponent<PlayerController>();
        view.boss = boss.GetComponent<BossController>();
        view.startX = startX;
        view.gateX = BossLevelLayout.GateX;

        var hearts = SceneKit.Rect(hud, "Hearts", 0f, 0f, HeartsX, 44, HeartsWidth, 64);
        view.hearts = new Image[BossLevelLayout.Hearts];
        for (int i = 0; i < view.hearts.Length; i++)
        {
            // Centres fall at 32, 90 and 148; with a width of 54 the third heart ends at 175 in a
            // strip 190 wide. A fourth would be centred at 206, outside it, so more hearts need a
            // wider strip, and HudRowWidth grows with that.
            var h = SceneKit.Rect(hearts, "Heart " + (i + 1), 0f, 0.5f, 32 + i * 58, 0, 54, 54);
            var img = h.AddComponent<Image>();
            img.sprite = Art.Heart;
            img.preserveAspect = true;
            // Pictures of the row take no presses, so a touch on them is not swallowed by the
            // display.
            img.raycastTarget = false;
            view.hearts[i] = img;
        }

        const float width = ProgressWidth;
        // The 80 beyond the track's 480 hold 10 of room at the left and the gate icon at the
        // right, which spans 496 to 536 of the 560.
        var bar = SceneKit.Rect(hud, "Progress", 0.5f, 0f, 0, 40, width + 80, 56);
        view.progress = bar;
        view.progressWidth = width;
        var track = SceneKit.Rect(bar, "Track", 0f, 0.5f, 10 + width / 2f, 0, width, 20);
        SceneKit.Box(track, Color.Hex(0x2A1A3A, 0.55f), 10, SceneKit.Cream.WithAlpha(0.8f), 3);
        var fill = SceneKit.Fill(track, "Fill", 3);
        var fillImage = SceneKit.Box(fill, SceneKit.Mint, 7);
        fillImage.filled = true;
        fillImage.fillMethod = FillMethod.Horizontal;
        // Starts empty. BossHud gets this image, the marker and the track's width, so the fill and
        // the runner icon can be moved over the same 480.
        fillImage.fillAmount = 0f;
        view.progressFill = fillImage;
        var gateIcon = SceneKit.Rect(bar, "Gate Icon", 0f, 0.5f, 10 + width + 26, -2, 40, 52);
        var gateImage = gateIcon.AddComponent<Image>();
        gateImage.sprite = Art.Gate;
        gateImage.preserveAspect = true;
        var marker = SceneKit.Rect(track, "Runner Icon", 0f, 0.5f, 0, -4, 38, 38);
        var markerImage = marker.AddComponent<Image>();
        markerImage.sprite = Art.Runner;
        markerImage.preserveAspect = true;
        view.progressMarker = marker.GetComponent<UIRect>();
        foreach (var img in new[] { fillImage, gateImage, markerImage }) img.raycastTarget = false;
        track.GetComponent<Image>()!.raycastTarget = false;

        // The group spans 410 to 110 from the right edge and the pause button 92 to 20, so the two
        // stand 18 apart.
        var marks = SceneKit.Rect(hud, "Boss Marks", 1f, 0f, -260, 44, 300, 64);
        view.bossMarks = marks;
        var face = SceneKit.Rect(marks, "Boss Face", 0f, 0.5f, 34, 0, 60, 60);
        var faceImage = face.AddComponent<Image>();
        faceImage.sprite = Art.Boss;
        faceImage.preserveAspect = true;
        faceImage.raycastTarget = false;
        // Three marks to match the three hits the start panel speaks of; the count is fixed here
        // and not taken from the layout as the hearts are.
        view.marks = new Image[3];
        for (int i = 0; i < view.marks.Length; i++)
        {
            var m = SceneKit.Rect(marks, "Boss Mark " + (i + 1), 0f, 0.5f, 96 + i * 64, 0, 52, 34);
            view.marks[i] = SceneKit.Box(m, BossHud.MarkLit, 12, SceneKit.Cream, 3);
            view.marks[i].raycastTarget = false;
        }
        // The fight's marks are hidden during the run; BossHud holds the group so that it can be
        // shown.
        marks.SetActive(false);
    }

    private static Animator FadePanel(GameObject canvas)
    {
        var go = SceneKit.Dim(canvas, "Fade Panel", 0.5f);
        var rect = go.GetComponent<UIRect>()!;
        // The dim lies over the whole canvas, so it must let presses through or it would take them
        // from what lies under it.
        go.GetComponent<Image>()!.raycastTarget = false;
        var anim = go.AddComponent<Animator>();
        // Runs on unscaled time, so the fade still plays while game time stands still.
        anim.unscaledTime = true;
        anim.runtimeAnimatorController = new AnimatorController()
            .State(new AnimationClip("Dim", 0.1f, (o, t) => rect.alpha = 1f), isDefault: true)
            .State(new AnimationClip("Clear", 0.4f, (o, t) => rect.alpha = 1f - t / 0.4f))
            .State(new AnimationClip("GameOver", 0.4f, (o, t) => rect.alpha = t / 0.4f))
            .When(null, a => a.GetBool("GameOver"), "GameOver")
            .When("Dim", a => a.GetBool("StartGame_Bool") && !a.GetBool("GameOver"), "Clear");
        return anim;
    }

    private static GameObject StartPanel(GameObject canvas, bool atGate, out Button startButton)
    {
        var panel = SceneKit.Panel(canvas, "Start Panel", 0.5f, 0.5f, 0, 0, 760, 460);
        // Lets the panel be fitted into windows too small for its 760 by 460.
        panel.GetComponent<UIRect>()!.fitWithin = true;
        SceneKit.Label(panel, atGate ? "Back at the gate" : "The Sour Cake", 0.5f, 0f, 680, 80, 56, SceneKit.Strawberry, y: 66);
        SceneKit.Label(panel, atGate
                ? "The Sour Cake is waiting behind the gate. Dodge its candy and hit it three times."
                : "Bounce from cake to cake to the gingerbread gate, then beat the boss with three sugar stars. Three hearts: a fall or a hit costs one.",
            0.5f, 0f, 660, 120, 27, y: 168);
        SceneKit.Label(panel, "Move: arrow keys, A / D or the stick.   Jump in the air: Up, W or the pad's A.   Drop: Down or S.   Shoot: Space, the pad's X or the star button.   Esc: back to the map (during the run it asks first).",
            0.5f, 0f, 680, 90, 22, SceneKit.Chocolate.WithAlpha(0.8f), y: 272);
        startButton = SceneKit.Button(panel, "Button Start", "Start", 0.5f, 1f, 0, -70, 300, 88, () => { }, SceneKit.Mint, 42);
        var anim = panel.AddComponent<Animator>();
        anim.unscaledTime = true;
        anim.runtimeAnimatorController = PanelClips();
        return panel;
    }

    /// <summary>
    /// Shared by the winning and the losing panel; the buttons are added by the caller, because the
    /// two panels differ in how many they have.
    /// </summary>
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
            // Halfway through (k = 0.5) alpha is 0.5 and scale 0.85 x 1.08 = 0.918. At k = 1 the
            // sine is back at 0, so the clip ends on scale 1 and alpha 1, exactly the pose of
            // Shown, and the change of state does not jump.
            Pose(o, k, (0.7f + 0.3f * k) * overshoot, 0f);
        }))
        .State(new AnimationClip("Shown", 0.1f, (o, t) => Pose(o, 1f, 1f, 0f)))
        .State(new AnimationClip("Out", 0.3f, (o, t) => { float k = t / 0.3f; Pose(o, 1f - k, 1f, 500f * k * k); }))
        .When("Hidden", a => a.GetBool("Start"), "In")
        .Then("In", "Shown")
        .When(null, a => a.GetBool("Out"), "Out");

    /// <summary>
    /// Writes alpha, place and scale outright, so a panel that plays these clips must belong at the
    /// centre of its anchor: one built with an offset would be pulled to (0, 0) by the first clip.
    /// The rectangle is looked up on each call because the clips are not tied to one panel.
    /// </summary>
    private static void Pose(GameObject panel, float alpha, float scale, float drop)
    {
        var rect = panel.GetComponent<UIRect>()!;
        rect.alpha = alpha;
        rect.anchoredPosition = new Vector2(0, drop);
        panel.transform.localScale = new Vector3(scale, scale, 1);
    }
}
