namespace PastryMatch;

/// <summary>The boss level's state. Only win and lose are ever set; the start pause works through the time scale.</summary>
public enum GameSpecialState
{
    move = 0,
    win = 1,
    lose = 2,
    pause = 3,
}

/// <summary>The boss level's small state holder; it also turns the screen to landscape for the level.</summary>
public sealed class GameController : Behaviour
{
    public GameSpecialState currentState = GameSpecialState.move;

    protected override void Start()
    {
        // The phone turned counter-clockwise from portrait.
        Runtime.Screen.orientation = ScreenOrientation.Landscape;
    }

    protected override void OnDestroy()
    {
        // Every other scene is played upright; leaving the level turns the window back.
        Runtime.Screen.orientation = ScreenOrientation.Portrait;
    }
}
