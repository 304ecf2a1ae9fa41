namespace Tessoria.Game.UI.Flow;

/// <summary>The game's configuration record; only the store package id is read by the game itself.</summary>
public sealed class GameConfig
{
    public string admob = "";
    public int interstitialAdPeriod = 60;
    public int rewardedVideoPeriod = 180;
    public int rewardedVideoAmount = 1;
    public string androidPackageID = "";
    public string iosAppID = "";
    public string facebookPageID = "";

    public static GameConfig Default() => new() { androidPackageID = "com.brindlow.tessoria" };
}
