using System.Collections;

namespace PastryMatch;

/// <summary>
/// The e-mail login and registration panels of the title. Every failure ends as a short message in
/// the panel's warning label and a warning in the log; the player can simply try again. Passwords go
/// from the input field into the request and nowhere else: not the log, not the preferences, not a file.
/// </summary>
public partial class AuthManager : Behaviour
{
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public IAccountService? auth;
    public AccountUser? User;

    public InputField? emailLoginField;
    public InputField? passwordLoginField;
    public Text? warningLoginText;
    public Text? confirmLoginText;

    public InputField? usernameRegisterField;
    public InputField? emailRegisterField;
    public InputField? passwordRegisterField;
    public InputField? passwordRegisterVerifyField;
    public Text? warningRegisterText;

    public GameObject? login_ui;
    public GameObject? register_ui;
    public GameObject? btnplay;

    /// <summary>Set by a successful e-mail login for the rest of the process; never cleared.</summary>
    public static bool isFBLogin
    {
        get => OnlineSession.Current?.isFBLogin ?? false;
        set { if (OnlineSession.Current is { } s) s.isFBLogin = value; }
    }

    /// <summary>True once the readiness check has answered (either way).</summary>
    public bool ReadinessChecked { get; private set; }

    protected override void Awake()
    {
        var services = OnlineServices.For(Runtime);
        _services = services;
        services.Attach();
        // The check runs on a worker thread; its answer is taken on the main thread.
        ContinueOnGameThread(services.CheckDependenciesAsync(), t => OnDependencies(t, services));
    }

    /// <summary>Takes the readiness check's answer; a check that failed outright counts as unavailable.</summary>
    private void OnDependencies(Task<DependencyStatus> check, OnlineServices services)
    {
        if (!gameObject.Exists()) return;
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        dependencyStatus = status;
        ReadinessChecked = true;
        if (status == DependencyStatus.Available)
        {
            Debug.Info("Setting up Firebase Auth");
            auth = services.Auth;
            Debug.Info("Authentication   " + auth);
        }
        else
        {
            Debug.Error("Could not resolve all Firebase dependencies: " + status);
        }
    }

    private OnlineServices? _services;

    /// <summary>
    /// The last readiness check found no service: ask again before answering a press. The server may
    /// have been down or too busy when the title opened and be back now; without this the player could
    /// not log in until the game was restarted.
    /// </summary>
    private IEnumerator CheckAgainIfDown()
    {
        if (auth != null || !ReadinessChecked || _services is not { } services) yield break;
        var again = services.CheckDependenciesAsync();
        yield return new WaitUntil(() => again.IsCompleted);
        OnDependencies(again, services);
    }

    public void LoginButton() => StartCoroutine(Login(emailLoginField?.text ?? "", passwordLoginField?.text ?? ""));

    public void RegisterButton() =>
        StartCoroutine(Register(emailRegisterField?.text ?? "", passwordRegisterField?.text ?? "", usernameRegisterField?.text ?? ""));

    public IEnumerator Login(string _email, string _password)
    {
        yield return CheckAgainIfDown();
        if (auth == null)
        {
            // Pressed before the services answered, or they never will: say which, try again later.
            Debug.Warning("Failed to register task with the account service, which is not ready yet");
            Show(warningLoginText, "Login Failed! " + NotReadyReason);
            yield break;
        }
        var task = auth.SignInWithEmailAndPasswordAsync(_email, _password);
        yield return new WaitUntil(() => task.IsCompleted);

        if (!task.IsCompletedSuccessfully)
        {
            Debug.Warning(string.Format("Failed to register task with {0}", OnlineText.Describe(task.Exception)));
            Show(warningLoginText, WithReason(LoginMessage(ErrorCodeOf(task)), task));
            yield break;
        }

        User = task.Result;
        Debug.Info(string.Format("User signed in successfully: {0} ({1})", User.DisplayName, User.Email));
        Show(warningLoginText, "");
        Show(confirmLoginText, "Logged In");
        PlayerPrefs.SetString(PrefKeys.MailId, User.Email);
        PlayerPrefs.Save();
        PlayerPrefs.SetString(PrefKeys.Username, User.DisplayName);
        PlayerPrefs.Save();
        isFBLogin = true;
        btnplay?.SetActive(false);
        Debug.Info("ID  " + PlayerPrefs.GetString(PrefKeys.MailId));
        SceneManager.LoadScene(1);
        login_ui?.SetActive(false);
    }

