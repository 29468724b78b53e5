namespace TruckGame.Garage;

/// <summary>
/// What the next rewarded video pays for, in the words the advert manager routes on. The garage writes the
/// word before asking for a video; the advert manager reads it when the video has been watched.
/// </summary>
public static class RewardPurpose
{
    public const string Winch = "winch";
    public const string CarModify = "carmodify";
    public const string ChainTyre = "chaintyre";
    public const string Coins = "coins";
    public const string UpgradeCar = "upgradecar";
    public const string GetCar = "getcar";

    /// <summary>The purpose of the video asked for last.</summary>
    public static string fromvideo = "";
}
