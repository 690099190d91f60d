/*
 * Builds the title's account windows, the score table popup and the leaderboard screen in code,
 * and holds the behaviours that drive them. BuildTitle makes the windows, wires their buttons and
 * fields to the managers and returns the parts in a TitleAccountPanels; Window, Closes and Form
 * supply the shared frame, dismissal and keyboard handling. Windows are built while active and
 * switched off once everything is wired. At run time AccountStatus polls the sign-in on each
 * update, RestoreQuestion holds a cloud choice until it is answered, and LeaderboardScreen fills
 * its prebuilt rows from a coroutine.
 */
using System.Collections;
using System.Numerics;

namespace PastryMatch;

/// <summary>What the title's account area is made of, for the scene and for tests.</summary>
public sealed class TitleAccountPanels
{
    /// <summary>
    /// The null! initialisers only quiet the compiler: these fields really are null until
    /// BuildTitle has run, and the password, logout and delete ones are filled by
    /// BuildAccountLifecycle, which it calls near its end.
    /// </summary>
    public AuthManager auth = null!;
    public Login_FB_Gpgs choice = null!;
    public GPGSScript gpgs = null!;
    public SimplePopupOpener rankingOpener = null!;
    public GameObject panelConfirm = null!;
    public GameObject loginPanel = null!;
    public GameObject registerPanel = null!;
    public Button accountButton = null!, gamesButton = null!, rankingButton = null!;
    public Button loginButton = null!, registerButton = null!, toRegisterButton = null!, toLoginButton = null!;
    public Button emailChoiceButton = null!, gamesChoiceButton = null!, cloudSaveButton = null!, cloudLoadButton = null!;
    public Button passwordButton = null!, logoutButton = null!, deleteButton = null!;
    public GameObject passwordPanel = null!, deletePanel = null!;
    public Text statusText = null!;
    public RestoreQuestion restoreQuestion = null!;
}

/// <summary>
/// Builds the account and online panels in the bakery style: the title's account area (account choice,
/// e-mail login and registration, games-service and ranking buttons), the score table popup and the
/// games-service leaderboard screen.
/// </summary>
public static partial class OnlinePanels
{
    private static readonly Color Warning = Color.Hex(0xC8324F);
    private static readonly Color Confirm = Color.Hex(0x2E8B57);

    // ------------------------------------------------------------------ title