    public IEnumerator Register(string _email, string _password, string _username)
    {
        if (_username == "")
        {
            Show(warningRegisterText, "Missing Username");
            yield break;
        }
        if ((passwordRegisterField?.text ?? _password) != (passwordRegisterVerifyField?.text ?? _password))
        {
            Show(warningRegisterText, "Password Does Not Match!");
            yield break;
        }
        yield return CheckAgainIfDown();
        if (auth == null)
        {
            Debug.Warning("Failed to register task with the account service, which is not ready yet");
            Show(warningRegisterText, "Register Failed! " + NotReadyReason);
            yield break;
        }

        var task = auth.CreateUserWithEmailAndPasswordAsync(_email, _password);
        yield return new WaitUntil(() => task.IsCompleted);
        if (!task.IsCompletedSuccessfully)
        {
            Debug.Warning(string.Format("Failed to register task with {0}", OnlineText.Describe(task.Exception)));
            Show(warningRegisterText, WithReason(RegisterMessage(ErrorCodeOf(task)), task));
            yield break;
        }

        User = task.Result;
        if (User == null) yield break;
        var profile = auth.UpdateUserProfileAsync(User, _username);
        yield return new WaitUntil(() => profile.IsCompleted);
        if (!profile.IsCompletedSuccessfully)
        {
            Debug.Warning(string.Format("Failed to register task with {0}", OnlineText.Describe(profile.Exception)));
            Show(warningRegisterText, "Username Set Failed!");
            yield break;
        }
        // Registered, not logged in: the player logs in on the login panel next, with the
        // address already filled in and a word that the account exists.
        login_ui?.SetActive(true);
        register_ui?.SetActive(false);
        Show(warningRegisterText, "");
        Show(warningLoginText, "");
        Show(confirmLoginText, "Account created! Log in with your password.");
        if (emailLoginField != null) emailLoginField.text = _email;
        if (passwordLoginField != null) { passwordLoginField.text = ""; passwordLoginField.Focus(); }
    }

    public const string UnreachableReason = "The game server cannot be reached.";
    public const string ConnectingReason = "Still connecting to the game server; try again in a moment.";

    /// <summary>Why there is no account service to ask: the readiness check failed, or has not answered yet.</summary>
    private string NotReadyReason => ReadinessChecked ? UnreachableReason : ConnectingReason;

    /// <summary>A failure without an error code of the service is the way to the server failing: say so.</summary>
    private static string WithReason(string message, Task task)
    {
        if (ErrorCodeOf(task) != 0) return message;
        var cause = task.Exception is { } e ? OnlineText.Innermost(e) : null;
        return cause is HttpRequestException or TaskCanceledException or TimeoutException or IOException or System.Net.Sockets.SocketException
            ? message + " " + UnreachableReason
            : message;
    }

    private static int ErrorCodeOf(Task task) =>
        task.Exception is { } e && OnlineText.Innermost(e) is ServiceException s ? s.ErrorCode : 0;

    public static string LoginMessage(int code) => code switch
    {
        11 => "Invalid Email",
        12 => "Wrong Password",
        14 => "Account does not exist",
        37 => "Missing Email",
        38 => "Missing Password",
        _ => "Login Failed!",
    };

    public static string RegisterMessage(int code) => code switch
    {
        8 => "Email Already In Use",
        23 => "Weak Password",
        37 => "Missing Email",
        38 => "Missing Password",
        _ => "Register Failed!",
    };

    private static void Show(Text? label, string message)
    {
        if (label != null) label.text = message;
    }
}
