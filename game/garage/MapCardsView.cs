using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Modes;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>The maps page: each racecourse map's card shows its best three runs, read afresh each time the page opens.</summary>
public sealed class MapCardsView : Component
{
    public BestTimesView[] boards = Array.Empty<BestTimesView>();

    protected override void OnEnable()
    {
        for (int i = 0; i < boards.Length && i < RacecourseMaps.All.Length; i++) boards[i].Show(RacecourseMaps.All[i].Board);
    }

    public static void Open(RaceMap map) => SceneLoader.OpenLevelName(map.Scene);
}
