using System.Collections;
using System.Numerics;

namespace PastryMatch;

// Tutorial levels: the authored opening board, the scripted refills and the opening line of dialogue.
public sealed partial class Board
{
    public TutorialController? tutorialController;

    /// <summary>Boosters chosen for a tutorial level wait for the end of the lessons (see GameStartCo).</summary>
    internal bool boostersDeferred;

    // Where lit sprites came from, so the fall pass can put each back on its own layer.
    private readonly Dictionary<SpriteRenderer, (string Layer, int Order)> _litHome = new();

    /// <summary>Builds the authored opening board of a tutorial level in place of the random fill.</summary>
    public void SetUpTutorial()
    {
        // Tutorial boards have no collectables and no exits: the lessons are about the pieces.
        GenerateBlankSpaces();
        GenerateBreakableTiles();
        GenerateLockTiles();
        GenerateConcreteTiles();
        GenerateTutorialBoard();
        if (tutorialPanel != null) tutorialPanel.SetActive(true);
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                if (blankSpaces[i, j]) continue;
                if (tilePrefab != null)
                {
                    var bg = Instantiate(tilePrefab, new Vector3(i, j, 0));
                    bg.SetParent(gameObject);
                    bg.name = CellName(i, j);
                    backGroundTiles[i, j] = bg;
                }
                var template = circlesBoardTutorial[i, j];
                if (template == null)
                {
                    // The level file is checked for this; a level built some other way still gets a
                    // full board rather than a cell that nothing would ever fill.
                    if (circles.Length == 0) continue;
                    Debug.Warning($"tutorial board has no piece for {CellName(i, j)}; a random one stands in");
                    template = circles[OpeningKind(i, j)];
                }
                PlacePiece(template, i, j, new Vector3(i, j, 0));
            }
        }
        ShuffleOpeningIfStuck();
    }

    /// <summary>Copies the level's authored opening pieces into the per-cell table.</summary>
    public void GenerateTutorialBoard()
    {
        var record = CurrentLevel;
        if (record == null) return;
        foreach (var cell in record.boardTutorial)
            if (InGrid(cell.x, cell.y)) circlesBoardTutorial[cell.x, cell.y] = cell.circleTutorialGO;
    }

    /// <summary>The scripted refill: the author's pieces, in order, into the empty free cells.</summary>
    public void RefillTutorialBoard(Prefab[] circlesToUseTutorial)
    {
        int next = 0;
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                if (allCircles[i, j] != null || blankSpaces[i, j] || concreteTiles[i, j] != null || lockTiles[i, j] != null) continue;
                if (next >= circlesToUseTutorial.Length) continue;
                PlacePiece(circlesToUseTutorial[next++], i, j, new Vector3(i, j + offSet / 2, 0));
            }
        }
        if (HasEmptyFreeCell())
        {
            // Too few pieces in the script: the rest fall in at random, so the board is never left with a gap.
            Debug.Warning("scripted refill " + (refillTutorialNumber + 1) + " ran out of pieces; the rest are drawn at random");
            RefillBoard();
        }
    }

    private bool HasEmptyFreeCell()
    {
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
                if (allCircles[i, j] == null && !blankSpaces[i, j] && concreteTiles[i, j] == null && lockTiles[i, j] == null) return true;
        return false;
    }

    /// <summary>
    /// The tutorial's part of the refill pass. True when the scripted refills were already used up
    /// and this pass ended the scripted part (the refill pass then releases the board at its end).
    /// </summary>
    internal bool TutorialRefill()
    {
        var record = CurrentLevel;
        if (record == null || refillTutorialNumber >= record.boardRefill.Length || record.boardRefill[refillTutorialNumber] == null)
        {
            if (tutorialController.Exists() && tutorialController.tutorialPanel != null) tutorialController.tutorialPanel.SetActive(false);
            if (tutorialController.Exists()) tutorialController.ExitDialogueTrigger();
            RefillBoard();
            return true;
        }
        // An entry without pieces is treated as an empty script: its cells are drawn at random and
        // the lessons go on. Waiting on it would leave the holes open and the next lesson unlit.
        var refill = record.boardRefill[refillTutorialNumber]!.refillCircles ?? Array.Empty<Prefab>();
        RefillTutorialBoard(refill);
        refillTutorialNumber++;
        if (tutorialController.Exists()) tutorialController.TutorialExecution(allCircles, backGroundTiles, movesNoShadowArray);
        var lines = record.dialogueTutorial?.tutorialDialogue;
        if (lines != null && tutorialIndexDialogue + 1 < lines.Length && isTutorial)
        {
            tutorialIndexDialogue++;
            tutorialController?.TriggerDialogue(record.dialogueTutorial!, tutorialIndexDialogue);
        }
        return false;
    }

    /// <summary>The routine the start button runs on tutorial levels: the first line and its hand, a second after play resumes.</summary>
    public IEnumerator StartDialogue()
    {
        yield return new WaitForSeconds(1f);
        // A tutorial that already ended (a level without lessons) has nothing to say or point at.
        if (!isTutorial || !tutorialController.Exists()) yield break;
        var dialogue = CurrentLevel?.dialogueTutorial;
        if (dialogue != null) tutorialController!.TriggerDialogue(dialogue, 0);
        tutorialController!.InstantiatePointer(backGroundTiles);
    }

    // ------------------------------------------------------------------ lighting

    /// <summary>Lifts a sprite above the darkening overlay; order keeps cell, tile and piece stacked as on the board.</summary>
    internal void Light(SpriteRenderer? r, int order)
    {
        if (r == null) return;
        if (!_litHome.ContainsKey(r)) _litHome[r] = (r.sortingLayerName, r.sortingOrder);
        r.sortingLayerName = TutorialLayers.Lit;
        r.sortingOrder = order;
    }

    /// <summary>Lights one cell: its background cell, a breakable tile on it, and its piece.</summary>
    internal void LightCell(int column, int row)
    {
        Light(backGroundTiles[column, row]?.GetComponent<SpriteRenderer>(), -2);
        Light(breakableTiles[column, row]?.GetComponent<SpriteRenderer>(), -1);
        Light(allCircles[column, row]?.GetComponent<SpriteRenderer>(), 0);
    }

    /// <summary>Every lit sprite goes back to where it was drawn before the lesson.</summary>
    private void ResetTutorialLayers()
    {
        foreach (var (r, home) in _litHome)
        {
            if (r.gameObject.destroyed) continue;
            r.sortingLayerName = home.Layer;
            r.sortingOrder = home.Order;
        }
        _litHome.Clear();
    }
}

/// <summary>The drawing layers the tutorial uses.</summary>
public static class TutorialLayers
{
    /// <summary>Above the overlay: the lesson's cells.</summary>
    public const string Lit = "TutorialPieces";
    public const string Overlay = "Overlay";
    /// <summary>Above everything on the board: the pointing hand.</summary>
    public const string Hand = "Foreground";
}
