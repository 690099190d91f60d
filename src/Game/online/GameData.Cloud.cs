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
    public void Load_Firebase()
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
            StartCoroutine(DownloadCo(t.Result.AbsoluteUri));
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

    /// <summary>Set by an upload that reached the store (the account panel shows it).</summary>
    public bool LastCloudUploadSucceeded { get; private set; }

    private IEnumerator DownloadCo(string url)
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
                if (read.Ok)
                {
                    Adopt(read.Record!);
                    // Saved as the player file at once, so the restored progress is what the next load finds.
                    Save();
                }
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
