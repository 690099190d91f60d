using System.Globalization;

namespace PastryMatch;

/// <summary>
/// The recorded play in the level's panels: "Watch again" under the win and try-again panels, and
/// "Save this play" in the pause, which puts a copy of the play so far next to the log for a bug report.
/// </summary>
public static class ReplayButtons
{
    /// <summary>Adds the buttons to a level scene whose plays are recorded.</summary>
    public static void Add(GameRuntime rt, FlowParts flow, SettingsPanel pause)
    {
        WatchAgainButton(rt, flow.WinPanel);
        WatchAgainButton(rt, flow.LosePanel);
        SaveThisPlayRow(rt, pause);
    }

    private static void WatchAgainButton(GameRuntime rt, GameObject endPanel)
        // Under the card, where it does not crowd the panel's own buttons.
        => SceneKit.WithIcon(SceneKit.Button(endPanel, "Watch Again Button", "Watch again", 0.5f, 1f, 0, 95, 380, 96, () => WatchAgain(rt), SceneKit.Caramel, 36), "play");

    /// <summary>Ends the recording where the play stands (the level is over) and shows it from the start.</summary>
    public static ReplayViewer? WatchAgain(GameRuntime rt)
    {
        ReplayRecorder.Of(rt)?.Finish();
        var file = ReplayShelf.Of(rt)?.lastFinished;
        if (file == null || !File.Exists(file))
        {
            rt.Log.Warning("Watch again: this play was not recorded.");
            return null;
        }
        return ReplayViewer.Watch(rt, file);
    }

    private static void SaveThisPlayRow(GameRuntime rt, SettingsPanel pause) => pause.AddRow(panel =>
    {
        var panelRect = panel.GetComponent<UIRect>();
        if (panelRect == null) return;
        // The pause grows by a row above its Resume button.
        panelRect.sizeDelta = panelRect.sizeDelta with { Y = panelRect.sizeDelta.Y + Grow };
        var status = SceneKit.Label(panel, "", 0.5f, 1f, 560, 50, 21, SceneKit.Chocolate, y: -314, name: "Save Play Status");
        SceneKit.WithIcon(SceneKit.Button(panel, "Save Play Button", "Save this play", 0.5f, 1f, 0, -242, 330, 72, () => SaveThisPlay(rt, status), SceneKit.Caramel, 32), "check");
    });

    /// <summary>Height the pause panel grows by for the save row.</summary>
    public const float Grow = 150;

    /// <summary>Copies the play so far, ended where it stands, next to the log; tells the player the file's name.</summary>
    public static string? SaveThisPlay(GameRuntime rt, Text? status)
    {
        var recorder = ReplayRecorder.Of(rt);
        var header = recorder?.Header;
        if (recorder == null || header == null)
        {
            if (status != null) status.text = "This play is not being recorded.";
            return null;
        }
        string name = "saved-play-" + rt.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + $"-L{header.Level:00}{ReplayFile.Extension}";
        string path = rt.DataDir.File(name);
        try
        {
            recorder.SaveCopy(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"Save this play: {e.Message}");
            if (status != null) status.text = "The play could not be saved.";
            return null;
        }
        rt.Log.Info("This play is saved for a bug report: " + path);
        if (status != null) status.text = "Saved next to the log as\n" + name;
        return path;
    }
}
