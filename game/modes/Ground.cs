using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>What counts as the ground a load must not touch.</summary>
public static class Ground
{
    public const string Tag = World.LevelNames.Ground;

    /// <summary>
    /// The land itself: the level builder tags plain ground "ground", and a load lying in sand, mud, water or
    /// gravel is on the ground just the same.
    /// </summary>
    public static bool Is(GameObject go) =>
        go.Tag == Tag || Array.IndexOf(World.LevelNames.SurfaceTags, go.Tag) >= 0;
}
