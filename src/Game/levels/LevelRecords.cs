namespace PastryMatch;

/// <summary>What a layout cell is. The numbers are the ones level files may use.</summary>
public enum TileKind { Breakable = 0, Blank = 1, Lock = 2, Concrete = 3, Slime = 4, Collectable = 5, Exit = 6, Normal = 7 }

/// <summary>The limit of a level: a move counter or a countdown in seconds.</summary>
public enum GameType { Moves = 0, Time = 1 }

/// <summary>The state of play; only <see cref="move"/> lets the player touch pieces.</summary>
public enum GameState { move = 0, wait = 1, win = 2, lose = 3, pause = 4 }

/// <summary>A world: its levels in play order (entry i is the level the player knows as i + 1).</summary>
public sealed class World
{
    public Level?[] levels = Array.Empty<Level?>();

    /// <summary>The level at a zero-based index, or null when the index lies outside or the entry is absent.</summary>
    public Level? At(int index) => index >= 0 && index < levels.Length ? levels[index] : null;

    /// <summary>
    /// A copy whose records are its own (a play writes its goal counts into them) and whose templates,
    /// pictures and texts are shared (nothing writes those): the lab reads a world file once and gives
    /// each play a copy instead of reading the file again.
    /// </summary>
    public World Copy() => new() { levels = Array.ConvertAll(levels, l => l?.Copy()) };

    /// <summary>A copy for a play of one level (counted from 0): that level's records are its own, the
    /// others are the originals, which a play of that level only reads.</summary>
    public World CopyFor(int index)
    {
        var copy = new World { levels = (Level?[])levels.Clone() };
        if (index >= 0 && index < levels.Length) copy.levels[index] = levels[index]?.Copy();
        return copy;
    }
}

/// <summary>One puzzle level as authored.</summary>
public sealed class Level
{
    public int width;
    public int height;
    public TileType[] boardLayout = Array.Empty<TileType>();
    public Prefab[] circles = Array.Empty<Prefab>();
    public int[] scoreGoals = Array.Empty<int>();
    public EndGameRequirements endGameRequirements = new();
    public BlankGoal[] levelGoals = Array.Empty<BlankGoal>();
    public bool isTutorial;
    public BoardTutorial[] boardTutorial = Array.Empty<BoardTutorial>();
    public BoardRefill[] boardRefill = Array.Empty<BoardRefill>();
    public TutorialToDo? tutorialToDo;
    public DialogueTutorial? dialogueTutorial;
    /// <summary>The fingerprint of the record as written in its file; a recorded play only replays on the same record.</summary>
    public string recordHash = "";

    public Level Copy() => new()
    {
        width = width,
        height = height,
        boardLayout = (TileType[])boardLayout.Clone(),
        circles = (Prefab[])circles.Clone(),
        scoreGoals = (int[])scoreGoals.Clone(),
        endGameRequirements = new EndGameRequirements { gameType = endGameRequirements.gameType, counterValue = endGameRequirements.counterValue },
        levelGoals = Array.ConvertAll(levelGoals, g => new BlankGoal { numberNeeded = g.numberNeeded, numberCollected = g.numberCollected, goalSprite = g.goalSprite, matchValue = g.matchValue }),
        isTutorial = isTutorial,
        boardTutorial = (BoardTutorial[])boardTutorial.Clone(),
        boardRefill = Array.ConvertAll(boardRefill, r => new BoardRefill { refillCircles = (Prefab[])r.refillCircles.Clone() }),
        tutorialToDo = tutorialToDo == null ? null : new TutorialToDo
        {
            movesNoShadowArray = Array.ConvertAll(tutorialToDo.movesNoShadowArray, a => new MovesNoShadowArray { movesNoShadow = (MovesNoShadow[])a.movesNoShadow.Clone() }),
        },
        dialogueTutorial = dialogueTutorial == null ? null : new DialogueTutorial
        {
            tutorialDialogue = Array.ConvertAll(dialogueTutorial.tutorialDialogue, d => new TutorialDialogue { character = d.character, isLeft = d.isLeft, textTutorial = d.textTutorial }),
        },
        recordHash = recordHash,
    };
}

/// <summary>One special cell of a level's layout.</summary>
public struct TileType
{
    public int x;
    public int y;
    public TileKind tileKind;

    public TileType(int x, int y, TileKind tileKind) { this.x = x; this.y = y; this.tileKind = tileKind; }
}

public sealed class EndGameRequirements
{
    public GameType gameType;
    public int counterValue;
}

/// <summary>One collection goal. <see cref="numberCollected"/> is the only field the running game writes.</summary>
public sealed class BlankGoal
{
    public int numberNeeded;
    public int numberCollected;
    public Sprite? goalSprite;
    public string matchValue = "";
}

/// <summary>A tutorial level's opening piece for one cell.</summary>
public struct BoardTutorial
{
    public int x;
    public int y;
    public Prefab? circleTutorialGO;
}

/// <summary>One scripted refill: the pieces that fill the empty cells, in fill order.</summary>
public sealed class BoardRefill
{
    public Prefab[] refillCircles = Array.Empty<Prefab>();
}

public sealed class TutorialToDo
{
    public MovesNoShadowArray[] movesNoShadowArray = Array.Empty<MovesNoShadowArray>();
}

/// <summary>One guided stage: the cells that stay lit.</summary>
public sealed class MovesNoShadowArray
{
    public MovesNoShadow[] movesNoShadow = Array.Empty<MovesNoShadow>();
}

public struct MovesNoShadow
{
    public int x;
    public int y;
    public bool isFocus;
}

public sealed class DialogueTutorial
{
    public TutorialDialogue[] tutorialDialogue = Array.Empty<TutorialDialogue>();
}

public sealed class TutorialDialogue
{
    public Prefab? character;
    public bool isLeft;
    public string textTutorial = "";
}
