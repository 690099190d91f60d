namespace PastryMatch.Tests.Levels;

public class ShippedContentTests
{
    [Fact]
    public void the_one_file_build_carries_the_world_as_shipped_and_a_file_never_shipped_is_still_missing()
    {
        // The one-file build has no content folder; what it reads instead must be this very file.
        Assert.Equal(File.ReadAllText(LevelLoader.DefaultWorldPath), ShippedContent.BuiltInText("world.json"));
        string missing = Path.Combine(ShippedContent.Folder, "no-such-world.json");
        Assert.False(ShippedContent.Exists(missing));
        Assert.Throws<FileNotFoundException>(() => ShippedContent.ReadAllText(missing));
        Assert.False(LevelLoader.LoadFile(missing, GameLevelTemplates.Instance).Ok);
    }
}
