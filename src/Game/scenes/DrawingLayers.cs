using System.Runtime.CompilerServices;

namespace PastryMatch;

/// <summary>The game's drawing layers, back to front, named before any scene is built.</summary>
internal static class DrawingLayers
{
    public static readonly string[] BackToFront =
        { "Background", SortingLayers.Default, "Tiles", "Pieces", "Effects", TutorialLayers.Overlay, TutorialLayers.Lit, TutorialLayers.Hand };

    // The game's code cannot run before this: every runtime, tool and test that uses a scene of
    // the game finds the layers in place, whichever way it was started.
    [ModuleInitializer]
    internal static void Define() => SortingLayers.Define(BackToFront);
}