    /// <param name="canvas">the title's canvas</param>
    /// <param name="controller">the title's controller; its panelConfirm and panelLogin are set here</param>
    /// <param name="playButton">hidden by a successful login</param>
    /// <param name="column">where the account buttons stand (the title's column); the canvas when null</param>
    public static TitleAccountPanels BuildTitle(GameObject canvas, StartGameController controller, GameObject? playButton, GameObject? column = null)
    {
        // The same runtime is used to look up the online services and the games-service script, so
        // both belong to the canvas they are shown on.
        var rt = canvas.Runtime;
        var p = new TitleAccountPanels();
        OnlineServices.For(rt).Attach();
        p.gpgs = GPGSScript.Ensure(rt);

        // Only this area goes into the column. The windows below are children of the canvas, so
        // their dim layer is laid out against the whole canvas and not against the column.
        var area = SceneKit.Rect(column ?? canvas, "Account Area", 0.5f, 1f, 0, -190, 680, 300);
        p.statusText = SceneKit.Label(area, "", 0.5f, 0f, 660, 50, 28, SceneKit.Chocolate, y: 40, name: "Account Status");
        p.accountButton = SceneKit.Button(area, "Account Button", "Account", 0.5f, 0f, -226, 140, 210, 104, controller.onclickOpenLoginPanel, SceneKit.Caramel, 36);
        p.gamesButton = SceneKit.Button(area, "Games Service Button", "Games", 0.5f, 0f, 0, 140, 210, 104, controller.onclickLoginGamecenter, SceneKit.Mint, 36);
        // Made with an empty action because the real handler belongs to an opener component that
        // sits on the button's own object, which exists only after this call. The listener is
        // added a few lines down.
        var ranking = SceneKit.Button(area, "Ranking Button", "Ranking", 0.5f, 0f, 226, 140, 210, 104, static () => { }, SceneKit.Chocolate, 36);
        p.rankingButton = ranking;
        p.rankingOpener = ranking.gameObject.AddComponent<SimplePopupOpener>();
        p.rankingOpener.popupPrefab = ScoreTablePopup;
        var opener = p.rankingOpener;
        ranking.onClick.AddListener(opener.OpenPopupRanking);

        // The account choice panel.
        var (confirm, confirmFrame) = Window(canvas, "Account Panel", "Your Account", 620, AccountPanelHeight);
        p.panelConfirm = confirm;
        var choice = confirm.AddComponent<Login_FB_Gpgs>();
        p.choice = choice;
        // Sits on the account area and not on the account window, so the status line beside the
        // buttons stays current while that window is closed.
        var status = area.AddComponent<AccountStatus>();
        status.label = p.statusText;
        status.panelLabel = SceneKit.Label(confirmFrame, "", 0.5f, 0f, 560, 90, 28, SceneKit.Chocolate, y: 150, name: "Signed In Text");
        p.emailChoiceButton = SceneKit.Button(confirmFrame, "Email Login Button", "E-mail Login", 0.5f, 0f, 0, 270, 440, 100, choice.onclickLoginFB, SceneKit.Strawberry, 38);
        p.emailChoiceButton.preferredFocus = true;
        p.gamesChoiceButton = SceneKit.Button(confirmFrame, "Games Login Button", "Games Service", 0.5f, 0f, 0, 390, 440, 100, choice.onclicksigninGPGS, SceneKit.Mint, 38);
        choice.btnFBLogin = p.emailChoiceButton.gameObject;
        choice.btnGpgsLogin = p.gamesChoiceButton.gameObject;
        SceneKit.Label(confirmFrame, "Your progress in the cloud", 0.5f, 0f, 560, 50, 30, SceneKit.Chocolate, y: 500);
        // GameData.gameData is looked up at the press, not while building, so the button follows
        // whichever instance exists then; with none, the press does nothing.
        p.cloudSaveButton = SceneKit.Button(confirmFrame, "Cloud Save Button", "Save", 0.5f, 0f, -120, 580, 220, 96, () => GameData.gameData?.Save_Firebase(), SceneKit.Caramel, 36);
        // Built before the Restore button because that button's action captures it: the load is
        // handed question.Ask as its callback, so the progress is replaced only after the player
        // has answered.
        var question = BuildRestoreQuestion(canvas);
        p.restoreQuestion = question;
        p.cloudLoadButton = SceneKit.Button(confirmFrame, "Cloud Load Button", "Restore", 0.5f, 0f, 120, 580, 220, 96, () => GameData.gameData?.Load_Firebase(question.Ask), SceneKit.Caramel, 36);
        // From here on AccountStatus decides whether these two can be pressed; it sets them again
        // at each update.
        status.cloudButtons = [p.cloudSaveButton, p.cloudLoadButton];
        status.cloudLabel = SceneKit.Label(confirmFrame, "", 0.5f, 0f, 560, 50, 26, SceneKit.Chocolate, y: 680, name: "Cloud Text");
        Closes(confirm, confirmFrame, () => confirm.SetActive(false));

        // The e-mail login panel.
        var auth = canvas.AddComponent<AuthManager>();
        // One AuthManager on the canvas serves the login, registration, password and delete
        // windows, so hiding any of them does not switch off the component that handles the
        // others.
        p.auth = auth;
        var (login, loginFrame) = Window(canvas, "Login Panel", "E-mail Login", 620, 760);
        p.loginPanel = login;
        auth.emailLoginField = SceneKit.Input(loginFrame, "Email Field", "E-mail", 0.5f, 0f, 0, 170, 520, 84, ContentType.EmailAddress);
        auth.emailLoginField.characterLimit = 254;
        auth.passwordLoginField = SceneKit.Input(loginFrame, "Password Field", "Password", 0.5f, 0f, 0, 280, 520, 84, ContentType.Password);
        // Keep this limit equal to the one on the registration and change-password fields. If it
        // were lower here, a password registered with all 128 characters could no longer be typed
        // in full at login.
        auth.passwordLoginField.characterLimit = 128;
        auth.warningLoginText = SceneKit.Label(loginFrame, "", 0.5f, 0f, 540, 50, 30, Warning, y: 365, name: "Warning Text");
        auth.confirmLoginText = SceneKit.Label(loginFrame, "", 0.5f, 0f, 540, 50, 30, Confirm, y: 410, name: "Confirm Text");
        p.loginButton = SceneKit.Button(loginFrame, "Login Button", "Log In", 0.5f, 0f, 0, 510, 360, 104, auth.LoginButton, SceneKit.Strawberry, 44);
        // The fields are passed in their order on screen, and the warning is passed so that typing
        // wipes the last error. The form needs the fields and the label to exist already, so it
        // comes after them.
        Form(login, auth.LoginButton, auth.warningLoginText, auth.emailLoginField, auth.passwordLoginField);
        Closes(login, loginFrame, () => login.SetActive(false));

        // The registration panel.
        var (register, registerFrame) = Window(canvas, "Register Panel", "New Account", 620, 900);
        p.registerPanel = register;
        auth.usernameRegisterField = SceneKit.Input(registerFrame, "Username Field", "Baker name", 0.5f, 0f, 0, 170, 520, 80);
        auth.emailRegisterField = SceneKit.Input(registerFrame, "Email Field", "E-mail", 0.5f, 0f, 0, 270, 520, 80, ContentType.EmailAddress);
        auth.emailRegisterField.characterLimit = 254;
        auth.passwordRegisterField = SceneKit.Input(registerFrame, "Password Field", "Password", 0.5f, 0f, 0, 370, 520, 80, ContentType.Password);
        auth.passwordRegisterField.characterLimit = 128;
        auth.passwordRegisterVerifyField = SceneKit.Input(registerFrame, "Verify Field", "Password again", 0.5f, 0f, 0, 470, 520, 80, ContentType.Password);
        auth.passwordRegisterVerifyField.characterLimit = 128;
        auth.warningRegisterText = SceneKit.Label(registerFrame, "", 0.5f, 0f, 540, 50, 30, Warning, y: 555, name: "Warning Text");
        p.registerButton = SceneKit.Button(registerFrame, "Register Button", "Register", 0.5f, 0f, 0, 660, 360, 104, auth.RegisterButton, SceneKit.Strawberry, 44);
        Form(register, auth.RegisterButton, auth.warningRegisterText, auth.usernameRegisterField, auth.emailRegisterField, auth.passwordRegisterField, auth.passwordRegisterVerifyField);
        Closes(register, registerFrame, () => register.SetActive(false));

        // Switching between the two: login <-> registration.
        p.toRegisterButton = SceneKit.Button(loginFrame, "To Register Button", "Create an account", 0.5f, 0f, 0, 640, 400, 80, () => { login.SetActive(false); register.SetActive(true); }, SceneKit.Caramel, 32);
        p.toLoginButton = SceneKit.Button(registerFrame, "To Login Button", "I have an account", 0.5f, 0f, 0, 790, 400, 80, () => { register.SetActive(false); login.SetActive(true); }, SceneKit.Caramel, 32);

        // Needs auth, status and the account window ready: it adds its row of buttons to that
        // window, hands them to status, and hides the two windows it builds itself.
        BuildAccountLifecycle(canvas, confirmFrame, auth, status, p);

        // The manager gets the window roots themselves, so it can show or hide a whole window, dim
        // layer included. The play button may be null when the caller has none to hide.
        auth.login_ui = login;
        auth.register_ui = register;
        auth.btnplay = playButton;
        controller.panelConfirm = confirm;
        controller.panelLogin = login;
        // Hidden last, after all the wiring is done. A window left out here would cover the title
        // from the start with its dim layer.
        confirm.SetActive(false);
        login.SetActive(false);
        register.SetActive(false);
        return p;
    }

