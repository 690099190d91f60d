/*
 * Plays a headless board through key, gamepad and mouse input and checks the cursor's cell,
 * whether a piece is picked, and what the board does. The first press only shows the cursor, so
 * tests spend one press before they move or pick. With a piece picked, a direction asks for a
 * swap, and an accepted one takes the board from the move state to wait until it settles. One test
 * compares such a swap with a swipe frame by frame; the last two cover the first lessons in the
 * main scene and the question asked before leaving a level.
 */
using System.Numerics;

namespace PastryMatch.Tests;

/// <summary>The board played with keys and a gamepad: the cursor, the pick, and the swap that goes where a swipe goes.</summary>
public class BoardCursorTests
{
    // No line anywhere; (2, 2) swapped with a neighbour makes none either.
    private static readonly string[] Calm = InputTests.Calm;

    private static BoardCursor CursorOf(BoardFixture f) => f.Board.GetComponent<BoardCursor>()!;

    private static (int, int) At(BoardCursor c) => (c.column, c.row);

    /// <summary>
    /// Calls each(i) before stepping frame i, so input given there is seen in that same frame.
    /// Entry i of the result is the board after it, as rows, state and piece positions in one
    /// string, which lets two runs be compared as arrays.
    /// </summary>
    private static string[] Frames(BoardFixture f, int frames, Action<int> each)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            each(i);
            f.Host.Frames(1);
            seen.Add(string.Join("/", f.Rows) + " " + f.Board.currentState + " " + Positions(f));
        }
        return seen.ToArray();
    }

    /// <summary>
    /// Lists positions in a fixed order of columns and then rows, rounded to three decimals so that
    /// tiny float differences do not count. Empty cells add nothing; the rows in the same snapshot
    /// show where they are.
    /// </summary>
    private static string Positions(BoardFixture f)
    {
        var b = f.Board;
        var parts = new List<string>();
        for (int c = 0; c < b.width; c++)
            for (int r = 0; r < b.height; r++)
                if (b.allCircles[c, r] is { } go) parts.Add($"{go.transform.position.X:0.###},{go.transform.position.Y:0.###}");
        return string.Join(";", parts);
    }

    /// <summary>
    /// The first Right only shows the cursor at (2, 2), the middle of five by five. Right and W
    /// lead to (3, 3), the extra D and Up presses are held at (4, 4), and A and Down lead back to
    /// (3, 3).
    /// </summary>
    [Fact]
    public void The_first_key_shows_the_cursor_in_the_middle_then_the_arrows_and_wasd_move_it_and_the_edge_holds_it()
    {
        using var f = new BoardFixture(Calm).Started();
        var cursor = CursorOf(f);
        Assert.False(cursor.Shown);
        f.Host.TapKey(Key.Right);
        Assert.True(cursor.Shown);
        Assert.Equal((2, 2), At(cursor));
        f.Host.TapKey(Key.Right);
        f.Host.TapKey(Key.W);
        Assert.Equal((3, 3), At(cursor));
        foreach (var _ in Enumerable.Range(0, 4)) f.Host.TapKey(Key.D);
        f.Host.TapKey(Key.Up);
        f.Host.TapKey(Key.Up);
        Assert.Equal((4, 4), At(cursor));
        f.Host.TapKey(Key.A);
        f.Host.TapKey(Key.Down);
        Assert.Equal((3, 3), At(cursor));
        // Only the cursor moved.
        Assert.Equal(Calm, f.Rows);
        Assert.Equal(GameState.move, f.Board.currentState);
    }

    [Fact]
    public void A_key_swap_is_the_swipe_the_same_way_frame_by_frame_refusal_swap_back_and_all()
    {
        // The swipe: press on (2, 2) in frame 0, release one cell up in frame 1.
        using var swiped = new BoardFixture(Calm).Started();
        swiped.Host.Frames(4); // the frames the other board spends picking, so both step physics alike
        var from = new Vector2(2, 2);
        var bySwipe = Frames(swiped, 200, i =>
        {
            if (i == 0) swiped.Host.Press(from);
            // The pointer is moved before the release so that the swipe has its full length of one
            // cell when it ends. Frame 1 is therefore where the swap begins, and the key run must
            // match that.
            if (i == 1) { swiped.Host.MoveScreen(swiped.Host.WorldToScreen(from + Vector2.UnitY)); swiped.Host.Release(from + Vector2.UnitY); }
        });

        // The keys: the cursor is put on (2, 2) and the piece picked beforehand; Up goes down in frame 1.
        using var keyed = new BoardFixture(Calm).Started();
        keyed.Host.TapKey(Key.Space);
        keyed.Host.TapKey(Key.Space);
        // Checks that the pick really happened; otherwise Up would only move the cursor, and the
        // comparison would fail for another reason.
        Assert.True(CursorOf(keyed).picked);
        var byKeys = Frames(keyed, 200, i =>
        {
            // Up goes down in the frame in which the swipe was released. Letting it go a frame
            // later must not change anything.
            if (i == 1) keyed.Host.Key(Key.Up, true);
            if (i == 2) keyed.Host.Key(Key.Up, false);
        });

        Assert.Equal(bySwipe, byKeys);
        // 90 degrees is straight up: the key leaves the same angle on the piece as the swipe.
        Assert.Equal(90f, keyed.PieceAt(2, 2).swipeAngle);
        Assert.Equal(GameState.move, keyed.Board.currentState);
        // Calm has no match to offer here, so 200 frames must cover the swap, the refusal and the
        // way back.
        Assert.Equal(Calm, keyed.Rows);
    }

    [Fact]
    public void A_matching_key_swap_costs_one_move_and_keys_mashed_during_the_cascade_change_nothing()
    {
        using var f = new BoardFixture(BoardFixture.BottomLine, withLimit: true).Started();
        var limit = f.Rt.FindObjectOfType<EndGameManager>()!;
        // Taken before play, so that the count at the end can show exactly one move spent.
        int moves = limit.currentCounterValue;
        var cursor = CursorOf(f);
        f.Host.TapKey(Key.Down); // shows the cursor at (2, 2)
        f.Host.TapKey(Key.Down);
        f.Host.TapKey(Key.Down);
        Assert.Equal((2, 0), At(cursor));
        f.Host.TapKey(Key.Enter);
        f.Host.TapKey(Key.Up);
        // The cursor follows the piece it swapped, from (2, 0) to (2, 1).
        Assert.Equal((2, 1), At(cursor)); // went along with the piece
        Assert.Equal(GameState.wait, f.Board.currentState);
        // Mashing while the board is busy: nothing is picked, nothing swapped.
        for (int i = 0; i < 12; i++)
        {
            // Space and Left alternate, so if a pick got through, the next Left would swap. That
            // would show in the picked flag here or in the move count below.
            f.Host.TapKey(i % 2 == 0 ? Key.Space : Key.Left);
            Assert.False(cursor.picked);
        }
        f.Settle();
        Assert.Equal(moves - 1, limit.currentCounterValue);
    }

    /// <summary>
    /// Enter undoes a pick made with Space, so the two keys act as one button. Right then goes to
    /// (3, 2) without a swap, which the unchanged state and rows confirm.
    /// </summary>
    [Fact]
    public void The_same_button_again_lets_the_piece_go_and_a_direction_then_only_moves_the_cursor()
    {
        using var f = new BoardFixture(Calm).Started();
        var cursor = CursorOf(f);
        f.Host.TapKey(Key.Space); // shows
        f.Host.TapKey(Key.Space);
        Assert.True(cursor.picked);
        f.Host.TapKey(Key.Enter);
        Assert.False(cursor.picked);
        f.Host.TapKey(Key.Right);
        Assert.Equal((3, 2), At(cursor));
        Assert.Equal(GameState.move, f.Board.currentState);
        Assert.Equal(Calm, f.Rows);
    }

    /// <summary>
    /// The column also chooses the case. With 4, the cursor walks from 2 to the last column and
    /// Right would lead to column 5. With 2, it stays in the middle, on a piece whose collider is
    /// turned off.
    /// </summary>
    [Theory]
    [InlineData("off the edge", 4, Key.Right)]
    [InlineData("a piece whose touch area is off", 2, Key.Up)]
    public void What_a_swipe_may_not_do_the_keys_may_not_either(string why, int c, Key dir)
    {
        // The text only names the case in the test list; the discard keeps the parameter from
        // counting as unused.
        _ = why;
        using var f = new BoardFixture(Calm).Started();
        var cursor = CursorOf(f);
        if (c == 2) f.At(2, 2)!.GetComponent<Collider2D>()!.enabled = false;
        f.Host.TapKey(Key.Space);
        while (cursor.column < c) f.Host.TapKey(Key.Right);
        f.Host.TapKey(Key.Space);
        f.Host.TapKey(dir);
        Assert.Equal(GameState.move, f.Board.currentState);
        // Gives a swap that began after all the time to show in the rows.
        f.Host.Advance(1.5);
        Assert.Equal(Calm, f.Rows);
    }

    [Fact]
    public void The_cursor_appears_on_the_hinted_piece()
    {
        using var f = new BoardFixture(BoardFixture.BottomLine).Started();
        // Waits until the hint delay is safely over, so that a hint is on the board before the
        // first key.
        f.Host.Advance(MainScene.HintDelay + 0.5);
        var hint = f.Rt.FindObjectOfType<HintManager>()!.currentHint;
        Assert.NotNull(hint);
        f.Host.TapKey(Key.Left);
        var cursor = CursorOf(f);
        // A hint need not sit exactly on a cell, so its position is rounded to the nearest column
        // and row. Left only shows the cursor and does not move it, or the two would differ.
        Assert.Equal(((int)MathF.Round(hint!.transform.position.X), (int)MathF.Round(hint.transform.position.Y)), At(cursor));
        // A pick takes the hint away, like a touch.
        f.Host.TapKey(Key.Space);
        Assert.False(f.Rt.FindObjectOfType<HintManager>()!.currentHint.Exists());
    }

    /// <summary>
    /// The three keys show the cursor at (2, 2), move it to (3, 2) and pick. Moving the mouse is
    /// enough to hide it and drop the pick, and Up afterwards shows it at (3, 2) again without
    /// moving it.
    /// </summary>
    [Fact]
    public void The_mouse_hides_the_cursor_and_lets_the_pick_go_and_a_key_brings_it_back_where_it_was()
    {
        using var f = new BoardFixture(Calm).Started();
        var cursor = CursorOf(f);
        f.Host.TapKey(Key.Right);
        f.Host.TapKey(Key.Right);
        f.Host.TapKey(Key.Space);
        Assert.True(cursor.picked);
        f.Host.MoveScreen(f.Host.WorldToScreen(new Vector2(0, 0)));
        f.Host.Frames(1);
        Assert.False(cursor.Shown);
        Assert.False(cursor.picked);
        f.Host.TapKey(Key.Up); // shows again, where it was
        Assert.True(cursor.Shown);
        Assert.Equal((3, 2), At(cursor));
        // A swipe still works as ever between key presses.
        f.Swipe(2, 2, "up");
        Assert.False(cursor.Shown);
        Assert.Equal(GameState.wait, f.Board.currentState);
    }

    [Fact]
    public void A_gamepad_plays_the_board_and_unplugged_mid_level_leaves_nothing_held_and_the_next_pad_takes_over()
    {
        using var f = new BoardFixture(BoardFixture.BottomLine, withLimit: true).Started();
        var limit = f.Rt.FindObjectOfType<EndGameManager>()!;
        int moves = limit.currentCounterValue;
        var cursor = CursorOf(f);
        f.Host.ConnectPad(0, "First");
        f.Host.ConnectPad(1, "Second");
        f.Host.TapPad(PadButton.DpadDown); // shows
        Assert.Equal((2, 2), At(cursor));
        // The stick: pushed down it steps once, then repeats while held; let go, it stops.
        f.Host.Stick(0, -0.9f);
        f.Host.Frames(1);
        Assert.Equal((2, 1), At(cursor));
        // The stick must be centred before the next press, or its repeat would add steps and the
        // expected cell would be wrong.
        f.Host.Stick(0, 0);
        f.Host.Frames(1);
        f.Host.TapPad(PadButton.DpadDown);
        Assert.Equal((2, 0), At(cursor));
        // The second pad does not drive while the first is there.
        f.Host.TapPad(PadButton.DpadLeft, pad: 1);
        Assert.Equal((2, 0), At(cursor));
        // Holding right on the first pad when it is pulled out: the cursor must not run on.
        f.Host.Pad(PadButton.DpadRight, true);
        f.Host.Frames(1);
        Assert.Equal((3, 0), At(cursor));
        f.Host.DisconnectPad(0);
        // A full second is time for a held direction to repeat, so a direction left over from the
        // lost pad would move the cursor.
        f.Host.Advance(1.0);
        Assert.Equal((3, 0), At(cursor));
        // Pad directions reach the game as arrow keys, so the key too must be up once the pad is
        // gone.
        Assert.False(f.Rt.Input.GetKey(Key.Right));
        // From (3, 0) the second pad steps back to (2, 0), picks there and swaps upwards, the
        // matching swap of this board. It costs one move, as with keys.
        f.Host.TapPad(PadButton.DpadLeft, pad: 1);
        f.Host.TapPad(PadButton.South, pad: 1);
        Assert.True(cursor.picked);
        f.Host.TapPad(PadButton.DpadUp, pad: 1);
        Assert.Equal(GameState.wait, f.Board.currentState);
        f.Settle();
        Assert.Equal(moves - 1, limit.currentCounterValue);
    }

    [Fact]
    public void In_the_first_lesson_the_cursor_goes_to_the_piece_the_hand_shows_and_the_keys_play_every_lesson()
    {
        using var host = new HeadlessHost(seed: 3);
        var rt = host.Runtime;
        GameBoot.Configure(rt);
        // Level counts from 1 and CurrentLevel from 0, so both name the first level.
        rt.Prefs.SetInt(PrefKeys.Level, 1);
        rt.Prefs.SetInt(PrefKeys.CurrentLevel, 0);
        host.LoadScene(SceneNames.Main);
        host.Frames(1);
        var board = rt.FindObjectOfType<Board>()!;
        Assert.True(board.isTutorial);
        var lessons = rt.FindObjectOfType<TutorialController>()!;
        host.Advance(0.6);
        host.TapKey(Key.Enter); // shows the focus on Start
        host.TapKey(Key.Enter);
        var cursor = board.GetComponent<BoardCursor>()!;
        // A cell counts if it lies in the grid and holds a piece whose collider is live. The
        // lesson uses this to limit which pieces may move.
        bool Touchable(int c, int r) => board.InGrid(c, r) && board.allCircles[c, r]?.GetComponent<Collider2D>() is { IsLive: true };
        int played = 0;
        // The bound of 6 ends the loop even if the tutorial never finishes.
        while (board.isTutorial && played < 6)
        {
            Assert.True(host.RunUntil(() => board.currentState == GameState.move && cursor.Shown, 20), "the lesson is ready");
            Assert.True(Touchable(cursor.column, cursor.row), $"lesson {lessons.stageTutorial}: the cursor is on a piece the lesson lets move");
            // Takes the first neighbour the lesson allows, trying right, up, left and down. First
            // throws if there is none, which fails the test.
            var (dc, dr) = new[] { (1, 0), (0, 1), (-1, 0), (0, -1) }.First(d => Touchable(cursor.column + d.Item1, cursor.row + d.Item2));
            // Remembered before the swap, since the stage may rise while the board settles.
            int stage = lessons.stageTutorial;
            host.TapKey(Key.Space);
            host.TapKey(dc == 1 ? Key.Right : dc == -1 ? Key.Left : dr == 1 ? Key.Up : Key.Down);
            Assert.Equal(GameState.wait, board.currentState);
            // A lesson is over when the stage rises, when the tutorial ends, or when the level is
            // won; the last one may bring no further stage.
            Assert.True(host.RunUntil(() => lessons.stageTutorial > stage || !board.isTutorial || board.currentState is GameState.win, 20), "the next lesson began");
            played++;
        }
        Assert.True(played >= 2, $"{played} lessons played");
    }

    [Fact]
    public void Escape_or_the_pads_east_button_asks_before_leaving_the_question_takes_the_keys_and_stay_gives_them_back_to_the_board()
    {
        using var f = new BoardFixture(Calm).Started();
        var cursor = CursorOf(f);
        var exit = f.Rt.FindObjectOfType<LevelExit>()!;
        GameData.Create(f.Rt, 1); // a player with lives to lose: leaving asks first
        f.Rt.FlushPending();
        f.Host.TapKey(Key.Right);
        f.Host.TapKey(Key.Right);
        Assert.Equal((3, 2), At(cursor));
        f.Host.ConnectPad();
        f.Host.TapPad(PadButton.East);
        Assert.True(exit.Asking);
        // Focus starts on Stay, so a hasty confirm does not leave the level.
        Assert.Equal("Stay Button", f.Rt.Input.focus.ringTarget?.gameObject.name);
        Assert.False(cursor.Shown);
        // Arrows and the pick go to the question now, not to the board.
        f.Host.TapKey(Key.Left);
        Assert.Equal("Leave Level Button", f.Rt.Input.focus.current?.gameObject.name);
        f.Host.TapKey(Key.Right);
        // Right has moved the focus back to Stay, so Space presses that button and closes the
        // question.
        f.Host.TapKey(Key.Space);
        Assert.False(exit.Asking);
        Assert.Equal(SceneNames.Main, f.Rt.Scenes.activeScene.name);
        // The cursor returns with the next frame, not within the key press that closed the
        // question.
        f.Host.Frames(1);
        Assert.True(cursor.Shown);
        Assert.Equal((3, 2), At(cursor));
        // The Space that answered the question must not also pick the piece under the returning
        // cursor.
        Assert.False(cursor.picked);
        Assert.Equal(Calm, f.Rows);
    }
}
