namespace PastryMatch.Tests.Keys;

/// <summary>The title's and the map's popups with a gamepad alone: each takes the keys when it opens and gives them back when it closes.</summary>
public class MenuKeysTests
{
    private static string? At(GameRuntime rt) => rt.Input.focus.current?.gameObject.name;

    [Fact]
    public void The_quit_question_the_account_window_and_its_login_form_take_the_keys_and_give_them_back()
    {
        using var host = new HeadlessHost(seed: 2);
        var rt = host.Runtime;
        GameBoot.Configure(rt);
        GameData.Create(rt, 5);
        rt.FlushPending();
        host.LoadScene(SceneNames.Title);
        host.Frames(2);
        host.ConnectPad();

        // B on the title asks before quitting; the keys go to Stay, and come back to Play after it.
        host.TapPad(PadButton.East);
        var quit = rt.Find("Quit Question")!;
        Assert.True(quit.activeSelf);
        Assert.Equal("Stay Button", At(rt));
        host.TapPad(PadButton.DpadRight);
        Assert.Equal("Quit Button", At(rt));
        host.TapPad(PadButton.East); // B again is Stay too
        Assert.False(quit.activeSelf);
        Assert.False(rt.QuitRequested);
        Assert.Equal("Play Button", At(rt));

        // The account window: its main choice first; the e-mail login form starts typing in its first field.
        host.TapPad(PadButton.DpadDown); // the nearest below: Games, under Play
        Assert.Equal("Games Service Button", At(rt));
        host.TapPad(PadButton.DpadLeft);
        Assert.Equal("Account Button", At(rt));
        host.TapPad(PadButton.South);
        Assert.Equal("Email Login Button", At(rt));
        host.TapPad(PadButton.East);
        Assert.Equal("Account Button", At(rt));
        host.TapPad(PadButton.South);
        Assert.Equal("Email Login Button", At(rt));
        host.TapPad(PadButton.South); // opens the title again, with the login form
        AuthManager auth = null!;
        Assert.True(host.RunUntil(() => (auth = rt.FindObjectOfType<AuthManager>()!) is { login_ui.activeInHierarchy: true }, 2), "the login form opened");
        host.Frames(1);
        Assert.True(auth.emailLoginField!.isFocused);
        host.Type("baker@oven.example");
        host.TapPad(PadButton.DpadDown);
        Assert.True(auth.passwordLoginField!.isFocused);
        host.TapPad(PadButton.DpadDown);
        Assert.Equal("Login Button", At(rt));
        Assert.False(auth.passwordLoginField.isFocused);
        // B closes the form (the e-mail login opened it on a fresh title): the keys go to Play.
        host.TapPad(PadButton.East);
        Assert.False(auth.login_ui!.activeInHierarchy);
        Assert.Equal("Play Button", At(rt));

        // On to the map, and B on the map goes back to the title.
        host.TapPad(PadButton.South);
        Assert.True(host.RunUntil(() => rt.Scenes.activeScene.name == SceneNames.World, 5), "the map opened");
        host.Frames(2);
        Assert.Equal("Level Active", At(rt));
        host.TapPad(PadButton.East);
        Assert.True(host.RunUntil(() => rt.Scenes.activeScene.name == SceneNames.Title, 5), "back on the title");
    }

    [Fact]
    public void Each_level_s_popup_takes_the_keys_wherever_its_button_lies_and_gives_them_back()
    {
        using var host = new HeadlessHost(seed: 2);
        var rt = host.Runtime;
        GameBoot.Configure(rt);
        var data = GameData.Create(rt);
        for (int i = 0; i < 5; i++) data.saveData!.isActive[i] = true;
        rt.FlushPending();
        host.LoadScene(SceneNames.World);
        host.Frames(2);
        var scroller = rt.FindObjectOfType<MapScroller>()!;
        host.TapKey(Key.Down); // shows the keys, on the furthest level
        for (int level = 5; level >= 1; level--)
        {
            Assert.Same(scroller.LevelButtonOf(level), rt.Input.focus.current);
            host.TapKey(Key.Enter);
            host.Advance(0.5);
            Assert.Equal("Play Button", rt.Input.focus.ringTarget?.gameObject.name);
            host.TapKey(Key.Escape);
            host.Advance(0.6);
            Assert.Same(scroller.LevelButtonOf(level), rt.Input.focus.ringTarget);
            host.TapKey(Key.Down);
        }


        // Opened by the mouse, the popup still has the keys the moment the player turns to them.
        foreach (int level in new[] { 1, 5 })
        {
            host.Click(scroller.LevelButtonOf(level)!);
            host.Advance(0.5);
            host.TapKey(Key.Down);
            Assert.Equal("Play Button", rt.Input.focus.ringTarget?.gameObject.name);
            host.TapKey(Key.Escape);
            host.Advance(0.6);
            Assert.Same(scroller.LevelButtonOf(level), rt.Input.focus.ringTarget);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_in_the_coin_shop_closes_the_shop_and_stays_on_the_map(bool pad)
    {
        using var host = new HeadlessHost(seed: 2);
        var rt = host.Runtime;
        GameBoot.Configure(rt);
        GameData.Create(rt, 5);
        rt.FlushPending();
        if (pad) host.ConnectPad();
        host.LoadScene(SceneNames.World);
        host.Frames(2);
        var shop = rt.FindObjectOfType<BoosterShop>()!;
        var counter = rt.Find("Coin Shop Button")!.GetComponent<Button>()!;
        host.TapKey(Key.Tab); // shows the keys
        while (rt.Input.focus.current != counter) host.TapKey(Key.Tab);
        host.TapKey(Key.Enter);
        Assert.True(shop.IsOpen);
        Assert.Equal("Shop Close Button", At(rt));
        if (pad) host.TapPad(PadButton.East); else host.TapKey(Key.Escape);
        host.Advance(0.6);
        Assert.False(shop.IsOpen);
        Assert.Equal(SceneNames.World, rt.Scenes.activeScene.name);
        Assert.Same(counter, rt.Input.focus.ringTarget);
    }
}
