using Platform;
using TruckGame.Modes;
using TruckGame.Online;
using TruckGame.Trucks;

namespace TruckGame.SceneBuilders;

/// <summary>The ghost's truck: the recorded truck's look alone (no body, collider or sound), in one pale see-through paint.</summary>
public static class GhostTruck
{
    public static readonly Color Paint = new(170, 215, 255, 96);

    internal static GhostCar Build(GhostRun run)
    {
        var design = TruckCatalog.Find(run.Truck) ?? TruckCatalog.All[0];
        var root = new GameObject("Ghost " + design.Name);
        var parts = TruckLook.Build(design, root.Transform, separateAxles: true);
        var material = new Material(Paint) { Transparent = true };
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Material = material;
        // Lamps show through the ghost's glass as solid light otherwise; the lit look of the truck is the player's.
        parts.Headlights.SetActive(false);
        parts.BrakeLights.SetActive(false);
        // Springs and axles sit under the body: through a see-through body they are clutter, and each is a draw of the transparent pass.
        foreach (var t in parts.Springs) t.GameObject.SetActive(false);
        foreach (var t in parts.Axles) t.GameObject.SetActive(false);
        var ghost = root.AddComponent<GhostCar>();
        ghost.run = run;
        ghost.wheels = parts.WheelVisuals.Select(v => v.Transform).ToArray();
        ghost.steers = Enumerable.Range(0, ghost.wheels.Length).Select(i => design.IsSteered(design.WheelOf(i).Axle)).ToArray();
        ghost.Place(0f);
        return ghost;
    }
}
