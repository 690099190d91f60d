using System.Numerics;

namespace PastryMatch.Tests.Tutorial;

public class GuidedMoveTests
{
    // The first shipped lesson board: swapping (3, 2) down onto (3, 1) lines up three cherry tarts.
    internal static readonly string[] Board =
    {
        "GYBGYB",
        "BGYBGY",
        "YBGYBG",
        "GYBRYB",
        "BRRYGY",
        "YGBGBG",
    };

    internal static readonly string[] SwapDown =
    {
        "......",
        "......",
        "......",
        "...*..",
        ".oo*..",
        "......",
    };

    // After the first line and the refill "YGB": (0, 3) right onto (1, 3) stacks three cupcakes.
    internal static readonly string[] StackUp =
    {
        ".o....",
        ".o....",
        "**....",
        "......",
        "......",
        "......",
    };

    // Untouched by the first two lessons: (4, 0) up onto (4, 1) lines up three éclairs on the bottom row.
    internal static readonly string[] BottomRow =
    {
        "......",
        "......",
        "......",
        "......",
        "....*.",
        "...o*o",
    };

    [Fact]
    public void only_the_focus_pieces_take_touches_and_a_lit_piece_without_focus_stays_untouchable()
    {
        using var f = new TutorialFixture(Board, new[] { SwapDown, StackUp }, new[] { "YGB" }).Started();
        Assert.Equal(new[] { "......", "......", "......", "...*..", "...*..", "......" }, f.TouchRows());
        Assert.True(f.Overlay.activeSelf);
        // Lit: above the overlay, cell and piece alike; everything else stays below it.
        foreach (var (c, r) in new[] { (1, 1), (2, 1), (3, 1), (3, 2) })
        {
            Assert.Equal(TutorialLayers.Lit, f.Layer(c, r));
            Assert.Equal(TutorialLayers.Lit, f.Board.backGroundTiles[c, r]!.GetComponent<SpriteRenderer>()!.sortingLayerName);
        }
        Assert.Equal("Pieces", f.Layer(0, 0));
        Assert.Equal("Background", f.Board.backGroundTiles[0, 0]!.GetComponent<SpriteRenderer>()!.sortingLayerName);

        var before = f.Rows;
        f.Swipe(1, 1, 0, 1);   // a lit piece that only shows
        f.Swipe(3, 1, 1, 0);   // a focus piece onto a piece outside the lesson
        f.Host.Advance(2);
        Assert.Equal(before, f.Rows);
        Assert.Equal(GameState.move, f.Board.currentState);

        f.Play(3, 2, 0, -1);  // the guided swap
        Assert.Equal(1, f.Board.refillTutorialNumber);
        Assert.Equal(2, f.Controller.stageTutorial);
        Assert.Equal(new[] { "......", "......", "**....", "......", "......", "......" }, f.TouchRows());
    }

    [Fact]
    public void lesson_entries_outside_the_grid_are_passed_over_and_the_rest_keep_their_own_focus()
    {
        var lesson = new MovesNoShadowArray
        {
            movesNoShadow = new[]
            {
                new MovesNoShadow { x = 6, y = 1, isFocus = true },
                new MovesNoShadow { x = 1, y = 1, isFocus = false },
                new MovesNoShadow { x = 3, y = 2, isFocus = true },
                new MovesNoShadow { x = 3, y = 6, isFocus = false },
                new MovesNoShadow { x = 2, y = 1, isFocus = false },
                new MovesNoShadow { x = 3, y = 1, isFocus = true },
            },
        };
        using var f = new TutorialFixture(Board, new[] { SwapDown }, Array.Empty<string>(),
            edit: l => l.tutorialToDo!.movesNoShadowArray[0] = lesson).Started();
        Assert.Equal(new[] { "......", "......", "......", "...*..", "...*..", "......" }, f.TouchRows());
        Assert.Equal(TutorialLayers.Lit, f.Layer(1, 1));
        Assert.Equal(TutorialLayers.Lit, f.Layer(2, 1));
        Assert.True(f.Board.isTutorial);
    }

