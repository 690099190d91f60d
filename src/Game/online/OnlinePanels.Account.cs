namespace PastryMatch;

public static partial class OnlinePanels
{
    /// <summary>The account window is tall enough for the account's own buttons below the cloud ones.</summary>
    private const float AccountPanelHeight = 960;

    /// <summary>
    /// The signed-in account's own buttons on the account window (change the password, log out,
    /// delete the account), the two small windows they open, and the line that tells how it went.
    /// </summary>
    private static void BuildAccountLifecycle(GameObject canvas, GameObject accountFrame, AuthManager auth, AccountStatus status, TitleAccountPanels p)
    {
        // Change password: the old one, the new one twice.
        var (password, passwordFrame) = Window(canvas, "Password Panel", "New Password", 620, 820);
        p.passwordPanel = password;
        auth.oldPasswordField = PasswordInput(passwordFrame, "Old Password Field", "Current password", 170);
        auth.newPasswordField = PasswordInput(passwordFrame, "New Password Field", "New password", 270);
        auth.newPasswordVerifyField = PasswordInput(passwordFrame, "New Password Verify Field", "New password again", 370);
        auth.warningPasswordText = SceneKit.Label(passwordFrame, "", 0.5f, 0f, 540, 50, 30, Warning, y: 455, name: "Warning Text");
        auth.confirmPasswordText = SceneKit.Label(passwordFrame, "", 0.5f, 0f, 540, 50, 30, Confirm, y: 500, name: "Confirm Text");
        SceneKit.Button(passwordFrame, "Change Password Button", "Change", 0.5f, 0f, 0, 610, 360, 104, auth.ChangePasswordButton, SceneKit.Strawberry, 44);
        // Like the login form: the keys start in the first empty field, Enter changes, the back key
        // closes. Its answer empties the fields, so typing leaves the answer standing.
        Form(password, auth.ChangePasswordButton, null, auth.oldPasswordField, auth.newPasswordField, auth.newPasswordVerifyField);
        Closes(password, passwordFrame, () => password.SetActive(false));
        auth.password_ui = password;

        // Delete the account: said plainly, and the password once more.
        var (delete, deleteFrame) = Window(canvas, "Delete Panel", "Delete Account", 620, 700);
        p.deletePanel = delete;
        SceneKit.Label(deleteFrame, "This removes your account, its cloud copy and its scores for good. Your progress on this device stays.",
            0.5f, 0f, 540, 120, 28, SceneKit.Chocolate, y: 190, name: "Delete Notice");
        auth.deletePasswordField = PasswordInput(deleteFrame, "Delete Password Field", "Password", 320);
        auth.warningDeleteText = SceneKit.Label(deleteFrame, "", 0.5f, 0f, 540, 50, 30, Warning, y: 405, name: "Warning Text");
        var deleteButton = SceneKit.Button(deleteFrame, "Delete Account Button", "Delete for good", 0.5f, 0f, 0, 510, 400, 104, auth.DeleteAccountButton, SceneKit.Strawberry, 40);
        // Enter in the password field only goes on to the button: deleting for good takes its own press.
        Form(delete, () => canvas.Runtime.Input.focus.Set(deleteButton), null, auth.deletePasswordField);
        Closes(delete, deleteFrame, () => delete.SetActive(false));
        auth.delete_ui = delete;

        // The row on the account window, and its message line.
        SceneKit.Label(accountFrame, "Your account", 0.5f, 0f, 560, 50, 30, SceneKit.Chocolate, y: 740);
        p.passwordButton = SceneKit.Button(accountFrame, "Password Button", "Password", 0.5f, 0f, -186, 820, 176, 90, () => OpenFresh(auth, password), SceneKit.Caramel, 32);
        p.logoutButton = SceneKit.Button(accountFrame, "Logout Button", "Log Out", 0.5f, 0f, 0, 820, 176, 90, auth.LogoutButton, SceneKit.Caramel, 32);
        p.deleteButton = SceneKit.Button(accountFrame, "Delete Button", "Delete", 0.5f, 0f, 186, 820, 176, 90, () => OpenFresh(auth, delete), SceneKit.Strawberry, 32);
        auth.accountMessageText = SceneKit.Label(accountFrame, "", 0.5f, 0f, 560, 44, 26, SceneKit.Chocolate, y: 900, name: "Account Message Text");
        status.accountButtons = [p.passwordButton, p.logoutButton, p.deleteButton];

        password.SetActive(false);
        delete.SetActive(false);
    }

    private static InputField PasswordInput(GameObject frame, string name, string placeholder, float y)
    {
        var field = SceneKit.Input(frame, name, placeholder, 0.5f, 0f, 0, y, 520, 80, ContentType.Password);
        field.characterLimit = 128;
        return field;
    }

    /// <summary>Opens a window with its fields and messages empty, as a new attempt begins.</summary>
    private static void OpenFresh(AuthManager auth, GameObject window)
    {
        auth.ClearLifecycleInputs();
        window.SetActive(true);
    }
}
