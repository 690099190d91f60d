namespace PastryMatch.Tests;

/// <summary>
/// Searches by type and tag remember their answer; each change that can move the answer must be
/// seen, whether it is made to an object older than the one found or to one made since.
/// </summary>
public class SceneSearchTests
{
    public static TheoryData<string> Changes => new()
    {
        "an earlier object is switched on",
        "an earlier object gets the component",
        "the found object is destroyed",
        "the found component is destroyed",
        "the found object is switched off",
        "an earlier object made since the search gets the component",
    };

    [Theory, MemberData(nameof(Changes))]
    public void a_remembered_search_follows_every_change_that_moves_its_answer(string change)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var early = new GameObject(rt, "early");
        var bare = new GameObject(rt, "bare");
        var found = new GameObject(rt, "found");
        var later = new GameObject(rt, "later");
        var earlyRecorder = early.AddComponent<Recorder>();
        early.SetActive(false);
        var foundRecorder = found.AddComponent<Recorder>();
        later.AddComponent<Recorder>();
        early.tag = found.tag = later.tag = "Piece";
        host.Frames(1);
        Assert.Same(foundRecorder, rt.FindObjectOfType<Recorder>());
        Assert.Same(found, rt.FindWithTag("Piece"));

        // Objects made after the search come after the answer in the list, and do not move it.
        var made = new GameObject(rt, "made");
        made.AddComponent<Recorder>();
        made.tag = "Piece";
        Assert.Same(foundRecorder, rt.FindObjectOfType<Recorder>());
        Assert.Same(found, rt.FindWithTag("Piece"));

        object? expected, expectedTagged;
        switch (change)
        {
            case "an earlier object is switched on":
                early.SetActive(true);
                (expected, expectedTagged) = (earlyRecorder, early);
                break;
            case "an earlier object gets the component":
                var bareRecorder = bare.AddComponent<Recorder>();
                bare.tag = "Piece";
                (expected, expectedTagged) = (bareRecorder, bare);
                break;
            case "the found object is destroyed":
                rt.DestroyNow(found);
                (expected, expectedTagged) = (later.GetComponent<Recorder>(), later);
                break;
            case "the found component is destroyed":
                foundRecorder.Destroy(foundRecorder);
                host.Frames(1);
                (expected, expectedTagged) = (later.GetComponent<Recorder>(), found);
                break;
            case "the found object is switched off":
                found.SetActive(false);
                (expected, expectedTagged) = (later.GetComponent<Recorder>(), later);
                break;
            default:
                // Two objects made after the search, the second one found; then the first gets the component.
                rt.DestroyNow(found);
                rt.DestroyNow(later);
                rt.DestroyNow(made);
                var first = new GameObject(rt, "first");
                var second = new GameObject(rt, "second");
                var secondRecorder = second.AddComponent<Recorder>();
                second.tag = "Piece";
                Assert.Same(secondRecorder, rt.FindObjectOfType<Recorder>());
                Assert.Same(second, rt.FindWithTag("Piece"));
                var firstRecorder = first.AddComponent<Recorder>();
                first.tag = "Piece";
                (expected, expectedTagged) = (firstRecorder, first);
                break;
        }
        Assert.Same(expected, rt.FindObjectOfType<Recorder>());
        Assert.Same(expectedTagged, rt.FindWithTag("Piece"));
    }
}