    /// <summary>"Restore from the cloud?" with both sides' progress; hidden until a restore has the cloud copy in hand.</summary>
    private static RestoreQuestion BuildRestoreQuestion(GameObject canvas)
    {
        var (root, frame) = Window(canvas, "Restore Question", "Restore?", 600, 640);
        // The component goes on the root, so the SetActive calls in Ask and Answer show and hide
        // the whole window, dim layer included.
        var q = root.AddComponent<RestoreQuestion>();
        SceneKit.Label(frame, "Replace the progress on this device with the copy in the cloud?", 0.5f, 0f, 540, 90, 30, SceneKit.Chocolate, y: 150);
        SceneKit.Label(frame, "In the cloud", 0.5f, 0f, 260, 40, 28, SceneKit.Chocolate.WithAlpha(0.75f), x: -135, y: 250);
        SceneKit.Label(frame, "On this device", 0.5f, 0f, 260, 40, 28, SceneKit.Chocolate.WithAlpha(0.75f), x: 135, y: 250);
        q.cloudText = SceneKit.Label(frame, "", 0.5f, 0f, 260, 110, 32, SceneKit.Strawberry, x: -135, y: 320, name: "Cloud Progress");
        q.deviceText = SceneKit.Label(frame, "", 0.5f, 0f, 260, 110, 32, SceneKit.Chocolate, x: 135, y: 320, name: "Device Progress");
        // Vertical anchor 1 is the frame's bottom edge and offsets grow downwards, so y -80 in
        // this 640-high frame puts the button's centre 560 below the top.
        q.restoreButton = SceneKit.Button(frame, "Restore Button", "Restore", 0.5f, 1f, -135, -80, 240, 100, q.Restore, SceneKit.Strawberry, 38);
        q.keepButton = SceneKit.Button(frame, "Keep Button", "Keep mine", 0.5f, 1f, 135, -80, 240, 100, q.Keep, SceneKit.Mint, 38);
        q.keepButton.preferredFocus = true; // the keys start on the choice that loses nothing
        // Closing by the × button, a press beside the window or the back key counts as keeping the
        // device's progress, so a waiting choice is declined and not left hanging.
        Closes(root, frame, q.Keep);
        root.SetActive(false);
        return q;
    }

