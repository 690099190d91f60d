using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Runs the lessons of a tutorial level: lights the lesson's cells above the overlay, lets only its
/// focus pieces take touches, points at them with the hand, and hands the board over at the end.
/// </summary>
public sealed class TutorialController : Behaviour
{
    public int stageTutorial;
    public Board? board;
    public GameObject? tutorialPanel;
    public Prefab? tutorialPointer;
    public GameObject? pointerHand;

    /// <summary>The hand leans over like a finger tapping the piece.</summary>
    public const float PointerAngle = 30f;

    protected override void Start() => board ??= FindBoard();

    // The board runs the first lesson from its own first frame, which may come before ours.
    private Board? Board => board ??= FindBoard();

    private Board? FindBoard() => FindWithTag("Board")?.GetComponent<Board>();

    /// <summary>Runs the next lesson, or ends the tutorial when none is left.</summary>
    public void TutorialExecution(GameObject?[,] allCircles, GameObject?[,] backGroundTiles, MovesNoShadowArray[] movesNoShadows)
    {
        if (stageTutorial >= movesNoShadows.Length)
        {
            EndTutorial(allCircles, "Dentro l'else del tutorial controller di uscita");
            return;
        }
        SetTouch(allCircles, false);
        int cols = allCircles.GetLength(0), rows = allCircles.GetLength(1);
        foreach (var entry in movesNoShadows[stageTutorial]?.movesNoShadow ?? Array.Empty<MovesNoShadow>())
        {
            if (entry.x < 0 || entry.y < 0 || entry.x >= cols || entry.y >= rows) continue;
            var piece = allCircles[entry.x, entry.y];
            if (piece == null) continue;
            Board?.LightCell(entry.x, entry.y);
            if (entry.isFocus)
            {
                var area = piece.GetComponent<Collider2D>();
                if (area != null) area.enabled = true;
            }
        }
        if (stageTutorial > 0) InstantiatePointer(backGroundTiles);
        stageTutorial++;
        if (!GuidedSwapPossible(allCircles))
        {
            // No two focus pieces side by side make a line: every other piece is untouchable, so the
            // player could never go on. Hand the board over instead of leaving them stuck.
            DestroyPointer();
            EndTutorial(allCircles, $"tutorial lesson {stageTutorial} has no swap that makes a line; the board is handed over");
        }
    }

    private void EndTutorial(GameObject?[,] allCircles, string line)
    {
        if (line.StartsWith("Dentro", StringComparison.Ordinal)) Debug.Info(line);
        else Debug.Warning(line);
        SetTouch(allCircles, true);
        if (tutorialPanel != null) tutorialPanel.SetActive(false);
        // The dialogue normally closed at the refill that found no script left; a tutorial that
        // runs out of lessons before its refills must not leave the chef talking all level.
        ExitDialogueTrigger();
        var b = Board;
        if (b == null) return;
        b.isTutorial = false;
        if (b.boostersDeferred)
        {
            b.boostersDeferred = false;
            b.GenerateBooster();
        }
    }

    private static void SetTouch(GameObject?[,] allCircles, bool on)
    {
        foreach (var piece in allCircles)
        {
            if (piece == null || piece.destroyed) continue;
            var area = piece.GetComponent<Collider2D>();
            if (area != null) area.enabled = on;
        }
    }

    private static bool Touchable(GameObject? piece)
        => piece != null && !piece.destroyed && piece.GetComponent<Collider2D>() is { enabled: true };

    /// <summary>Whether two neighbouring focus pieces can be swapped into a line.</summary>
    private bool GuidedSwapPossible(GameObject?[,] allCircles)
    {
        var b = Board;
        if (b == null) return true;
        int cols = allCircles.GetLength(0), rows = allCircles.GetLength(1);
        bool hasLine = b.CheckForMatches();
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows; j++)
            {
                if (!Touchable(allCircles[i, j])) continue;
                if (i + 1 < cols && Touchable(allCircles[i + 1, j]) && b.SwitchAndCheck(i, j, Vector2.UnitX, hasLine)) return true;
                if (j + 1 < rows && Touchable(allCircles[i, j + 1]) && b.SwitchAndCheck(i, j, Vector2.UnitY, hasLine)) return true;
            }
        return false;
    }

    /// <summary>Creates the hand over the lesson's focus pieces: it slides from the first to the last.</summary>
    public void InstantiatePointer(GameObject?[,] backGroundTiles)
    {
        var b = Board;
        if (b == null || tutorialPointer == null) return;
        DestroyPointer(); // one hand at a time, whoever asks for it
        var pieces = b.allCircles;
        HandPointerMovement? hand = null;
        for (int i = 0; i < pieces.GetLength(0); i++)
            for (int j = 0; j < pieces.GetLength(1); j++)
            {
                var piece = pieces[i, j];
                if (!Touchable(piece)) continue;
                var corner = LowerRightCorner(backGroundTiles, i, j);
                if (hand == null)
                {
                    pointerHand = Instantiate(tutorialPointer, piece!.transform.position, PointerAngle);
                    pointerHand.SetParent(b.gameObject);
                    hand = pointerHand.GetComponent<HandPointerMovement>();
                    if (hand != null) hand.startPos = corner;
                }
                else if (hand != null) hand.endPos = corner;
            }
    }

    /// <summary>The lower right corner of a cell's background, where the hand rests.</summary>
    private static Vector2 LowerRightCorner(GameObject?[,] backGroundTiles, int column, int row)
    {
        var bg = column < backGroundTiles.GetLength(0) && row < backGroundTiles.GetLength(1) ? backGroundTiles[column, row] : null;
        if (bg == null) return new Vector2(column + 0.5f, row - 0.5f);
        var p = bg.transform.position;
        var r = bg.GetComponent<SpriteRenderer>();
        float w = 1f, h = 1f;
        if (r?.sprite != null)
        {
            var s = bg.transform.lossyScale;
            w = MathF.Abs((r.size.X > 0 ? r.size.X : r.sprite.worldWidth) * s.X);
            h = MathF.Abs((r.size.Y > 0 ? r.size.Y : r.sprite.worldHeight) * s.Y);
        }
        return new Vector2(p.X + 0.5f * w, p.Y - 0.5f * h);
    }

    public void DestroyPointer()
    {
        if (pointerHand.Exists()) Destroy(pointerHand);
        pointerHand = null;
    }

    /// <summary>Line 0 opens the dialogue with its character; every later line keeps the character on screen.</summary>
    public void TriggerDialogue(DialogueTutorial dialogueTutorial, int index)
    {
        var manager = FindObjectOfType<DialogueManager>();
        if (manager == null) return;
        var lines = dialogueTutorial.tutorialDialogue;
        if (index < 0 || index >= lines.Length || lines[index] == null) return;
        if (index == 0) manager.StartDialogue(lines[0]);
        else manager.NextDialogue(lines[index]);
    }

    public void ExitDialogueTrigger() => FindObjectOfType<DialogueManager>()?.ExitDialogue();
}
