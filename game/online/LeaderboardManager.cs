using System.Globalization;
using System.Text;
using Platform;
using TruckGame.State;

namespace TruckGame.Online;

/// <summary>
/// The racecourse boards, kept on this machine. A game-services client can post the same runs later; the
/// named operations are where it attaches.
/// </summary>
public static class LeaderboardManager
{
    public const string LD_Forest_Map_01 = "LD_Forest_Map_01", LD_Forest_Map_02 = "LD_Forest_Map_02",
        LD_Forest_Map_03 = "LD_Forest_Map_03", LD_Forest_Map_04 = "LD_Forest_Map_04";
    public static readonly string[] Boards = { LD_Forest_Map_01, LD_Forest_Map_02, LD_Forest_Map_03, LD_Forest_Map_04 };

    public static void Send_Forest_Map_01(long score) => SendTime(LD_Forest_Map_01, score);
    public static void Send_Forest_Map_02(long score) => SendTime(LD_Forest_Map_02, score);
    public static void Send_Forest_Map_03(long score) => SendTime(LD_Forest_Map_03, score);
    public static void Send_Forest_Map_04(long score) => SendTime(LD_Forest_Map_04, score);

    /// <summary>A bare time (seconds), as a game-services score would be: the run is kept with the chosen truck and today.</summary>
    static void SendTime(string board, long score) =>
        Post(board, new BoardEntry((int)Math.Clamp(score, 0, int.MaxValue), 0, SceneLoader.active_car, Today()));

    public static string Today() => ArchievementManager.Today().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static List<BoardEntry> Read(string board) => BestTimes.Parse(Keys.Board(board).Get());

    /// <summary>Puts a run on its board; returns its place (1 = best time), 0 when slower than the ten kept.</summary>
    public static int Post(string board, BoardEntry run)
    {
        var (list, place) = BestTimes.Add(Keys.Board(board).Get(), run);
        Keys.Board(board).Set(BestTimes.Format(list));
        Log.Info($"Best times {board}: {run.Seconds} s, total {run.Total}, place {place}");
        if (place == 1) NativeMessage.instance?.ShowMessage("NEW BEST TIME: " + run.Seconds.ToString(CultureInfo.InvariantCulture) + " s");
        return place;
    }
}
