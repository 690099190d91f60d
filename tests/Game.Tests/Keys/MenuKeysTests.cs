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
}
