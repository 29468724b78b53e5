namespace TruckGame;

/// <summary>Physics layers of the game.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>The player's truck: its wheels' rays ignore it.</summary>
    public const int Vehicle = 8;
    public const int Triggers = 9;
    /// <summary>The invisible walls at the world's edge: they stop trucks but not the chase camera's sight.</summary>
    public const int Edge = 10;
    public const int VehicleMask = 1 << Vehicle;
    public const int GroundMask = ~(1 << Vehicle) & ~(1 << Triggers);
    /// <summary>What blocks the chase camera's view: the ground and props, not the world's edge walls.</summary>
    public const int SightMask = GroundMask & ~(1 << Edge);
}