    /// <summary>
    /// A panel of text fields that behaves like a form: Tab goes round its fields and buttons and
    /// stays in it, the keyboard starts in the first empty field, Enter in any of them submits, and
    /// typing clears an old error.
    /// </summary>
    private static void Form(GameObject panel, Action submit, Text? warning, params InputField?[] fields)
    {
        // The scope goes on the panel's root, so it takes in the buttons as well as the fields,
        // including those added after Form was called, such as the switch between login and
        // registration.
        panel.AddComponent<FocusScope>().focusFirstEmptyOnShow = true;
        foreach (var f in fields)
        {
            // A field that was not created is skipped, and the rest of the form still works.
            if (f == null) continue;
            f.onSubmit.AddListener(_ => submit());
            // Emptying a field from code counts as a change too. That is why the change-password
            // form passes null for the warning: its answer empties the fields and would otherwise
            // wipe itself. The length check avoids setting the text again at each key press when
            // there is nothing to clear.
            f.onValueChanged.AddListener(_ => { if (warning != null && warning.text.Length > 0) warning.text = ""; });
        }
    }

    /// <summary>A hidden full-screen panel: a dim layer that swallows presses and a framed window with a ribbon title.</summary>
    private static (GameObject Root, GameObject Frame) Window(GameObject canvas, string name, string title, float width, float height)
    {
        // The root is not switched off here. Callers that want a hidden window call
        // SetActive(false) when they have finished building, while the leaderboard screen stays on
        // and is visible at once.
        var root = SceneKit.Fill(canvas, name);
        SceneKit.Dim(root, "Dim");
        var frame = SceneKit.Panel(root, "Frame", 0.5f, 0.5f, 0, 0, width, height);
        Ribbon(frame, title, width);
        return (root, frame);
    }

    /// <summary>
    /// Centred 6 below the frame's top edge and 104 high, the ribbon runs from 46 above that edge
    /// to 58 below it. Window contents therefore start further down. Its width follows the frame: a
    /// 620-wide window gets a 496-wide ribbon.
    /// </summary>
    private static void Ribbon(GameObject frame, string title, float width)
    {
        var ribbon = SceneKit.Rect(frame, "Ribbon", 0.5f, 0f, 0, 6, width * 0.8f, 104);
        var rib = SceneKit.Box(ribbon, SceneKit.Strawberry, 34, SceneKit.Chocolate, 5);
        rib.gradientBottom = Color.Lerp(SceneKit.Strawberry, SceneKit.Chocolate, 0.3f);
        var head = SceneKit.Label(ribbon, title, 0.5f, 0.5f, width * 0.76f, 96, 50, Color.White, name: "Title");
        head.outlineColor = SceneKit.Chocolate.WithAlpha(0.8f);
    }

    /// <summary>The window's × button, and the press beside it and the back key that close it too.</summary>
    private static Button Closes(GameObject root, GameObject frame, Action close)
    {
        // The layer is found by the name Window gives it, so the two strings must stay the same.
        // If it is not found, null is passed on in its place.
        SceneKit.Dismissable(root, root.transform.Find("Dim")?.gameObject, frame, close);
        return CloseButton(frame, close);
    }

