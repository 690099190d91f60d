namespace PastryMatch;

/// <summary>Registers every scene of the game in build order: 0 title, 1 "World", 2 "Main", 3 "Boss".</summary>
public static class SceneRegistry
{
    public static void RegisterAll(GameRuntime rt)
    {
        rt.Scenes.Register(SceneNames.Title, TitleScene.Build);
        rt.Scenes.Register(SceneNames.World, WorldScene.Build);
        rt.Scenes.Register(SceneNames.Main, MainScene.Build);
        rt.Scenes.Register(SceneNames.Boss, BossScene.Build);
    }
}
