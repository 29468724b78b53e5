using System.Numerics;

namespace Platform;

/// <summary>
/// Ground beyond the colliders: soil that gives way under a loaded wheel, and standing water. The game sets one
/// on <see cref="PhysicsWorld.SoftGround"/>; wheels ask it once per engine step, inside the physics step.
/// </summary>
public interface ISoftGround
{
    /// <summary>
    /// A grounded wheel presses on the hard surface the ray found. False where that surface is firm: the wheel
    /// then behaves as it would without soft ground.
    /// </summary>
    bool Press(in SoilContact contact, out SoilResponse response);

    /// <summary>Height of the water surface at (x, z), NaN where there is none.</summary>
    float WaterSurface(float x, float z);
}

/// <summary>What a wheel tells the soil about its contact.</summary>
public struct SoilContact
{
    /// <summary>Where the ray met the hard surface, and that surface's normal.</summary>
    public Vector3 Point, Normal;
    /// <summary>The tyre's rolling direction on the ground.</summary>
    public Vector3 Forward;
    /// <summary>Tag of the collider under the tyre.</summary>
    public string Tag;
    /// <summary>Load on the tyre in the last step, N.</summary>
    public float Load;
    public float Radius, Width;
    /// <summary>Ground speed along <see cref="Forward"/> and the tyre's rim speed, m/s.</summary>
    public float Speed, RimSpeed;
    /// <summary>How far the rim has turned, m, so a tread pattern can repeat along the print.</summary>
    public float RimTravel;
    /// <summary>Sinkage of the last step, m (a starting guess), and the compaction resistance then, N.</summary>
    public float LastSinkage, LastCompaction;
    public float Dt;
    public bool Chains;
}

/// <summary>What the soil does to a wheel this step.</summary>
public struct SoilResponse
{
    /// <summary>How far below the hard surface the tyre's lowest point stands, m; negative on a berm above it.</summary>
    public float Sinkage;
    /// <summary>Force against the wheel's travel over the ground, N (compaction and bulldozing).</summary>
    public float Resistance;
    /// <summary>The part of <see cref="Resistance"/> from pressing the soil down, N.</summary>
    public float Compaction;
    /// <summary>Longitudinal grip the soil adds to the tyre's own, N at full slip (a chain biting into it).</summary>
    public float Shear;
}