    /// <summary>
    /// Kept apart from Closes for the score table, which is built without Window, has no dim layer
    /// of its own and closes through its Popup.
    /// </summary>
    private static Button CloseButton(GameObject frame, Action close) =>
        SceneKit.Button(frame, "Close Button", "\u00D7", 1f, 0f, -18, 18, 80, 80, close, SceneKit.Caramel, 56);

    // ------------------------------------------------------------------ score table

    public const float RowHeight = 34f;

    /// <summary>One row of the score table: rank, name, date, score.</summary>
    public static readonly Prefab ScoreRow = new("Top Score Record", go =>
    {
        // The box is 4 lower than the row's slot and centred in it: with a height of 34 it covers
        // 2 to 32, which leaves a gap of 4 between neighbouring rows.
        go.AddComponent<UIRect>().At(0.5f, 0f, 0, RowHeight / 2, 600, RowHeight - 4);
        SceneKit.Box(go, Color.White.WithAlpha(0.7f), 10).raycastTarget = false;
        // The x centres and widths of these four labels repeat those of the header in
        // BuildScoreTable. Change both together or the columns no longer line up.
        SceneKit.Label(go, "", 0.5f, 0.5f, 60, RowHeight, 24, SceneKit.Strawberry, x: -262, name: "Rank");
        SceneKit.Label(go, "", 0.5f, 0.5f, 270, RowHeight, 24, SceneKit.Chocolate, x: -88, alignment: TextAnchor.MiddleLeft, name: "Name");
        SceneKit.Label(go, "", 0.5f, 0.5f, 150, RowHeight, 22, SceneKit.Chocolate.WithAlpha(0.75f), x: 128, name: "Date");
        SceneKit.Label(go, "", 0.5f, 0.5f, 110, RowHeight, 24, SceneKit.Chocolate, x: 232, alignment: TextAnchor.MiddleRight, name: "Score");
    });

    /// <summary>The score table popup the ranking button opens when the games service is not signed in.</summary>
    public static readonly Prefab ScoreTablePopup = new("Score Table Popup", BuildScoreTable);

    /// <summary>
    /// Fills the bare object of the popup prefab. It draws its own box and ribbon instead of using
    /// Window, and its parts are handed to DemoUIController, which shows the data.
    /// </summary>
    private static void BuildScoreTable(GameObject go)
    {
        const float width = 680, height = 1120;
        go.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, width, height);
        SceneKit.Box(go, SceneKit.Cream, 36, SceneKit.Chocolate, 7);
        go.AddComponent<Animator>().runtimeAnimatorController = MapTemplates.PopupAnimations;
        var popup = go.AddComponent<Popup>();
        Ribbon(go, "Best Bakers", width);

        var controller = go.AddComponent<LeaderboardController>();
        // The panel turns it on once its rows exist.
        controller.enabled = false;
        var ui = go.AddComponent<DemoUIController>();
        ui.leaderboard = controller;
        ui.TopScorePrefab = ScoreRow;
        // Taken from the controller so that the panel's limit and the number of scores fetched
        // agree.
        ui.MaxRetrievableScores = controller.ScoresToRetrieve;

        var card = SceneKit.Rect(go, "Player Card", 0.5f, 0f, 0, 190, 600, 150);
        SceneKit.Box(card, Color.White.WithAlpha(0.55f), 22, SceneKit.Caramel, 4).raycastTarget = false;
        ui.userNameInputField = ReadOnlyField(card, "User Name Field", "no name", -150, -36, 280);
        ui.userIdInputField = ReadOnlyField(card, "User Id Field", "not logged in", -150, 30, 280);
        SceneKit.Label(card, "Sum of best", 0.5f, 0.5f, 260, 40, 24, SceneKit.Chocolate, x: 160, y: -44);
        ui.score = SceneKit.Label(card, "0", 0.5f, 0.5f, 260, 60, 50, SceneKit.Strawberry, x: 160, y: 0, name: "Score Text");
        ui.scoreInputField = ReadOnlyField(card, "Score Field", "0", 160, 46, 200);
        // Hidden from the start: the sum the player sees is the large label above, and this field
        // takes up the same part of the card.
        ui.scoreInputField.gameObject.SetActive(false);
        ui.ownScoreText = SceneKit.Label(card, "", 0.5f, 0.5f, 260, 34, 22, SceneKit.Chocolate, x: 160, y: 48, name: "Own Score Text");

