using System.Numerics;
using Platform;

namespace TruckGame.Level;

/// <summary>Marks a showroom scene.</summary>
public sealed class LandSpaceManager : Component { }
