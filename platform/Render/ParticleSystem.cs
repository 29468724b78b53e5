/*
 * Simulates particles in parallel arrays where slots 0 to count-1 are live and one index means the
 * same particle in each array. OnUpdate first emits what the rate owes, then ages and moves the
 * live ones, filling a dead slot from the end, so an index may mean another particle after an
 * update. Stopping only ends the timed emission: live particles carry on, and Emit still works.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Simple camera-facing particles (spray, dust, smoke). Simulated on the CPU in fixed arrays, so emitting
/// and ageing allocate nothing; the backend draws the live ones as soft round billboards.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const int Capacity = 512;

    readonly Vector3[] position = new Vector3[Capacity];
    readonly Vector3[] velocity = new Vector3[Capacity];
    readonly float[] age = new float[Capacity];
    readonly float[] life = new float[Capacity];
    readonly float[] size = new float[Capacity];
    int count;
    /// <summary>
    /// Fraction of a particle carried between updates. At Rate 40 and a 0.02 s step, 0.8 is owed:
    /// the first update emits none, the second reaches 1.6, emits one and keeps 0.6.
    /// </summary>
    float emitDebt;
    /// <summary>
    /// Must stay non-zero, since the xorshift in Next01 would return zero forever.
    /// </summary>
    uint seed = 0x9E3779B9u;

    public bool Playing { get; private set; }
    /// <summary>Particles a second while playing.</summary>
    public float Rate { get; set; } = 40f;
    public float Speed { get; set; } = 3f;
    /// <summary>Cone half-angle of the launch direction around the object's up, in degrees.</summary>
    public float Spread { get; set; } = 25f;
    public float Lifetime { get; set; } = 1.2f;
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.9f;
    public Color StartColor { get; set; } = new(120, 90, 60, 200);
    public Color EndColor { get; set; } = new(120, 90, 60, 0);
    public Vector3 Gravity { get; set; } = new(0, -6f, 0);
    /// <summary>Launch direction in the object's space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Velocity added to each new particle, in world space (the truck's motion).</summary>
    public Vector3 InheritVelocity { get; set; }

    public int Count => count;
    public Vector3 GetPosition(int i) => position[i];
    public float GetSize(int i) => MathUtil.Lerp(StartSize, EndSize, age[i] / life[i]);
    public Color GetColor(int i) => Color.Lerp(StartColor, EndColor, age[i] / life[i]);

    public void Play() => Playing = true;
    public void Stop() => Playing = false;
    public void Clear() { count = 0; emitDebt = 0f; }

    public void Emit(int n)
    {
        var origin = Transform.Position;
        var dir = Vector3.Normalize(Transform.TransformDirection(Direction));
        // At capacity the remainder is dropped, not owed later.
        for (int k = 0; k < n && count < Capacity; k++)
        {
            int i = count++;
            position[i] = origin;
            // Speed varies by 0.7 to 1.3, so 3 gives 2.1 to 3.9 before the inherited velocity is
            // added.
            velocity[i] = Jitter(dir) * Speed * (0.7f + 0.6f * Next01()) + InheritVelocity;
            age[i] = 0f;
            life[i] = Lifetime * (0.75f + 0.5f * Next01());
            size[i] = StartSize;
        }
    }

    protected internal override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (Playing)
        {
            emitDebt += Rate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
        }
        var g = Gravity * dt;
        for (int i = 0; i < count; i++)
        {
            age[i] += dt;
            if (age[i] >= life[i])
            {
                count--;
                position[i] = position[count]; velocity[i] = velocity[count];
                age[i] = age[count]; life[i] = life[count]; size[i] = size[count];
                // Revisits this slot, which now holds the former last particle, not yet aged in
                // this pass.
                i--;
                continue;
            }
            velocity[i] += g;
            position[i] += velocity[i] * dt;
        }
    }

    Vector3 Jitter(Vector3 dir)
    {
        float s = MathF.Tan(Spread * MathUtil.Deg2Rad);
        // A direction near vertical is crossed with X instead, as a near-zero product with Y could
        // not be normalized reliably.
        var side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, dir);
        var v = dir + (side * (Next01() * 2f - 1f) + up * (Next01() * 2f - 1f)) * s;
        return Vector3.Normalize(v);
    }

    float Next01()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        // The low 24 bits fit a float exactly, so the result is below 1.
        return (seed & 0xFFFFFF) / 16777216f;
    }
}
