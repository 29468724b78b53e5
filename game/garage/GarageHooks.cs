using Platform;

namespace TruckGame.Garage;

/// <summary>A truck's paint palette in the showroom.</summary>
public sealed partial class CarColorPalet : Component
{
}
