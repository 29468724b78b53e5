namespace Services;

/// <summary>
/// Coins a device earned and spent since the balance it last agreed with the server, under the device's own id.
/// Without amounts the record's COIN is the device's plain balance, read as an older game's.
/// </summary>
public sealed record CoinChange(string Id, long? Earned, long? Spent)
{
    public bool IsPlain => Earned == null;
}
