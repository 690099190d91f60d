/*
 * Drives a simulated board, a whole game flow or the title scene, then reads the host's recorded
 * list of sound names in the order they were played. The tests empty that list once setup is done,
 * so it holds only what the action under test caused. Simulated time has to be advanced by hand,
 * which lets a test look at the list both before and after a delayed sound. The hint tests at the
 * end use the same board fixture, switching the setting while the game runs and watching the hint
 * manager's current hint.
 */
using PastryMatch.Tests.Flow;

namespace PastryMatch.Tests.Settings;

/// <summary>The effects the player hears: one distinct sound for each event of play.</summary>
public class SoundCueTests
{
    // One line-making swap only: (2, 0) up, which lines up three reds on the bottom row.
    private static readonly string[] OneMove = BoardFixture.BottomLine;

    /// <summary>
    /// Hands back the host's own list, so clearing it through this helper also empties what the
    /// host goes on recording into.
    /// </summary>
    private static List<string> Played(BoardFixture f) => f.Host.Audio.Played;

    [Fact]
    public void a_swap_that_makes_nothing_sounds_the_swap_then_the_swap_back()
    {
        using var f = new BoardFixture(OneMove).Started();
        Played(f).Clear();
        f.Swipe(0, 4, "right");
        // Checked before any time passes: the swap sounds with the swipe itself, the return only
        // later.
        Assert.Equal(new[] { "swap" }, Played(f));
        f.Host.Advance(0.6);
        Assert.Equal(new[] { "swap", "swapback" }, Played(f));
    }

    [Fact]
    public void a_clearing_chimes_once_for_its_link_however_many_pieces_go()
    {
        using var f = new BoardFixture(OneMove).Started();
        Played(f).Clear();
        f.Swipe(2, 0, "up");
        f.Host.Advance(1.0);
        // Counts one name instead of comparing the whole list, because the swipe adds sounds of
        // its own.
        Assert.Equal(1, Played(f).Count(n => n == "clear1"));
        Assert.DoesNotContain("swapback", Played(f));
    }

    /// <summary>
    /// Link 5 still has its own step, but link 30 gives clear8, so the pitch stops rising at the
    /// eighth sound.
    /// </summary>
    [Theory]
    [InlineData(1, "clear1")]
    [InlineData(2, "clear2")]
    [InlineData(5, "clear5")]
    [InlineData(30, "clear8")]
    public void each_further_link_of_a_chain_chimes_one_step_higher(int link, string expected)
    {
        using var f = new BoardFixture(OneMove).Started();
        var sounds = f.Rt.FindObjectOfType<SoundManager>()!;
        Played(f).Clear();
        // Sets the chain's link directly, which spares the test from building a real cascade of
        // that length.
        f.Board.streakValue = link;
        sounds.PlayRandomDestroyNoise();
        sounds.PlayRandomDestroyNoise(); // the second piece of the same clearing
        Assert.Equal(new[] { expected }, Played(f));
    }

    [Fact]
    public void winning_and_losing_each_have_their_own_sound_and_a_muffin_rings_as_it_is_earned()
    {
        using (var win = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(10, ("Red Circle", 99)))))
        {
            win.StartPlay();
            win.Host.Audio.Played.Clear();
            win.Flow.Score.IncreaseScore(150);
            // The score is raised first and the muffin is heard within three frames, before any
            // end is reported.
            win.Host.Frames(3);
            Assert.Equal(new[] { "muffin" }, win.Host.Audio.Played);
            win.Flow.EndGame.WinGame();
            win.Flow.EndGame.WinGame(); // a second report of the same end is silent
            win.WaitForWinPanel();
            win.Flow.EndGame.WinGame();
            // The finish (its pops and bombs) comes before the win's own sound, which rings once.
            Assert.Equal("muffin", win.Host.Audio.Played[0]);
            Assert.Single(win.Host.Audio.Played, s => s == "win");
            Assert.DoesNotContain("lose", win.Host.Audio.Played);
        }
        // The winning game is disposed at the end of its block, so this one starts with a sound
        // list and an end state of its own.
        using var lose = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(10, ("Red Circle", 99))));
        lose.StartPlay();
        lose.Host.Audio.Played.Clear();
        lose.Flow.EndGame.LoseGame();
        lose.Flow.EndGame.LoseGame();
        Assert.Equal(new[] { "lose" }, lose.Host.Audio.Played);
    }

    [Fact]
    public void buttons_click()
    {
        using var host = new HeadlessHost();
        GameBoot.Configure(host.Runtime);
        host.LoadScene(SceneNames.Title);
        host.Frames(2);
        host.Audio.Played.Clear();
        host.Click(host.Runtime.Find("Settings Button")!.GetComponent<Button>()!);
        Assert.Equal(new[] { "button" }, host.Audio.Played);
    }
}

/// <summary>Hints on or off, read by the idle hint every frame.</summary>
public class HintSettingTests
{
    private static readonly string[] OneMove = BoardFixture.BottomLine;

    [Fact]
    public void with_hints_off_none_is_shown_and_turning_them_off_takes_away_the_one_shown()
    {
        using var f = new BoardFixture(OneMove).Started();
        var h = f.Rt.FindObjectOfType<HintManager>()!;
        GameSettings.SetHints(f.Rt, false);
        // Waits twice the usual delay, so a missing hint comes from the setting and not from
        // looking too early.
        f.Host.Advance(MainScene.HintDelay * 2);
        Assert.False(h.currentHint.Exists());

        GameSettings.SetHints(f.Rt, true);
        Assert.True(f.Host.RunUntil(() => h.currentHint.Exists(), MainScene.HintDelay + 1));
        // Keeps hold of the hint object, because the manager's field can no longer show afterwards
        // that this very one was destroyed.
        var shown = h.currentHint!;
        GameSettings.SetHints(f.Rt, false);
        f.Host.Frames(2);
        Assert.True(shown.destroyed);
        Assert.False(h.currentHint.Exists());
    }
}
