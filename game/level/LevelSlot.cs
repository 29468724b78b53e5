using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Vehicle;
using TruckGame.World;

namespace TruckGame.Level;

/// <summary>One level of "Game": reads and checks its file and builds its ground and objects the first time it is shown.</summary>
public sealed class LevelSlot : Component
{
    public int index;
    /// <summary>The HUD's clock, started when a timed level is built.</summary>
    public Timer_Script? countdown;
    public LevelData? Data { get; private set; }
    public BuiltLevel? Built { get; private set; }
    /// <summary>Tow spots, anchors and deliveries placed on the level, when it has any.</summary>
    public RescueParts? Rescue { get; private set; }
    public string? Error { get; private set; }

    protected override void OnCreate()
    {
        var result = LevelFile.Load(index);
        if (!result.Ok)
        {
            Error = result.Error;
            // The level HUD tells the player, with the level it shows instead.
            Log.Error("Game: " + result.Error + "; the game goes on without this level");
            return;
        }
        Data = result.Data!;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using (Engine.Current.DeferCreation())
        {
            Built = LevelBuilder.Build(Data, Transform);
            Rescue = RescueGear.Place(Built);
        }
        GameObject.AddComponent<SoftGround>().Attach(Built.Terrain, GameObject.GetComponentInChildren<TerrainLod>());
        LevelBuilder.ApplyAtmosphere(Data);
        Log.Info($"Level {index} \"{Data.Name}\" built in {sw.Elapsed.TotalMilliseconds:0} ms");
        Built.Start.GameObject.AddComponent<StartDedect>().mask = Layers.VehicleMask;
        var finish = Built.Finish.GameObject.AddComponent<FinishDedect>();
        finish.mask = Layers.VehicleMask;
        if (Data.Timed) countdown?.StartCountdown(Data.CountdownSeconds);
    }
}
