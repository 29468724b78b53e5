using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Vehicle;
using TruckGame.World;

namespace TruckGame.Level;

/// <summary>A ground of its own level file, built the first time it is shown.</summary>
public sealed class GroundSlot : Component
{
    public string file = "";
    /// <summary>Whether entering the finish volume ends the run (training) or the arch is only a landmark.</summary>
    public bool finishLine;
    /// <summary>A start line that raises its event (timed grounds), and what to wire once the ground stands.</summary>
    public bool startLine;
    public Action<BuiltLevel>? built;
    public LevelData? Data { get; private set; }
    public BuiltLevel? Built { get; private set; }
    public string? Error { get; private set; }

    public string FilePath => Path.Combine(LevelFile.Folder, file);

    protected override void OnCreate()
    {
        var result = LevelFile.Load(FilePath);
        if (!result.Ok)
        {
            Error = result.Error;
            Log.Error(Scenes.ActiveName + ": " + result.Error + "; the scene goes on without this ground");
            Notices.Show("The ground " + file + " could not be loaded: " + result.Error);
            return;
        }
        Data = result.Data!;
        using (Engine.Current.DeferCreation())
        {
            Built = LevelBuilder.Build(Data, Transform);
            RescueGear.Place(Built);
        }
        GameObject.AddComponent<SoftGround>().Attach(Built.Terrain, GameObject.GetComponentInChildren<TerrainLod>());
        LevelBuilder.ApplyAtmosphere(Data);
        Log.Info($"Ground \"{Data.Name}\" built in {Built.BuildMilliseconds:0} ms");
        if (startLine) Built.Start.GameObject.AddComponent<StartDedect>().mask = Layers.VehicleMask;
        if (finishLine)
        {
            var finish = Built.Finish.GameObject.AddComponent<FinishDedect>();
            finish.mask = Layers.VehicleMask;
            finish.mainPath = !startLine;
        }
        built?.Invoke(Built);
    }
}
