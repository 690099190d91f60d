/*
 * Loads the map and title scenes in a headless host, drives them with clicks, keys, drags and the
 * wheel, and then reads the scene objects, the preferences and the player record. Many tests begin
 * with OpenMap, which lets them edit the record before the scene is built from it, and go on with
 * OpenPopupOf to reach the level start popup. Level numbers count from 1 while the record's arrays
 * count from 0, so level 2 is isActive[1] and stars[1]. Time moves only when a test steps the
 * host, which is what lets fades and shows be measured.
 */
using System.Numerics;

namespace PastryMatch.Tests.Map;

/// <summary>The world map scene: level looks, the level start popup, boosters, scrolling and scene buttons.</summary>
public class WorldMapTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so scenes and preferences do
    /// not carry over from one to the next, and Dispose ends the host after each.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private GameRuntime Rt => _host.Runtime;

    public WorldMapTests() => GameBoot.Configure(Rt);

    public void Dispose() => _host.Dispose();

    /// <summary>A player record of five levels, then the map.</summary>
    private GameData OpenMap(Action<SaveData>? edit = null)
    {
        var data = GameData.Create(Rt, 5);
        Rt.FlushPending();
        // The edit must come before the scene loads, because the looks are made from the record as
        // the map comes up. A later change shows only on the next visit.
        edit?.Invoke(data.saveData);
        _host.LoadScene(SceneNames.World);
        _host.Frames(2);
        return data;
    }

    /// <summary>
    /// The place is the fixed object of a level, named by its number; the look is the child made
    /// for its state. Place(2), for example, is "Level 2" and holds "Level Active" or "Level
    /// Locked".
    /// </summary>
    private GameObject Place(int level) => Rt.Find("Level " + level)!;

    /// <summary>
    /// Single fails if a place has no look or two of them. The name prefix keeps other children,
    /// such as "Opening Padlock", out of the search.
    /// </summary>
    private GameObject Look(int level) => Place(level).Children.Single(c => c.name.StartsWith("Level "));

    /// <summary>
    /// Gives null for a locked look, which has no LevelText, instead of throwing.
    /// </summary>
    private static string? Number(GameObject look) => look.transform.Find("LevelText")?.gameObject.GetComponent<Text>()?.text;

    /// <summary>
    /// The half second waited here is longer than the background's fade, so a test that measures
    /// the fade in has to click the look itself.
    /// </summary>
    private PlayPopup OpenPopupOf(int level)
    {
        _host.Click(Look(level).GetComponent<Button>()!);
        var popup = Rt.FindObjectOfType<PlayPopup>()!;
        _host.Advance(0.5); // grown in, toggles set up
        return popup;
    }

    /// <summary>
    /// Escape means three things in turn: on the map it goes to the title, on the title it opens
    /// the question, and with the question open it closes it. QuitRequested is read along the way
    /// to show that only the button sets it.
    /// </summary>
    [Fact]
    public void Escape_leaves_the_map_for_the_title_and_on_the_title_asks_before_quitting()
    {
        OpenMap();
        _host.TapKey(Key.Escape);
        _host.Frames(2);
        Assert.Equal(SceneNames.Title, Rt.Scenes.activeScene.name);
        _host.Frames(2);
        _host.TapKey(Key.Escape);
        var question = Rt.Find("Quit Question");
        Assert.NotNull(question);
        Assert.False(Rt.QuitRequested);
        // Escape again means stay; asked once more, Quit ends the game.
        _host.TapKey(Key.Escape);
        Assert.False(question!.activeSelf);
        Assert.False(Rt.QuitRequested);
        _host.TapKey(Key.Escape);
        _host.Click(Rt.Find("Quit Button")!.GetComponent<Button>()!);
        Assert.True(Rt.QuitRequested);
    }

    /// <summary>
    /// MapShownLevel remembers how far the player has seen the map. The first visit stores 1
    /// without a show; once level 2 opens, the next visit plays level 2 and stores 2; the visit
    /// after that has nothing new to play.
    /// </summary>
    [Fact]
    public void A_level_a_win_just_opened_plays_its_unlocking_once_and_a_first_visit_plays_nothing()
    {
        var data = GameData.Create(Rt, 5);
        Rt.FlushPending();
        _host.LoadScene(SceneNames.World);
        _host.Frames(3);
        var show = Rt.FindObjectOfType<MapUnlockShow>()!;
        Assert.Equal(0, show.Playing);
        Assert.Equal(1, Rt.Prefs.GetInt(PrefKeys.MapShownLevel));

        // Level 1 won: level 2 is open on the next visit, and opens before the player's eyes.
        data.saveData.isActive[1] = true;
        _host.LoadScene(SceneNames.World);
        _host.Frames(3);
        // Loading the scene again replaced its objects, so the show must be found anew.
        show = Rt.FindObjectOfType<MapUnlockShow>()!;
        Assert.Equal(2, show.Playing);
        Assert.NotNull(Place(2).transform.Find("Opening Padlock"));
        // The new look starts almost at zero size under the padlock and has to end at exactly 1.
        Assert.True(Look(2).transform.localScale.X < 0.1f);
        _host.Advance(2);
        Assert.Equal(0, show.Playing);
        Assert.Null(Place(2).transform.Find("Opening Padlock"));
        Assert.Equal(1f, Look(2).transform.localScale.X);
        Assert.Equal(2, Rt.Prefs.GetInt(PrefKeys.MapShownLevel));

        _host.LoadScene(SceneNames.World);
        _host.Frames(3);
        Assert.Equal(0, Rt.FindObjectOfType<MapUnlockShow>()!.Playing);
    }

    [Fact]
    public void A_new_player_sees_level_one_open_with_its_number_and_every_other_level_locked_without_one()
    {
        OpenMap();
        Assert.Equal("Level Active", Look(1).name);
        Assert.Equal("1", Number(Look(1)));
        // The button must refer to the text inside the look it made, not to a text elsewhere such
        // as in the template.
        Assert.Same(Place(1).GetComponent<LevelButton>()!.textLevel, Look(1).transform.Find("LevelText")!.gameObject);
        for (int n = 2; n <= 5; n++)
        {
            Assert.Equal("Level Locked", Look(n).name);
            Assert.Null(Look(n).transform.Find("LevelText"));
            // A locked look may carry Text components as long as they are empty.
            Assert.DoesNotContain(Look(n).GetComponentsInChildren<Text>(), t => t.text.Length > 0);
            Assert.NotNull(Look(n).transform.Find("Padlock"));
        }
    }

    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(2, true, true, false)]
    [InlineData(3, true, true, true)]
    public void An_unlocked_level_lights_as_many_muffins_as_its_rating(int rating, bool left, bool middle, bool right)
    {
        // Level 3 is opened as well because a level's rating shows only if the level after it is
        // open. The rating goes to stars[1], which is level 2; a rating of 2 lights left and
        // middle.
        OpenMap(r => { r.isActive[1] = true; r.isActive[2] = true; r.stars[1] = rating; });
        Assert.Equal("2", Number(Look(2)));
        Assert.Equal("3", Number(Look(3)));
        var opener = Look(2).GetComponent<PlayPopupOpener>()!;
        Assert.Same(Place(2).GetComponent<LevelButton>(), opener.levelController);
        Color Tint(bool lit) => lit ? MapTemplates.MuffinLit : MapTemplates.MuffinUnlit;
        Assert.Equal(Tint(left), opener.leftStarImage!.color);
        Assert.Equal(Tint(middle), opener.middleStarImage!.color);
        Assert.Equal(Tint(right), opener.rightStarImage!.color);
    }

    [Fact]
    public void A_level_never_won_shows_no_rating_whatever_an_older_game_stored()
    {
        // Level 2 open but level 3 still locked: level 2 was never won.
        OpenMap(r => { r.isActive[1] = true; r.stars[1] = 2; });
        var opener = Look(2).GetComponent<PlayPopupOpener>()!;
        Assert.Equal(MapTemplates.MuffinUnlit, opener.leftStarImage!.color);
        Assert.Equal(MapTemplates.MuffinUnlit, opener.middleStarImage!.color);
        // The popup shows the rating on muffins of its own, so the rule is checked there as well
        // as on the map.
        var popup = OpenPopupOf(2);
        Assert.Equal(MapTemplates.MuffinUnlit, popup.leftStarImage!.color);
    }

    [Fact]
    public void A_rating_outside_zero_to_three_leaves_the_muffins_as_made()
    {
        // Level 2 is open so that level 1 counts as won; what keeps the muffins unlit is then the
        // 7 itself.
        OpenMap(r => { r.stars[0] = 7; r.isActive[1] = true; });
        var opener = Look(1).GetComponent<PlayPopupOpener>()!;
        Assert.Equal(MapTemplates.MuffinUnlit, opener.leftStarImage!.color);
        var before = opener.leftStarImage.color;
        // Black is a colour the map does not use here, so any write by ShowStartOnButton would
        // show. The last assertion makes sure that black really was a change.
        opener.leftStarImage.color = Color.Black;
        opener.ShowStartOnButton();
        Assert.Equal(Color.Black, opener.leftStarImage.color);
        Assert.NotEqual(Color.Black, before);
    }

    [Fact]
    public void Opening_a_level_shows_its_number_and_rating_and_stores_the_level_with_a_flush()
    {
        OpenMap(r => { r.isActive[1] = true; r.isActive[2] = true; r.stars[1] = 2; });
        // Counted before the click, since opening the popup is itself what has to flush.
        int flushes = Rt.Prefs.SaveCount;
        var popup = OpenPopupOf(2);
        // This key holds the level number counted from 1, unlike CurrentLevel, which Play stores
        // counted from 0.
        Assert.Equal(2, Rt.Prefs.GetInt(PrefKeys.Level));
        Assert.True(Rt.Prefs.SaveCount > flushes);
        Assert.Equal(2, popup.levelSelected);
        Assert.Equal("2", popup.textLevel!.GetComponent<Text>()!.text);
        // The title is only the word and its trailing space; the number sits in a text of its own.
        Assert.Equal("Level ", popup.textTitle!.GetComponent<Text>()!.text);
        Assert.Equal(MapTemplates.MuffinLit, popup.middleStarImage!.color);
        Assert.Equal(MapTemplates.MuffinUnlit, popup.rightStarImage!.color);
        Assert.True(_host.Log.Contains("Star  :   2"));
    }

    [Fact]
    public void The_popup_background_sits_right_behind_the_popup_and_fades_in_over_four_tenths_of_a_second()
    {
        OpenMap();
        // Steps of 0.05 seconds let the fade be sampled partway: 0.2 seconds are four frames.
        _host.FrameSeconds = 0.05;
        _host.Click(Look(1).GetComponent<Button>()!);
        var popup = Rt.FindObjectOfType<PlayPopup>()!;
        var canvas = Rt.Find("Canvas")!;
        var bg = popup.m_background!;
        Assert.Equal(Popup.BackgroundName, bg.name);
        var children = canvas.Children.ToList();
        // Later siblings are drawn on top, so the index just before the popup puts the background
        // behind it and in front of everything else on the canvas.
        Assert.Equal(children.IndexOf(popup.gameObject) - 1, children.IndexOf(bg));
        var pixel = bg.GetComponent<Image>()!.sprite!.Image.Get(0, 0);
        // The sprite carries its own alpha of 153 / 255 = 0.6. The fade works on the image colour
        // instead, which is why that one ends at 1.
        Assert.Equal((10f / 255f, 10f / 255f, 10f / 255f, 153f / 255f), (pixel.r, pixel.g, pixel.b, pixel.a));

        var image = bg.GetComponent<Image>()!;
        // The click may already have run a frame of the fade. In an even fade one frame adds 0.05
        // / 0.4 = 0.125, which the bound of 0.15 allows.
        Assert.InRange(image.color.a, 0f, 0.15f);
        _host.Advance(0.2);
        Assert.InRange(image.color.a, 0.4f, 0.75f);
        _host.Advance(0.25);
        Assert.Equal(1f, image.color.a);
    }

    [Fact]
    public void Closing_a_popup_fades_the_background_away_in_a_fifth_of_a_second_and_removes_both_after_half_a_second()
    {
        OpenMap();
        _host.FrameSeconds = 0.05;
        var popup = OpenPopupOf(1);
        // Makes sure the background is fully in before the close is timed.
        _host.Advance(0.5);
        var bg = popup.m_background!;
        var image = bg.GetComponent<Image>()!;
        Assert.Equal("Open", popup.GetComponent<Animator>()!.CurrentState);

        _host.Click(popup.transform.Find("Close Button")!.gameObject.GetComponent<Button>()!);
        Assert.Equal("Close", popup.GetComponent<Animator>()!.CurrentState);
        _host.Advance(0.2);
        Assert.Equal(0f, image.color.a);
        // The background is invisible by now, yet both objects must live until the half second is
        // over.
        Assert.True(bg.Exists() && popup.gameObject.Exists());
        _host.Advance(0.3);
        Assert.False(bg.Exists());
        Assert.False(popup.gameObject.Exists());
    }

    /// <summary>
    /// The arguments give cherry first, but the toggles stand with cassata first. A booster with a
    /// count of 0 gets no toggle at all, so 3 and 0 leave only the cherry toggle, showing "3".
    /// </summary>
    [Theory]
    [InlineData(1, 1, new[] { "Cassata Booster", "Cherry Bomb Booster" }, new[] { "1", "1" })]
    [InlineData(0, 2, new[] { "Cassata Booster" }, new[] { "2" })]
    [InlineData(3, 0, new[] { "Cherry Bomb Booster" }, new[] { "3" })]
    [InlineData(0, 0, new string[0], new string[0])]
    public void The_popup_offers_a_toggle_for_each_booster_owned_with_its_count(int cherry, int cassata, string[] toggles, string[] counts)
    {
        OpenMap(r => { r.quantityCherryBombBooster = cherry; r.quantityCassataBooster = cassata; });
        OpenPopupOf(1);
        var container = Rt.FindWithTag(PlayPopup.BoosterContainerTag)!;
        // The sequences are compared in order, so the order of the toggles is part of the check.
        Assert.Equal(toggles, container.Children.Select(c => c.name));
        Assert.Equal(counts, container.Children.Select(c => c.GetComponent<EnableBooster>()!.amountCircleGO!.GetComponent<SetAmountCircle>()!.amountText!.text));
    }

    [Fact]
    public void Selecting_a_booster_shows_the_check_mark_and_selecting_it_again_shows_the_count()
    {
        OpenMap();
        var popup = OpenPopupOf(1);
        var toggle = Rt.FindWithTag(PlayPopup.BoosterContainerTag)!.Children.Single(c => c.name == "Cherry Bomb Booster");
        var booster = toggle.GetComponent<EnableBooster>()!;
        var button = toggle.GetComponent<Button>()!;

        _host.Click(button);
        Assert.True(booster.isSelected);
        Assert.Equal("Checked", booster.amountCircleGO!.name);
        Assert.Equal(1, popup.cherryBoosterFlag);
        Assert.Equal(0, popup.cassataBoosterFlag);
        // The check mark takes the place of the amount circle: exactly one of the two may be
        // there, or a changed toggle has left its old circle behind.
        Assert.Single(toggle.Children, c => c.name is "Checked" or "Amount Circle");

        _host.Click(button);
        Assert.False(booster.isSelected);
        Assert.Equal("1", booster.amountCircleGO!.GetComponent<SetAmountCircle>()!.amountText!.text);
        Assert.Equal(0, popup.cherryBoosterFlag);
        Assert.Single(toggle.Children, c => c.name is "Checked" or "Amount Circle");
    }

    [Fact]
    public void Play_with_both_boosters_stores_the_choices_and_opens_the_level_the_boosters_are_taken_as_they_are_placed()
    {
        var data = OpenMap(r => r.isActive[2] = true);
        var popup = OpenPopupOf(3);
        // ToList copies the children first, so the loop does not depend on what the clicks do to
        // the container.
        foreach (var t in Rt.FindWithTag(PlayPopup.BoosterContainerTag)!.Children.ToList()) _host.Click(t.GetComponent<Button>()!);
        // Read after the popup has opened, because opening flushes too. Play itself must write its
        // preferences without another flush.
        int flushes = Rt.Prefs.SaveCount;
        _host.Click(popup.transform.Find("Play Button")!.gameObject.GetComponent<Button>()!);

        Assert.Equal(SceneNames.Main, Rt.Scenes.activeScene.name);
        // Level 3 is stored as 2, because this key counts from 0.
        Assert.Equal(2, Rt.Prefs.GetInt(PrefKeys.CurrentLevel));
        Assert.Equal(1, Rt.Prefs.GetInt(PrefKeys.CherryBooster));
        Assert.Equal(1, Rt.Prefs.GetInt(PrefKeys.CassataBooster));
        // Taking them here gave them back on every retry; the level takes each as it places it.
        Assert.Equal((1, 1), (data.saveData.quantityCherryBombBooster, data.saveData.quantityCassataBooster));
        Assert.Equal(flushes, Rt.Prefs.SaveCount);
    }

    [Fact]
    public void Play_without_touching_the_toggles_stores_no_boosters_and_takes_none()
    {
        var data = OpenMap();
        var popup = OpenPopupOf(1);
        popup.StartLevelGame();
        _host.Frames(1);
        Assert.Equal(SceneNames.Main, Rt.Scenes.activeScene.name);
        // The keys must be written as 0 and not left out, since a 1 stored for an earlier level
        // would otherwise still stand as a choice.
        Assert.True(Rt.Prefs.HasKey(PrefKeys.CherryBooster) && Rt.Prefs.HasKey(PrefKeys.CassataBooster));
        Assert.Equal((0, 0), (Rt.Prefs.GetInt(PrefKeys.CherryBooster), Rt.Prefs.GetInt(PrefKeys.CassataBooster)));
        Assert.Equal((1, 1), (data.saveData.quantityCherryBombBooster, data.saveData.quantityCassataBooster));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)] // a count below 0 in a file is no life either
    [InlineData(1, true)]
    public void Play_is_refused_without_a_life(int lives, bool plays)
    {
        OpenMap(r => r.life = lives);
        var popup = OpenPopupOf(1);
        _host.Click(popup.transform.Find("Play Button")!.gameObject.GetComponent<Button>()!);
        Assert.Equal(plays ? SceneNames.Main : SceneNames.World, Rt.Scenes.activeScene.name);
        if (!plays)
        {
            // A refused Play must stop before it stores the level, not only before it changes the
            // scene.
            Assert.False(Rt.Prefs.HasKey(PrefKeys.CurrentLevel));
            Assert.True(popup.transform.Find("NoLivesText")!.gameObject.activeSelf);
        }
    }

    [Fact]
    public void The_lives_display_on_the_map_shows_the_count_and_the_countdown()
    {
        // With the stored time 45 minutes back, one life has returned, so 3 becomes 4 and 15
        // minutes are left on the countdown.
        OpenMap(r => { r.life = 3; r.lifeDateTime = _host.Clock.Now.AddMinutes(-45); });
        var lives = Rt.FindObjectOfType<LifeManager>()!;
        Assert.Equal("4", lives.lifeCounterText!.text);
        // The countdown is read off the wall clock, which has not moved since the map opened.
        Assert.Equal("15:00", lives.lifeTimeText!.text);
        // 15 minutes are 900 seconds; the range allows one second of rounding.
        Assert.InRange(lives.timeRemaining, 899f, 900f);
    }

    [Fact]
    public void Dragging_the_map_scrolls_it_and_does_not_open_the_level_it_began_on()
    {
        OpenMap(r => { for (int i = 0; i < 5; i++) r.isActive[i] = true; });
        var map = Rt.Find("Map")!.GetComponent<UIRect>()!;
        var button = Look(4).GetComponent<Button>()!;
        var r = button.GetComponent<UIRect>()!.Rect;
        // Presses the centre of level 4's button, so that a drag taken for a click would open its
        // popup.
        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float before = map.anchoredPosition.Y;

        _host.PressScreen(at);
        _host.Frames(1);
        // The map opens on level 5, at its top: a drag upwards brings the lower levels into view.
        for (int i = 1; i <= 10; i++) { _host.MoveScreen(at - new Vector2(0, 12 * i)); _host.Frames(1); }
        // Releases where the last move ended, so letting go adds no movement.
        _host.ReleaseScreen(at - new Vector2(0, 120));
        _host.Frames(2);

        Assert.Null(Rt.FindObjectOfType<PlayPopup>());
        // Ten steps of 12 make 120 units. The map must follow them, with up to 20 allowed to be
        // lost on the way.
        Assert.InRange(before - map.anchoredPosition.Y, 100f, 121f);

        // The wheel scrolls too, and the map stops at its ends.
        for (int i = 0; i < 50; i++) { Rt.Input.PushScroll(1); _host.Frames(1); }
        Assert.Equal(0f, map.anchoredPosition.Y);
        for (int i = 0; i < 50; i++) { Rt.Input.PushScroll(-1); _host.Frames(1); }
        // One end is 0 and the other is the canvas height minus the map height, which is negative
        // for a map taller than the canvas. Fifty notches each way are enough to run into both.
        Assert.Equal(map.canvas!.rect.Height - map.sizeDelta.Y, map.anchoredPosition.Y, 3);

        // A plain touch still opens a level.
        _host.Click(Look(5).GetComponent<Button>()!);
        Assert.NotNull(Rt.FindObjectOfType<PlayPopup>());
    }

    [Theory]
    [InlineData("Boss Level Button", "Boss")]
    [InlineData("Back Button", "Title")]
    public void Map_buttons_open_their_scenes(string button, string scene)
    {
        // Both rows share this setup, though only the boss button depends on it.
        OpenMap(d => Array.Fill(d.isActive, true)); // the boss opens after the world's levels are reached
        _host.Click(Rt.Find(button)!.GetComponent<Button>()!);
        Assert.Equal(scene, Rt.Scenes.activeScene.name);
    }

    [Fact]
    public void The_title_play_button_opens_the_map_and_a_new_player_has_level_one_open()
    {
        // The test creates no player record, so one has to come about on the way from the title to
        // the map, with level 1 open and level 2 locked.
        _host.LoadScene(SceneNames.Title);
        _host.Frames(2);
        _host.Click(Rt.Find("Play Button")!.GetComponent<Button>()!);
        Assert.Equal(SceneNames.World, Rt.Scenes.activeScene.name);
        _host.Frames(2);
        Assert.Equal("Level Active", Look(1).name);
        Assert.Equal("Level Locked", Look(2).name);
    }

    [Fact]
    public void A_level_button_without_a_record_makes_no_look()
    {
        // No scene is loaded and no GameData is made. The level and both prefabs are set, which
        // leaves the missing record as the reason that no child appears.
        var go = new GameObject(Rt, "Lonely Level");
        go.AddComponent<UIRect>();
        var b = go.AddComponent<LevelButton>();
        b.level = 1;
        b.activePrefab = MapTemplates.ActiveLevel;
        b.lockedPrefab = MapTemplates.LockedLevel;
        _host.Frames(2);
        Assert.Empty(go.Children);
    }
}
