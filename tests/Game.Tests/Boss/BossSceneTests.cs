using System.Numerics;

namespace PastryMatch.Tests.Boss;

/// <summary>The scene around the fight: the start panel's pause, the cameras, the window's turn, the effects and the end buttons.</summary>
public class BossSceneTests
{
    [Fact]
    public void the_start_panel_stops_time_half_a_second_in_and_its_button_keeps_time_running_from_then_on()
    {
        using var f = new BossFixture(frameSeconds: 0.01);
        Assert.True(f.Active("UI Camera"));
        Assert.False(f.Active("Main Camera") || f.Active("Follow Camera") || f.Active("Boss Camera"));
        f.Host.Advance(0.48);
        Assert.Equal(1f, f.Rt.Time.timeScale);
        f.Host.Advance(0.03);
        Assert.Equal(0f, f.Rt.Time.timeScale);

        // Frozen: no physics, no timers, however long the player waits.
        var held = f.Runner!.transform.position;
        f.Host.Advance(5.0);
        Assert.Equal(held, f.Runner.transform.position);
        Assert.InRange(f.Rt.Time.time, 0.49, 0.51);

        f.PressStart();
        Assert.Equal(1f, f.Rt.Time.timeScale);
        Assert.True(f.Active("Main Camera") && f.Active("Follow Camera"));
        Assert.False(f.Active("UI Camera"));
        Assert.True(f.StartPanel.GetComponent<Animator>()!.GetBool("Out"));
        Assert.True(f.Object("Fade Panel").GetComponent<Animator>()!.GetBool("StartGame_Bool"));
        f.Rt.Time.timeScale = 0f;
        f.Host.Frames(1);
        Assert.Equal(1f, f.Rt.Time.timeScale);
    }

    [Fact]
    public void the_window_turns_to_landscape_for_the_boss_level_and_back_upright_after_it()
    {
        using var f = new BossFixture();
        f.Host.Frames(1);
        Assert.Equal(ScreenOrientation.Landscape, f.Rt.Screen.orientation);
        Assert.True(f.Rt.Physics.enabled);
        f.Host.LoadScene(SceneNames.World);
        Assert.Equal(ScreenOrientation.Portrait, f.Rt.Screen.orientation);
        Assert.False(f.Rt.Physics.enabled);
    }

    [Fact]
    public void the_runners_and_the_boss_clips_puff_crumbs_and_steam_that_last_half_a_second()
    {
        using var f = new BossFixture(frameSeconds: 0.01);
        f.Host.Advance(0.6);
        f.PressStart();
        int crumbs = 0, clouds = 0;
        var seen = new HashSet<GameObject>();
        for (int i = 0; i < 200; i++)
        {
            f.Host.Frames(1);
            foreach (var o in f.Rt.AllObjects)
                if (!o.destroyed && (o.name == "Crumble" || o.name == "Cloud") && seen.Add(o))
                {
                    if (o.name == "Crumble") crumbs++; else clouds++;
                }
        }
        Assert.InRange(crumbs, 3, 5); // one every half second of the run clip
        Assert.InRange(clouds, 2, 3); // one every 0.9 s of the chimney's clip

        foreach (var (spawner, name) in new[] { ("Runner Look", "Crumble"), ("Boss Chimney", "Cloud") })
        {
            var at = f.Object(spawner);
            f.Host.Advance(0.3);
            var before = at.Children.Where(c => c.name == name).ToHashSet();
            if (name == "Crumble") at.GetComponent<InstantiateCrumble>()!.CreateCrumble();
            else at.GetComponent<InstantiateCloud>()!.CreateCloud();
            var made = at.Children.Single(c => c.name == name && !before.Contains(c));
            Assert.Equal(at.transform.position.XY(), made.transform.position.XY() - made.transform.localPosition.XY());
            f.Host.Advance(0.49);
            Assert.False(made.destroyed);
            f.Host.Advance(0.02);
            Assert.True(made.destroyed);
        }
    }

    [Fact]
    public void beating_the_boss_marks_it_beaten_and_opens_the_level_after_its_gate_not_after_the_level_started_last()
    {
        using var f = new BossFixture();
        var data = GameData.Create(f.Rt, WorldScene.BossAfterLevel + 3);
        f.Rt.FlushPending();
        f.Rt.Prefs.SetInt(PrefKeys.CurrentLevel, 4);
        f.Shooter.stop = f.Jumper.stop = true;
        f.StartFight();
        f.HitBoss();
        f.HitBoss();
        f.HitBoss();
        f.Host.Advance(0.5);
        // Stored with the win: closing the window on the win panel keeps it.
        var saved = PlayerFileReader.ReadFile(Path.Combine(f.Rt.DataDir.Path, PlayerFile.FileName)).Record!;
        Assert.True(saved.isActive[WorldScene.BossAfterLevel]);
        Assert.Equal(1, f.Rt.Prefs.GetInt(PrefKeys.BossBeaten));
        f.Host.Click(f.ButtonOn(f.Object("You Win Panel"), "Button Map"));
        Assert.False(data.saveData.isActive[5]);
        Assert.True(data.saveData.isActive[WorldScene.BossAfterLevel]);
        Assert.Equal(5, data.saveData.life);
        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        Assert.Equal(1f, f.Rt.Time.timeScale);
    }

    [Theory]
    [InlineData("Button Map", SceneNames.World)]
    [InlineData("Button Retry", SceneNames.Boss)]
    public void the_try_again_buttons_take_a_life_and_lead_to_the_map_or_into_the_boss_level_again(string button, string scene)
    {
        using var f = new BossFixture();
        var data = GameData.Create(f.Rt, 8);
        f.Rt.FlushPending();
        int lives = data.saveData.life;
        f.Host.Advance(0.6);
        f.PressStart();
        f.Hover(new Vector2(0, BossLevelLayout.GameOverY));
        f.Host.Advance(0.6);
        Assert.Equal(GameSpecialState.lose, f.Game.currentState);
        f.Host.Click(f.ButtonOn(f.Object("Try Again Panel"), button));
        Assert.Equal(lives - 1, data.saveData.life);
        Assert.Equal(scene, f.Rt.Scenes.activeScene.name);
        Assert.Equal(scene == SceneNames.Boss ? ScreenOrientation.Landscape : ScreenOrientation.Portrait, f.Rt.Screen.orientation);
    }
}