        ui.MessageText = SceneKit.Label(go, "", 0.5f, 0f, 600, 44, 26, SceneKit.Chocolate, y: 292, name: "Message Text");

        var header = SceneKit.Rect(go, "Header", 0.5f, 0f, 0, 342, 600, 40);
        SceneKit.Box(header, SceneKit.Chocolate, 12).raycastTarget = false;
        SceneKit.Label(header, "#", 0.5f, 0.5f, 60, 40, 24, Color.White, x: -262);
        SceneKit.Label(header, "Baker", 0.5f, 0.5f, 270, 40, 24, Color.White, x: -88, alignment: TextAnchor.MiddleLeft);
        SceneKit.Label(header, "Date", 0.5f, 0.5f, 150, 40, 24, Color.White, x: 128);
        SceneKit.Label(header, "Score", 0.5f, 0.5f, 110, 40, 24, Color.White, x: 232, alignment: TextAnchor.MiddleRight);

        // Positions are centres, so y is the wanted top edge plus half the height: 368 + 340 = 708
        // for an area 680 high. Its top lands at 368, just under the header, which ends at 362. If
        // RowHeight changes, the top stays where it is.
        var rows = SceneKit.Rect(go, "Rows", 0.5f, 0f, 0, 368 + RowHeight * 10, 600, RowHeight * 20);
        ui.topScoreInsertPoint = rows;
        // The spacing must equal the height ScoreRow is drawn for, so both use RowHeight.
        ui.rowSpacing = RowHeight;
        ui.go_uiloading_txt = SceneKit.Label(go, "Loading the table\u2026", 0.5f, 0f, 600, 60, 32, SceneKit.Caramel, y: 600, name: "Loading Text").gameObject;

        var add = SceneKit.Button(go, "Add Score Button", "Post My Score", 0.5f, 1f, 0, -72, 380, 100, ui.AddScore, SceneKit.Strawberry, 38);
        ui.addScoreButton = add;
        CloseButton(go, popup.Close);
    }

    private static InputField ReadOnlyField(GameObject parent, string name, string placeholder, float x, float y, float width)
    {
        // An input field serves as a display here: switched to not interactable, it takes no
        // typing, but code can still set its text, and the placeholder shows while it is empty.
        var field = SceneKit.Input(parent, name, placeholder, 0.5f, 0.5f, x, y, width, 52, fontSize: 24);
        field.characterLimit = 254;
        field.interactable = false;
        return field;
    }

    // ------------------------------------------------------------------ games-service leaderboard

    public const int LeaderboardRows = 10;

    /// <summary>The games service's leaderboard screen, over everything on <paramref name="canvas"/>.</summary>
    public static LeaderboardScreen BuildLeaderboardScreen(GameObject canvas, GPGSScript gpgs)
    {
        var (root, frame) = Window(canvas, "Leaderboard Screen", "Leaderboard", 640, 1040);
        var screen = root.AddComponent<LeaderboardScreen>();
        // Set after AddComponent, like the rows below. The screen's Start reads gpgs, so it must
        // not run before this method has finished.
        screen.gpgs = gpgs;
        SceneKit.Label(frame, "Sum of the best scores of every level", 0.5f, 0f, 580, 44, 26, SceneKit.Chocolate, y: 140);
        screen.messageText = SceneKit.Label(frame, "Loading\u2026", 0.5f, 0f, 580, 50, 30, SceneKit.Caramel, y: 500, name: "Message Text");
        for (int i = 0; i < LeaderboardRows; i++)
        {
            // Row centres are 70 apart from 210: the tenth is at 840 and ends at 871, just above
            // the own-score line, which is centred at 910 in the 1040-high frame. An eleventh row
            // would land exactly on that line, so raising LeaderboardRows needs a taller frame.
            var row = SceneKit.Rect(frame, "Entry " + i, 0.5f, 0f, 0, 210 + i * 70, 560, 62);
            var bg = SceneKit.Box(row, i % 2 == 0 ? Color.White : SceneKit.Cream, 18, SceneKit.Caramel, 3);
            bg.raycastTarget = false;
            var entry = new LeaderboardScreen.Row
            {
                root = row,
                background = bg,
                rank = SceneKit.Label(row, "", 0.5f, 0.5f, 70, 60, 32, SceneKit.Strawberry, x: -235, name: "Rank"),
                name = SceneKit.Label(row, "", 0.5f, 0.5f, 300, 60, 30, SceneKit.Chocolate, x: -40, alignment: TextAnchor.MiddleLeft, name: "Name"),
                score = SceneKit.Label(row, "", 0.5f, 0.5f, 150, 60, 32, SceneKit.Chocolate, x: 190, alignment: TextAnchor.MiddleRight, name: "Score"),
            };
            // Rows start hidden, so the loading message stands alone until LoadCo shows those that
            // have an entry.
            row.SetActive(false);
            screen.rows.Add(entry);
        }
        screen.ownText = SceneKit.Label(frame, "", 0.5f, 1f, 580, 50, 30, SceneKit.Chocolate, y: -130, name: "Own Score Text");
        SceneKit.Button(frame, "Done Button", "Done", 0.5f, 1f, 0, -62, 300, 90, screen.Close, SceneKit.Strawberry, 40).preferredFocus = true;
        Closes(root, frame, screen.Close);
        return screen;
    }
}

