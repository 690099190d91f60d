using System.Collections;

namespace PastryMatch;

/// <summary>
/// The signed-in account's own actions on the account window: a new password (the old one
/// needed), logging out (the session ends on the service too) and deleting the account. Like the
/// login, every failure ends as a short message in the window's label and a warning in the log;
/// nothing of a password goes anywhere but into its request.
/// </summary>
public partial class AuthManager
{
    public InputField? oldPasswordField;
    public InputField? newPasswordField;
    public InputField? newPasswordVerifyField;
    public Text? warningPasswordText;
    public Text? confirmPasswordText;
    public GameObject? password_ui;

    public InputField? deletePasswordField;
    public Text? warningDeleteText;
    public GameObject? delete_ui;

    /// <summary>How logging out or deleting went, on the account window.</summary>
    public Text? accountMessageText;

    public void ChangePasswordButton() =>
        StartCoroutine(ChangePassword(oldPasswordField?.text ?? "", newPasswordField?.text ?? "", newPasswordVerifyField?.text ?? ""));

    public void LogoutButton() => StartCoroutine(Logout());

    public void DeleteAccountButton() => StartCoroutine(DeleteAccount(deletePasswordField?.text ?? ""));

    /// <summary>Empties the windows' password fields and messages.</summary>
    public void ClearLifecycleInputs()
    {
        foreach (var f in new[] { oldPasswordField, newPasswordField, newPasswordVerifyField, deletePasswordField })
            if (f != null) f.text = "";
        foreach (var t in new[] { warningPasswordText, confirmPasswordText, warningDeleteText, accountMessageText })
            Show(t, "");
    }

    private IAccountService Accounts => auth ?? OnlineServices.For(Runtime).Auth;

    public IEnumerator ChangePassword(string oldPassword, string newPassword, string verify)
    {
        Show(confirmPasswordText, "");
        if (newPassword != verify)
        {
            Show(warningPasswordText, "Password Does Not Match!");
            yield break;
        }
        var task = Accounts.ChangePasswordAsync(oldPassword, newPassword);
        yield return new WaitUntil(() => task.IsCompleted);
        if (Failed(task, warningPasswordText, PasswordMessage, oldPasswordField)) yield break;
        Debug.Info("Password changed for " + Accounts.CurrentUser?.Email);
        Show(warningPasswordText, "");
        Show(confirmPasswordText, "Password Changed");
        foreach (var f in new[] { oldPasswordField, newPasswordField, newPasswordVerifyField })
            if (f != null) f.text = "";
    }

    public IEnumerator Logout()
    {
        var task = Accounts.SignOutAsync();
        yield return new WaitUntil(() => task.IsCompleted);
        if (Failed(task, accountMessageText, _ => "Logout Failed!", null)) yield break;
        User = null;
        Debug.Info("Logged out");
        Show(accountMessageText, "Logged Out");
    }

    public IEnumerator DeleteAccount(string password)
    {
        var email = Accounts.CurrentUser?.Email ?? "";
        var task = Accounts.DeleteAccountAsync(password);
        yield return new WaitUntil(() => task.IsCompleted);
        if (Failed(task, warningDeleteText, DeleteMessage, deletePasswordField)) yield break;
        // This install's games-service player goes with it, and with it its leaderboard entries.
        var games = OnlineServices.For(Runtime).Games;
        if (games.IsAuthenticated)
        {
            var leave = games.LeaveAsync();
            yield return new WaitUntil(() => leave.IsCompleted);
            if (!(leave.IsCompletedSuccessfully && leave.Result)) Debug.Warning("The games-service player could not be removed; its scores stay");
            if (GPGSScript.GPSS_ is { } g) g.isGoogleServices = false;
        }
        User = null;
        // The game forgets the account too: its address, its name, and the local copy of its cloud file.
        if (PlayerPrefs.GetString(PrefKeys.MailId).Equals(email, StringComparison.OrdinalIgnoreCase))
        {
            var copy = email + GameData.CloudSuffix;
            if (OnlineText.IsPlainFileName(copy))
            {
                try { File.Delete(Runtime.DataDir.File(copy)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.Warning("The local cloud copy could not be removed: " + e.Message); }
            }
            PlayerPrefs.DeleteKey(PrefKeys.MailId);
            PlayerPrefs.DeleteKey(PrefKeys.Username);
            PlayerPrefs.Save();
        }
        Debug.Info("Account deleted");
        delete_ui?.SetActive(false);
        Show(accountMessageText, "Account Deleted");
    }

    /// <summary>
    /// After a finished request: false when it went through; else its warning in the log, its
    /// message in the label, and a wrong password's field emptied (typed again, not added to).
    /// </summary>
    private bool Failed(Task task, Text? label, Func<int, string> message, InputField? passwordField)
    {
        if (task.IsCompletedSuccessfully) return false;
        Debug.Warning(string.Format("Failed to register task with {0}", OnlineText.Describe(task.Exception)));
        var code = ErrorCodeOf(task);
        Show(label, message(code));
        if (code == 12 && passwordField != null) passwordField.text = "";
        return true;
    }

    public static string PasswordMessage(int code) => code switch
    {
        12 => "Wrong Password",
        13 => "Too Many Attempts",
        23 => "Weak Password",
        38 => "Missing Password",
        _ => "Change Failed!",
    };

    public static string DeleteMessage(int code) => code switch
    {
        12 => "Wrong Password",
        13 => "Too Many Attempts",
        38 => "Missing Password",
        _ => "Delete Failed!",
    };
}
