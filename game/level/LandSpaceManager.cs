using System.Numerics;
using Platform;
using TruckGame.Garage;
using TruckGame.State;
using TruckGame.Vehicle;

namespace TruckGame.Level;

/// <summary>Marks a showroom scene.</summary>
public sealed class LandSpaceManager : Component { }