/// <summary>Asks before a cloud copy replaces this device's progress, showing how far each has come.</summary>
public sealed class RestoreQuestion : Behaviour
{
    public Text? cloudText, deviceText;
    public Button? restoreButton, keepButton;

    /// <summary>
    /// The choice still waiting for an answer, or null. Ask sets it and Answer clears it before
    /// acting on it.
    /// </summary>
    public RestoreChoice? Pending { get; private set; }

    /// <summary>Shows the question; a title already left keeps this device's progress.</summary>
    public void Ask(RestoreChoice choice)
    {
        // The cloud copy arrives some time after the button press, and the title may be gone by
        // then. Declining at once still gives the waiting load its answer.
        if (!gameObject.Exists()) { choice.Decline(); return; }
        // A second restore can arrive while the first question is open. The older choice is
        // declined before it is replaced, so it does not go unanswered.
        Pending?.Decline();
        Pending = choice;
        if (cloudText != null) cloudText.text = Lines(choice.Cloud);
        if (deviceText != null) deviceText.text = Lines(choice.Device);
        gameObject.SetActive(true);
    }

    /// <summary>
    /// Puts each part of the summary on its own line to fit the narrow columns: "a, b" becomes a
    /// over b. This relies on the summary's ToString separating its parts with a comma and a space.
    /// </summary>
    private static string Lines(ProgressSummary s) => s.ToString().Replace(", ", "\n");

    public void Restore() => Answer(c => c.Accept());

    public void Keep() => Answer(c => c.Decline());

    /// <summary>
    /// The choice is taken out and the window hidden before act runs. If accepting leads to a new
    /// question or destroys the title, Pending no longer holds this choice, so neither Ask nor
    /// OnDestroy can decline it afterwards. A second press finds null and only hides the window.
    /// </summary>
    private void Answer(Action<RestoreChoice> act)
    {
        var c = Pending;
        Pending = null;
        gameObject.SetActive(false);
        if (c != null) act(c);
    }

    /// <summary>
    /// Leaving the title with the question open counts as keeping the device's progress. After an
    /// answer Pending is null and nothing happens here.
    /// </summary>
    protected override void OnDestroy() => Pending?.Decline();
}

/// <summary>Keeps the title's account texts and the cloud buttons in step with the sign-in.</summary>
public sealed class AccountStatus : Behaviour
{
    public Text? label;
    public Text? panelLabel;
    public Text? cloudLabel;
    /// <summary>
    /// Empty rather than null, so Update can loop over the buttons even before the builder has
    /// assigned them.
    /// </summary>
    public Button[] cloudButtons = [];

    /// <summary>Password change, logout and deletion: for a signed-in account only.</summary>
    public Button[] accountButtons = [];

    /// <summary>
    /// Whether the cloud was busy at the previous update; compared with the present state to catch
    /// the moment the work ends.
    /// </summary>
    private bool _wasBusy;