    [Fact]
    public void the_first_hand_comes_from_the_dialogue_routine_one_second_after_start_and_slides_between_the_focus_pieces()
    {
        using var f = new TutorialFixture(Board, new[] { SwapDown, StackUp }, new[] { "YGB" });
        Assert.Null(f.Controller.pointerHand);   // the first lesson gets no hand from the lesson itself
        f.Host.Advance(0.7);
        Assert.Equal(0f, f.Rt.Time.timeScale);  // the start panel holds the level
        f.Host.Advance(5);
        Assert.Null(f.Controller.pointerHand);
        Assert.False(f.Dialogue.tutorialPanelGO!.activeSelf);

        FlowSceneParts.PressStart(f.Rt);
        double pressed = f.Host.Elapsed;
        Assert.True(f.Host.RunUntil(() => f.Controller.pointerHand != null, 3));
        Assert.InRange(f.Host.Elapsed - pressed, 0.99, 1.04);
        Assert.Equal("first", f.Text);
        Assert.True(f.DialogueShown);

        var hand = f.Controller.pointerHand!;
        var slide = hand.GetComponent<HandPointerMovement>()!;
        Assert.Equal(TutorialController.PointerAngle, hand.transform.rotationZ);
        // From the lower right corner of the first focus cell in visiting order to that of the last.
        Assert.Equal(new Vector2(3.5f, 0.5f), slide.startPos);
        Assert.Equal(new Vector2(3.5f, 1.5f), slide.endPos);
        f.Host.Frames(1);
        Assert.InRange(hand.transform.position.Y, 0.5f, 0.55f);
        f.Host.Advance(0.5);
        Assert.InRange(hand.transform.position.Y, 0.98f, 1.06f);
        // One unit at one unit a second: it reaches the second piece's corner a second after it set off.
        Assert.True(f.Host.RunUntil(() => hand.transform.position == new Vector3(3.5f, 1.5f, 0), 0.55));
        f.Host.Frames(1);
        Assert.InRange(hand.transform.position.Y, 0.5f, 0.55f); // back to the start, and again
    }

    [Fact]
    public void the_fall_pass_removes_the_hand_and_puts_every_lit_sprite_back_where_it_was()
    {
        using var f = new TutorialFixture(Board, new[] { SwapDown, StackUp }, new[] { "YGB" }).Started();
        Assert.True(f.Host.RunUntil(() => f.Controller.pointerHand != null, 2));
        var hand = f.Controller.pointerHand!;
        f.Swipe(3, 2, 0, -1);
        // Clearing R after detection, the fall pass half R later; the refill a whole R after that.
        f.Host.Advance(0.2 + TutorialFixture.R * 1.5 + 0.05);
        Assert.True(hand.destroyed);
        for (int c = 0; c < 6; c++)
            for (int r = 0; r < 6; r++)
                if (f.At(c, r) is { } p) Assert.Equal("Pieces", p.GetComponent<SpriteRenderer>()!.sortingLayerName);
        Assert.Equal("Background", f.Board.backGroundTiles[3, 1]!.GetComponent<SpriteRenderer>()!.sortingLayerName);
        f.Settle();
        Assert.NotNull(f.Controller.pointerHand); // the next lesson's hand comes with its refill, at once
        Assert.Equal(TutorialLayers.Lit, f.Layer(0, 3));
    }

    [Fact]
    public void the_scripted_refill_drops_the_authored_pieces_into_the_emptied_cells_in_fill_order()
    {
        using var f = new TutorialFixture(Board, new[] { SwapDown, StackUp }, new[] { "YGB" }).Started();
        f.Play(3, 2, 0, -1);
        Assert.Equal(new[]
        {
            "G Y G B Y B",
            "B Y B G G Y",
            "Y G Y B B G",
            "G B G Y Y B",
            "B Y B Y G Y",
            "Y G B G B G",
        }, f.Rows);
    }

