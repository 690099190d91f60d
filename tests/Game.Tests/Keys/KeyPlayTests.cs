namespace PastryMatch.Tests.Keys;

/// <summary>
/// The whole game from the title to a won level and back to the map, with the keyboard alone and
/// with a gamepad alone: nothing is clicked, nothing is called on the game's objects.
/// </summary>
public class KeyPlayTests
{
    /// <summary>The player's hands: the keyboard or the gamepad.</summary>
    private sealed class Hands(HeadlessHost host, bool pad)
    {
        public void Go(NavAction a)
        {
            if (pad)
            {
                host.TapPad(a switch
                {
                    NavAction.Up => PadButton.DpadUp,
                    NavAction.Down => PadButton.DpadDown,
                    NavAction.Left => PadButton.DpadLeft,
                    NavAction.Right => PadButton.DpadRight,
                    NavAction.Next => PadButton.RightShoulder,
                    NavAction.Previous => PadButton.LeftShoulder,
                    _ => PadButton.South,
                });
                return;
            }
            host.TapKey(a switch
            {
                NavAction.Up => Key.Up,
                NavAction.Down => Key.Down,
                NavAction.Left => Key.Left,
                NavAction.Right => Key.Right,
                NavAction.Next => Key.Tab,
                _ => Key.Enter,
            });
        }
    }

    private static GameRuntime Boot(HeadlessHost host, int unlocked)
    {
        var rt = host.Runtime;
        GameBoot.Configure(rt);
        // The window's shelf of recorded plays: a play by keys is recorded like any other.
        ReplayShelf.Create(rt, rt.DataDir.File(ReplayShelf.FolderName));
        var data = GameData.Create(rt);
        for (int i = 0; i < unlocked; i++) data.saveData!.isActive[i] = true;
        rt.FlushPending();
        return rt;
    }

    private static string Scene(GameRuntime rt) => rt.Scenes.activeScene.name;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Title_map_level_four_won_by_cursor_swaps_continue_and_back_on_the_map(bool pad)
    {
        using var host = new HeadlessHost(seed: 4);
        var rt = Boot(host, unlocked: 4);
        if (pad) host.ConnectPad();
        var hands = new Hands(host, pad);
        host.LoadScene(SceneNames.Title);
        host.Frames(2);

        // The title: the first press shows the focus, on Play; the next presses it.
        hands.Go(NavAction.Submit);
        Assert.Equal("Play Button", rt.Input.focus.ringTarget?.gameObject.name);
        hands.Go(NavAction.Submit);
        Assert.True(host.RunUntil(() => Scene(rt) == SceneNames.World, 5), "the map opened");
        host.Frames(2);

        // The map: the keys start on the furthest level; down the path and back up again.
        var scroller = rt.FindObjectOfType<MapScroller>()!;
        Assert.Same(scroller.LevelButtonOf(4), rt.Input.focus.current);
        hands.Go(NavAction.Down);
        hands.Go(NavAction.Down);
        hands.Go(NavAction.Down);
        Assert.Same(scroller.LevelButtonOf(1), rt.Input.focus.current);
        for (int i = 0; i < 3; i++) hands.Go(NavAction.Up);
        // Up past the last open level goes to nothing further up the path.
        Assert.Same(scroller.LevelButtonOf(4), rt.Input.focus.current);
        hands.Go(NavAction.Submit);
        Assert.True(host.RunUntil(() => rt.Input.focus.ringTarget?.gameObject.name == "Play Button" && rt.FindObjectOfType<PlayPopup>() != null, 2), "the level popup took the keys");
        host.Advance(0.5);
        hands.Go(NavAction.Submit);
        Assert.True(host.RunUntil(() => Scene(rt) == SceneNames.Main, 5), "the level opened");

        // The level's start panel, then the board.
        var board = rt.FindObjectOfType<Board>()!;
        Assert.True(host.RunUntil(() => rt.Input.focus.ringTarget?.gameObject.name == "Start Button", 3), "the start panel took the keys");
        Assert.Equal(3, board.level);
        hands.Go(NavAction.Submit);
        var cursor = board.GetComponent<BoardCursor>()!;
        Assert.True(host.RunUntil(() => cursor.Shown, 3), "the board took the keys and shows its cursor");

        var limit = rt.FindObjectOfType<EndGameManager>()!;
        int swaps = 0;
        while (board.currentState != GameState.win)
        {
            Assert.True(host.RunUntil(() => board.currentState is GameState.move or GameState.win or GameState.lose, 30), "the board came to rest");
            if (board.currentState != GameState.move) break;
            var swap = SwapSearch.Greediest(board) ?? SwapSearch.LineMakingSwaps(board).First();
            while (cursor.column < swap.Column) hands.Go(NavAction.Right);
            while (cursor.column > swap.Column) hands.Go(NavAction.Left);
            while (cursor.row < swap.Row) hands.Go(NavAction.Up);
            while (cursor.row > swap.Row) hands.Go(NavAction.Down);
            int moves = limit.currentCounterValue;
            hands.Go(NavAction.Submit);
            Assert.True(cursor.picked);
            hands.Go(swap.Dir == "right" ? NavAction.Right : NavAction.Up);
            swaps++;
            Assert.True(host.RunUntil(() => limit.currentCounterValue == moves - 1 || board.currentState == GameState.win, 2), "the swap counted one move");
        }
        Assert.Equal(GameState.win, board.currentState);
        Assert.InRange(swaps, 1, limit.requirements.counterValue);

        // The win panel's Continue, and the map with level 5 open.
        Assert.True(host.RunUntil(() => rt.Input.focus.ringTarget?.gameObject.name == "Continue Button", 20), "the win panel took the keys");
        Assert.False(cursor.Shown);
        hands.Go(NavAction.Submit);
        Assert.True(host.RunUntil(() => Scene(rt) == SceneNames.World, 5), "back on the map");
        Assert.True(rt.FindObjectOfType<GameData>()!.saveData!.isActive[4]);

        // The recording has every cursor swap, and replays to the same end.
        var recorded = ReplayFile.Read(ReplayShelf.Of(rt)!.lastFinished!);
        Assert.Equal(swaps, recorded.Swipes);
        if (pad) return; // the same path: one replay is enough
        var check = ReplayCheck.Play(recorded, WorldSource.Default().Fresh());
        Assert.Null(check.Refusal);
        Assert.True(check.Run!.Difference == null, check.Run.Difference);
        Assert.Equal(recorded.End!.Score, check.Final!.Score);
        Assert.Equal(recorded.End.Board, check.Final.Board);
    }
}