    protected override void Update()
    {
        // Read once per update, so the texts and the buttons agree with each other even if the
        // sign-in changes meanwhile.
        var user = OnlineServices.For(Runtime).Auth.CurrentUser;
        string stored = PlayerPrefs.GetString(PrefKeys.MailId);
        // Three cases: a signed-in user is shown by display name, or by e-mail when that name is
        // empty; without a user, a stored mail id gives "Last signed in as"; with neither, the
        // text is "Not signed in".
        string text = user != null
            ? "Signed in as " + (user.DisplayName.Length > 0 ? user.DisplayName : user.Email)
            : stored.Length > 0 ? "Last signed in as " + stored : "Not signed in";
        if (label != null) label.text = text;
        if (panelLabel != null)
            panelLabel.text = user != null ? text + "\n" + user.Email : stored.Length > 0 ? text + "\nLog in again to use the cloud" : "Log in to keep your progress in the cloud";
        // Set at each update, so an interactable value given to these buttons elsewhere lasts only
        // until the next one. To block a button for another reason, add the condition here.
        foreach (var b in cloudButtons) b.interactable = user != null;
        foreach (var b in accountButtons) b.interactable = user != null;
        var data = GameData.gameData;
        bool busy = data != null && data.CloudBusy;
        if (cloudLabel != null)
        {
            // For busy states no, yes, yes, no, no the label is left alone, says "Talking to the
            // cloud…" twice, changes to "Done" once, and is then left alone, so "Done" stays until
            // the next transfer.
            if (busy) cloudLabel.text = "Talking to the cloud\u2026";
            else if (_wasBusy) cloudLabel.text = "Done";
        }
        // Must come after the comparison above; set earlier, it would equal busy and "Done" would
        // never appear.
        _wasBusy = busy;
    }
}

/// <summary>
/// The games service's leaderboard screen: it waits for the score posted when it was opened, then
/// shows the best entries.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    public sealed class Row
    {
        public GameObject root = null!;
        public Image background = null!;
        public Text rank = null!, name = null!, score = null!;
    }

    public GPGSScript? gpgs;
    /// <summary>
    /// Filled by BuildLeaderboardScreen from top to bottom. Its order is the order of the entries
    /// on screen, and its count is also how many scores are requested.
    /// </summary>
    public readonly List<Row> rows = new();
    public Text? messageText;
    public Text? ownText;

    /// <summary>
    /// True only once the entries have been written to the rows. After a failed load it stays
    /// false.
    /// </summary>
    public bool Loaded { get; private set; }

    protected override void Start() => StartCoroutine(LoadCo());

    private IEnumerator LoadCo()
    {
        // With no games-service script or no report yet, a finished task stands in, so the wait
        // below ends without anything to wait for.
        var report = gpgs?.LastReport ?? Task.FromResult(true);
        // Loading before the report has finished could show a table without the player's newest
        // sum. Only completion is awaited, not success, so a failed report still lets the table
        // load.
        yield return new WaitUntil(() => report.IsCompleted);
        var games = OnlineServices.For(Runtime).Games;
        var load = games.LoadScoresAsync(gpgs?.leaderboardId ?? GPGSScript.DefaultLeaderboardId, rows.Count);
        yield return new WaitUntil(() => load.IsCompleted);
        // Covers a failed and a cancelled load. Reading Result in either case would throw, so the
        // coroutine ends here with the rows still hidden.
        if (!load.IsCompletedSuccessfully)
        {
            if (messageText != null) messageText.text = "The leaderboard could not be loaded";
            yield break;
        }
        var entries = load.Result;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // With 3 entries and 10 rows, rows 0 to 2 are shown and filled and 3 to 9 are hidden.
            // The check on the next line keeps the index inside entries; entries beyond the last
            // row are not shown.
            row.root.SetActive(i < entries.Count);
            if (i >= entries.Count) continue;
            // The invariant culture keeps the numbers written the same way whatever the device's
            // language.
            row.rank.text = entries[i].Rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
            row.name.text = entries[i].DisplayName;
            row.score.text = entries[i].Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (messageText != null) messageText.text = entries.Count == 0 ? "No scores yet" : "";
        // Taken from the games-service script and not from the entries, so the player's sum
        // appears even when they are not among the rows shown.
        if (ownText != null && gpgs != null) ownText.text = "Your sum: " + gpgs._LeaderboardScore1;
        Loaded = true;
    }

    /// <summary>
    /// The component sits on the window's root, so this removes the whole screen. Unlike the
    /// title's windows it is not hidden for later use: showing it again means building it again,
    /// which also loads fresh scores.
    /// </summary>
    public void Close() => Destroy(gameObject);
}
