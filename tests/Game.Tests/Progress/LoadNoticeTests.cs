/*
 * Starts a headless game, loads the title scene and inspects its save notice, once with junk in
 * the player file and once with no file written by the test. The damaged case also dismisses the
 * notice and comes back to the title on the same runtime, so a notice that reappears on a later
 * load fails.
 */
namespace PastryMatch.Tests.Progress;

/// <summary>The title tells the player, once, when their player file could not be read.</summary>
public class LoadNoticeTests
{
    /// <summary>
    /// Destroyed objects are skipped because the title is loaded twice and an earlier notice may
    /// still be listed. First throws when nothing matches, so the notice must exist as an object
    /// even while it is hidden.
    /// </summary>
    private static GameObject Notice(GameRuntime rt) => rt.AllObjects.First(o => !o.destroyed && o.name == "Save Notice");

    private static string NoticeText(GameRuntime rt) => rt.AllObjects.First(o => !o.destroyed && o.name == "Save Notice Text").GetComponent<Text>()!.text;

    [Theory]
    [InlineData(false, "starts afresh")]
    [InlineData(true, "comes from the save before it")]
    public void the_title_says_once_that_the_file_was_unreadable_and_where_it_was_kept(bool withBackup, string says)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        GameBoot.Configure(rt);
        string player = Path.Combine(rt.DataDir.Path, PlayerFile.FileName);
        Directory.CreateDirectory(rt.DataDir.Path);
        // Both files must be in place before the title loads; the backup is a valid three-level
        // save.
        if (withBackup) File.WriteAllBytes(player + PlayerFile.BackupSuffix, PlayerFileWriter.ToBytes(SaveData.Initial(3)));
        File.WriteAllText(player, "not a player file");

        host.LoadScene(SceneNames.Title);
        host.Frames(2);
        Assert.True(Notice(rt).activeSelf);
        Assert.Contains(says, NoticeText(rt));
        Assert.Contains("player.unreadable-20260601-120000.dat", NoticeText(rt));
        Assert.Contains(rt.DataDir.Path, NoticeText(rt));
        host.Click(rt.Find("Save Notice OK")!.GetComponent<Button>()!);
        Assert.False(Notice(rt).activeSelf);

        // Back to the title later in the same game: said once is enough.
        host.LoadScene(SceneNames.World);
        host.Frames(1);
        host.LoadScene(SceneNames.Title);
        host.Frames(2);
        Assert.False(Notice(rt).activeSelf);
    }

    [Fact]
    public void a_readable_file_brings_no_notice()
    {
        using var host = new HeadlessHost();
        GameBoot.Configure(host.Runtime);
        host.LoadScene(SceneNames.Title);
        host.Frames(2);
        Assert.False(Notice(host.Runtime).activeSelf);
    }
}
