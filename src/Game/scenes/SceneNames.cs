namespace PastryMatch;

/// <summary>Scene names and their build order.</summary>
public static class SceneNames
{
    public const string Title = "Title";
    public const string World = "World";
    public const string Main = "Main";
    public const string Boss = "Boss";
    /// <summary>The level editor (only when the game is started with --editor).</summary>
    public const string Editor = "Editor";
}
