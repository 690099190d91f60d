namespace PastryMatch.Tests;

/// <summary>What the game sets up in the engine before its first scene.</summary>
public class BootTests
{
    [Fact]
    public void the_games_drawing_layers_draw_back_to_front_in_the_order_it_named_them()
    {
        string[] order = { "Background", "Default", "Tiles", "Pieces", "Effects", "Overlay", "TutorialPieces", "Foreground" };
        Assert.Equal(Enumerable.Range(0, order.Length), order.Select(SortingLayers.IndexOf));
        Assert.True(SortingLayers.IndexOf("a layer nobody named") >= order.Length); // drawn above the rest
    }
}