    public static TheoryData<string, string[][], string[]> LessonCounts => new()
    {
        // N scripted refills, N + 1 lessons: the refill after the last scripted one ends it all.
        { "one more lesson than refills", new[] { SwapDown, StackUp }, new[] { "YGB" } },
        // Fewer lessons: the scripted refill that finds no lesson left ends the tutorial.
        { "fewer lessons than refills", new[] { SwapDown }, new[] { "YGB", "RRR" } },
        // More lessons: the extra lesson runs on the free board, the overlay already gone.
        { "more lessons than refills", new[] { SwapDown, StackUp, BottomRow }, new[] { "YGB" } },
    };

    [Theory]
    [MemberData(nameof(LessonCounts))]
    public void the_tutorial_hands_over_an_ordinary_board_whatever_the_count_of_lessons_and_refills(string why, string[][] lessons, string[] refills)
    {
        _ = why;
        using var f = new TutorialFixture(Board, lessons, refills, lines: new[] { (true, "one"), (false, "two"), (true, "three") }).Started();
        var swaps = new[] { (3, 2, 0, -1), (0, 3, 1, 0), (4, 0, 0, 1) };
        for (int k = 0; k < lessons.Length; k++)
        {
            Assert.True(f.Board.isTutorial, $"the tutorial ended before lesson {k + 1}");
            var (c, r, dc, dr) = swaps[k];
            f.Play(c, r, dc, dr);
            if (k == 1 && lessons.Length == 3)
            {
                // The extra lesson: lit and guided, but the script (and with it the overlay and dialogue) is over.
                Assert.True(f.Board.isTutorial);
                Assert.False(f.Overlay.activeSelf);
                Assert.False(f.DialogueShown);
                Assert.True(f.Touchable(4, 0) && f.Touchable(4, 1));
                Assert.False(f.Touchable(3, 0));
                Assert.NotNull(f.Controller.pointerHand);
            }
        }
        Assert.False(f.Board.isTutorial);
        Assert.False(f.Overlay.activeSelf);
        Assert.False(f.DialogueShown);
        Assert.DoesNotContain(".", string.Concat(f.TouchRows()));
        Assert.Equal(1, f.LogCount("Dentro l'else del tutorial controller di uscita"));
        Assert.Equal(Math.Min(refills.Length, lessons.Length), f.Board.refillTutorialNumber);
        // And from here on an ordinary level: any swap that makes a line is played.
        Assert.Equal(GameState.move, f.Board.currentState);
    }

    [Fact]
    public void a_lesson_no_guided_swap_can_finish_hands_the_board_over_instead_of_leaving_the_player_stuck()
    {
        // The lesson points at two pieces whose swap makes no line.
        var nowhere = new[] { "......", "......", "......", "......", "**....", "......" };
        using var f = new TutorialFixture(Board, new[] { nowhere }, Array.Empty<string>()).Started();
        Assert.False(f.Board.isTutorial);
        Assert.DoesNotContain(".", string.Concat(f.TouchRows()));
        Assert.False(f.Overlay.activeSelf);
        f.Host.Advance(1.5);
        Assert.Null(f.Controller.pointerHand);
        Assert.Equal(1, f.LogCount("has no swap that makes a line"));
    }

    [Fact]
    public void boosters_chosen_for_a_tutorial_level_arrive_when_the_lessons_are_over()
    {
        using var f = new TutorialFixture(TutorialFixture.LevelOf(Board, new[] { SwapDown, StackUp }, new[] { "YGB" }),
            prefs: p => p.SetInt(PrefKeys.CherryBooster, 1));
        GameData.Create(f.Rt, 1); // a player who owns the cherry bomb
        f.Rt.FlushPending();
        f.Started();
        // A cherry bomb in the lesson's line would leave a guided swap that makes nothing.
        Assert.DoesNotContain("CherryBomb", Tags(f));
        f.Play(3, 2, 0, -1);
        Assert.DoesNotContain("CherryBomb", Tags(f));
        f.Play(0, 3, 1, 0);
        Assert.False(f.Board.isTutorial);
        Assert.Single(Tags(f), t => t == "CherryBomb");
    }

    private static List<string> Tags(TutorialFixture f)
        => f.Board.allCircles.Cast<GameObject?>().Where(p => p != null).Select(p => p!.tag).ToList();
}
