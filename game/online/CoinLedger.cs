using System.Globalization;
using System.Security.Cryptography;
using TruckGame.State;

namespace TruckGame.Online;

/// <summary>
/// This machine's side of the coin balance that every device of a player changes. The store keeps the balance
/// last agreed with the server; a sync sends what was earned and spent since then as one change with an id of
/// its own. The change is kept until its answer is written, so a sync cut off by a crash or a lost answer
/// sends the same id again and the server applies it once.
/// </summary>
public static class CoinLedger
{
    /// <summary>
    /// A change as sent: the amounts, and the balance the machine had when it was made, so that coins earned
    /// while it travelled are kept on top of the answer. A plain change sends only that balance, for a machine
    /// that synced before balances were agreed.
    /// </summary>
    public sealed record Change(string Id, long Earned, long Spent, long CoinThen, bool Plain);

    /// <summary>The change waiting for its answer, or null.</summary>
    public static Change? Pending() => Parse(Keys.CloudCoinChange.Get());

    /// <summary>Makes the change since the agreed balance and keeps it; the store writes it at the end of this frame.</summary>
    public static Change Begin()
    {
        long coin = Math.Max(0, Keys.TotalCoinsGame.Get());
        int agreed = Keys.CloudCoinAgreed.Get();
        // Synced before by a build that kept no agreed balance: the server reads the plain balance as it did then.
        bool plain = agreed < 0 && CloudAPI.CloudValid();
        long delta = coin - Math.Max(0, agreed);
        var change = new Change("c" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant(),
            plain ? 0 : Math.Clamp(delta, 0, CloudWire.MaxCoin), plain ? 0 : Math.Clamp(-delta, 0, CloudWire.MaxCoin), coin, plain);
        Keys.CloudCoinChange.Set(Format(change));
        return change;
    }

    /// <summary>
    /// The server applied <paramref name="change"/> and holds <paramref name="balance"/>: that is the agreed
    /// balance now, and the machine's own is it plus whatever was earned or spent since the change was made.
    /// </summary>
    public static void Agree(Change change, long balance)
    {
        long since = Math.Max(0, Keys.TotalCoinsGame.Get()) - change.CoinThen;
        Keys.TotalCoinsGame.Set((int)Math.Clamp(balance + since, 0, int.MaxValue));
        Keys.CloudCoinAgreed.Set((int)Math.Clamp(balance, 0, int.MaxValue));
        Keys.CloudCoinChange.Set("");
    }

    /// <summary>
    /// An answer that does not confirm the change (a server that does not keep balances) can only add coins: a
    /// lower COIN from it would undo this machine's earnings.
    /// </summary>
    public static void Unconfirmed(long coin)
    {
        Keys.TotalCoinsGame.Set((int)Math.Clamp(Math.Max(Keys.TotalCoinsGame.Get(), coin), 0, int.MaxValue));
        Keys.CloudCoinChange.Set("");
    }

    static string Format(Change c) => c.Plain
        ? string.Create(CultureInfo.InvariantCulture, $"{c.Id} plain {c.CoinThen}")
        : string.Create(CultureInfo.InvariantCulture, $"{c.Id} {c.Earned} {c.Spent} {c.CoinThen}");

    static Change? Parse(string text)
    {
        var parts = text.Split(' ');
        if (parts.Length is < 3 or > 4 || !CloudWire.IsChangeId(parts[0])) return null;
        if (parts.Length == 3 && parts[1] == "plain" && Number(parts[2]) is { } coin) return new Change(parts[0], 0, 0, coin, true);
        if (parts.Length == 4 && Number(parts[1]) is { } earned && Number(parts[2]) is { } spent && Number(parts[3]) is { } then)
            return new Change(parts[0], earned, spent, then, false);
        return null;
    }

    static long? Number(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value) && value <= int.MaxValue ? value : null;
}
