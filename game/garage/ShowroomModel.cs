using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Trucks;

namespace TruckGame.Garage;

/// <summary>A truck's look on the showroom turntable, made the first time it is shown (so opening the showroom builds one truck, not all).</summary>
public sealed class ShowroomModel : Component
{
    public TruckDesign? design;
    public CarColorPalet? Paint { get; private set; }

    protected override void OnCreate()
    {
        if (design == null) return;
        var parts = TruckLook.Build(design, Transform);
        // Lights off in the hall: the lamps of a parked truck read as a fault.
        parts.BrakeLights.SetActive(false);
        var paint = GameObject.AddComponent<CarColorPalet>();
        paint.carBody = parts.BodyMaterial;
        paint.ColorPalet = TruckPalettes.For(design);
        paint.ApplySaved();
        Paint = paint;
        GameObject.AddComponent<Vehicle.PartBatches>();
    }
}
