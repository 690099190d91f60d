namespace PastryMatch;

/// <summary>The title's account buttons.</summary>
public partial class StartGameController
{
    /// <summary>Back from the account choice with the e-mail login chosen: open the login panel straight away.</summary>
    protected override void OnEnable()
    {
        if (!Login_FB_Gpgs.loginByFB) return;
        Login_FB_Gpgs.loginByFB = false;
        panelConfirm?.SetActive(false);
        panelLogin?.SetActive(true);
    }

    public void onclickOpenLoginPanel() => panelConfirm?.SetActive(true);

    public void onclickLoginGamecenter() => GPGSScript.GPSS_?.SignIn_splash();
}
