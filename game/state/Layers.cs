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
    /// <summary>Shapes only the chase camera sees (treetops, far trunks): nothing collides with them or drives on them.</summary>
    public const int Foliage = 11;
    public const int VehicleMask = 1 << Vehicle;
    public const int FoliageMask = 1 << Foliage;
    public const int GroundMask = ~(1 << Vehicle) & ~(1 << Triggers) & ~FoliageMask;
    /// <summary>What blocks the chase camera's view: the ground, props and treetops, not the world's edge walls.</summary>
    public const int SightMask = (GroundMask | FoliageMask) & ~(1 << Edge);
}
