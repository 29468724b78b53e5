using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Garage;

/// <summary>
/// One of the garage's per-truck displays (a truck with ordinary or with chained tyres). Showing it puts that
/// truck at the start of the garage's set; the garage shows and hides these as the present truck changes.
/// </summary>
public sealed class CarDisplaySlot : Component
{
    public int carIndex;
    public bool chained;
    public GarageDisplay? display;

    protected override void OnEnable() => (display ?? GetComponentInParent<GarageDisplay>())?.Show(carIndex, chained);
}
