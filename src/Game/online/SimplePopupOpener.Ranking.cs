namespace PastryMatch;

/// <summary>The ranking button: the games service's leaderboard when signed in, else the opener's popup (the score table).</summary>
public partial class SimplePopupOpener
{
    public void OpenPopupRanking()
    {
        var gpgs = GPGSScript.GPSS_;
        bool signedIn = gpgs != null && gpgs.isGoogleServices;
        Debug.Info("RANKING clicking  : Ranking service is : " + (signedIn ? "True" : "False"));
        if (!signedIn)
        {
            OpenPopup();
            return;
        }
        Debug.Info("RANKING instance : " + gpgs);
        gpgs!.OnclickShowLeaderboard_Level();
    }
}
