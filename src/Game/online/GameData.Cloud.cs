using System.Collections;

namespace PastryMatch;

/// <summary>
/// The cloud copy of the player record. The upload sends the player file itself (saved first) as the
/// signed-in account's object "&lt;mail_id&gt;.dat"; the download fetches that same object into
/// "&lt;mail_id&gt;.dat" in the data directory, reads it with the safe reader, and only a sound record
/// becomes the live one — saved at once as the player file, so the restore sticks.
/// </summary>
public partial class GameData
{
    public const string CloudSuffix = ".dat";

    /// <summary>Starts the upload of the player's progress.</summary>
    public void Save_Firebase()
    {
        int level = PlayerPrefs.GetInt(PrefKeys.Level);
        var scores = saveData?.highScores;
        if (scores != null && level >= 1 && level <= scores.Length) Debug.Info("Store Score is For FB  :  " + scores[level - 1]);
        StartCoroutine(UploadCo());
    }

    /// <summary>Asks the store for the download address of the account's own copy; the answer comes on the main thread.</summary>
    public void Load_Firebase() => Load_Firebase(null);

    /// <summary>
    /// The restore as the account panel does it: the cloud copy is fetched and read, and
    /// <paramref name="ask"/> is shown both sides; nothing on this device changes until the player
    /// accepts. Null restores at once.
    /// </summary>
    public void Load_Firebase(Action<RestoreChoice>? ask)
    {
        var services = OnlineServices.For(Runtime);
        services.Attach();
        var name = PlayerPrefs.GetString(PrefKeys.MailId);
        if (!OnlineText.IsPlainFileName(name + CloudSuffix) || services.Auth.CurrentUser == null)
        {
            Debug.Info("NOTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT");
            return;
        }
        ContinueOnGameThread(services.Storage.GetDownloadUrlAsync(name + CloudSuffix), t =>
        {
            if (!gameObject.Exists()) return;
            if (!t.IsCompletedSuccessfully)
            {
                Debug.Info("NOTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT");
                Debug.Warning("The cloud copy could not be found: " + OnlineText.Describe(t.Exception));
                return;
            }
            // The address's query is a short-lived download key; only its path goes to the log.
            Debug.Info("File name is ::  " + t.Result.GetLeftPart(UriPartial.Path));
            StartCoroutine(DownloadCo(t.Result.AbsoluteUri, ask));
        });
    }

    /// <summary>True while an upload or a download of the cloud copy runs.</summary>
    public bool CloudBusy => _cloudRoutines > 0;

    private int _cloudRoutines;

    private IEnumerator UploadCo()
    {
        _cloudRoutines++;
        try
        {
            yield return new WaitForSeconds(1f);
            string name = PlayerPrefs.GetString(PrefKeys.MailId);
            Debug.Info("FB_Filename   :  " + name);
            var services = OnlineServices.For(Runtime);
            if (!OnlineText.IsPlainFileName(name + CloudSuffix) || services.Auth.CurrentUser == null)
            {
                Debug.Error("fail to upload");
                yield break;
            }
            // What goes up is the progress as it is now, not an old copy.
            Save();
            if (!PlayerFile.Exists)
            {
                Debug.Error("fail to upload");
                yield break;
            }
            var upload = services.Storage.PutFileAsync(name + CloudSuffix, PlayerFile.Path);
            yield return new WaitUntil(() => upload.IsCompleted);
            if (!upload.IsCompletedSuccessfully)
            {
                Debug.Error("fail to upload");
                Debug.Warning("The upload failed: " + OnlineText.Describe(upload.Exception));
            }
            else
            {
                LastCloudUploadSucceeded = true;
            }
        }
        finally
        {
            _cloudRoutines--;
        }
    }

    private void Restore(SaveData cloud)
    {
        if (!gameObject.Exists()) return;
        Adopt(cloud);
        // Saved as the player file at once, so the restored progress is what the next load finds.
        Save();
    }

    /// <summary>Set by an upload that reached the store (the account panel shows it).</summary>
    public bool LastCloudUploadSucceeded { get; private set; }

    private IEnumerator DownloadCo(string url, Action<RestoreChoice>? ask)
    {
        _cloudRoutines++;
        try
        {
            string name = PlayerPrefs.GetString(PrefKeys.MailId);
            if (!OnlineText.IsPlainFileName(name + CloudSuffix)) yield break;
            string target = Runtime.DataDir.File(name + CloudSuffix);
            var download = OnlineServices.For(Runtime).Web.DownloadToFileAsync(new Uri(url), target);
            yield return new WaitUntil(() => download.IsCompleted);
            if (!download.IsCompletedSuccessfully)
            {
                Debug.Info(OnlineText.Describe(download.Exception));
                yield break;
            }
            Debug.Info("Download saved to: " + target);
            if (File.Exists(target))
            {
                var read = PlayerFileReader.ReadFile(target);
                if (read.Ok && ask != null)
                {
                    var cloud = read.Record!;
                    ask(new RestoreChoice(ProgressSummary.Of(saveData), ProgressSummary.Of(cloud), () => Restore(cloud),
                        () => Debug.Info("The cloud copy was not restored: the player kept this device's progress")));
                }
                else if (read.Ok) Restore(read.Record!);
                else
                {
                    Debug.Error("The cloud copy could not be read, keeping the record as it was: " + read.Error);
                }
            }
            Debug.Info("Close");
        }
        finally
        {
            _cloudRoutines--;
        }
    }
}

/// <summary>How far a player record has come, in the words the restore question uses.</summary>
public readonly record struct ProgressSummary(int LevelsWon, int Muffins)
{
    /// <summary>A level counts as won when the level after it is open (or, for the last, when it has a rating).</summary>
    public static ProgressSummary Of(SaveData? record)
    {
        if (record == null) return default;
        var active = record.isActive ?? [];
        var stars = record.stars ?? [];
        int won = 0, muffins = 0;
        for (int i = 0; i < stars.Length; i++)
        {
            muffins += Math.Clamp(stars[i], 0, 3);
            bool next = i + 1 < active.Length ? active[i + 1] : stars[i] > 0;
            if (next) won++;
        }
        return new ProgressSummary(won, muffins);
    }

    public override string ToString() =>
        $"{LevelsWon} {(LevelsWon == 1 ? "level" : "levels")} won, {Muffins} {(Muffins == 1 ? "muffin" : "muffins")}";
}

/// <summary>The question before a restore: both sides, and the two answers.</summary>
public sealed class RestoreChoice(ProgressSummary device, ProgressSummary cloud, Action accept, Action decline)
{
    public ProgressSummary Device { get; } = device;
    public ProgressSummary Cloud { get; } = cloud;
    private bool _answered;

    /// <summary>Replace this device's progress with the cloud copy.</summary>
    public void Accept() { if (_answered) return; _answered = true; accept(); }

    /// <summary>Keep this device's progress; the cloud copy stays in the cloud.</summary>
    public void Decline() { if (_answered) return; _answered = true; decline(); }
}
