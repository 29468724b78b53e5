using Platform;
using TruckGame.Level;

namespace TruckGame.Vehicle;

/// <summary>Keeps the bonnet view's own bonnet in the paint of the truck being driven (the palette may change it).</summary>
public sealed class BonnetStripPaint : Component
{
    public Material? paint;
    GameObject? truck;
    MeshRenderer? body;

    protected override void OnLateUpdate()
    {
        if (paint == null) return;
        var car = LevelCarLoader.Instance?.ActiveCar;
        if (car == null || car.IsDestroyed) return;
        if (car != truck || body == null || body.GameObject.IsDestroyed)
        {
            truck = car;
            body = car.Transform.Find("Body")?.GameObject.GetComponent<MeshRenderer>();
        }
        var colour = body?.Material?.Color;
        if (colour is { } c && c != paint.Color) paint.Color = c;
    }
}
