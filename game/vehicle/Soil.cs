namespace TruckGame.Vehicle;

/// <summary>
/// How one kind of soft ground answers a tyre. The pressure–sinkage law is Bekker's, p = (k_c / b + k_φ) · z^n,
/// with b the tyre width; the shear limit is Mohr–Coulomb, τ_max = c + σ · tan φ, built up with slip after
/// Janosi–Hanamoto, τ = τ_max · (1 − e^(−j / K)). Soil values are measured field values as tabulated in
/// J. Y. Wong, Theory of Ground Vehicles (4th ed., 2008), Table 2.3. What is the game's own choice sits in the
/// last group of fields and is named for what it does.
/// </summary>
public sealed record Soil(
    string Name,
    /// <summary>Exponent of sinkage, n.</summary>
    float N,
    /// <summary>Cohesive modulus k_c, kN/m^(n+1).</summary>
    float Kc,
    /// <summary>Frictional modulus k_φ, kN/m^(n+2).</summary>
    float Kphi,
    /// <summary>Cohesion c, kPa.</summary>
    float Cohesion,
    /// <summary>Angle of internal friction φ, degrees.</summary>
    float FrictionAngle,
    /// <summary>Shear deformation modulus K, m.</summary>
    float ShearModulus,
    /// <summary>Depth of the soft layer over firm ground, m: no tyre sinks deeper.</summary>
    float Depth,
    /// <summary>
    /// Share of the compaction resistance the soil law gives that reaches the truck. A measured soil's full
    /// resistance would stop every truck on the mud's tyre grip (a tenth of the load); the game keeps the law's
    /// shape and scales its size to a budget: road tyres in deep mud crawl, chains have a margin.
    /// </summary>
    float ResistanceShare,
    /// <summary>
    /// Bulldozing at the tyre's front: force = this × width × sinkage × speed, N (N·s/m³). It grows with speed
    /// no faster than that, so a truck that reaches a mud hole at speed is slowed hard but carries on a while.
    /// </summary>
    float Bulldoze,
    /// <summary>
    /// Depth a spinning tyre digs per metre of slip beyond <see cref="SoilField.DigFreeSlip"/>, m/m (chains dig
    /// <see cref="ChainDig"/> of it).
    /// </summary>
    float DigRate,
    float ChainDig,
    /// <summary>Share of the soil's shear strength under the tyre that chains add to the drive.</summary>
    float ChainBite,
    /// <summary>
    /// Share of the soil's shear strength a plain tyre's tread adds to the drive while it grips; it fades as the
    /// tyre spins (see <see cref="SoilField.RoadBiteGoneSlip"/>), so torque at a slow wheel pays off and a wheel
    /// spun flat out only digs.
    /// </summary>
    float RoadBite,
    /// <summary>Share of the pressed-down volume that rises beside the rut, and the highest such berm, m.</summary>
    float BermShare,
    float BermMax,
    /// <summary>How much darker a rut is than the ground round it, at full depth (0 = not at all).</summary>
    float RutDarkening)
{
    /// <summary>Elastic stiffness of soil under reloading, Pa/m: 10^8–10^9 in soil contact models.</summary>
    public const float ElasticStiffness = 2e8f;

    /// <summary>
    /// Deep soft mud: wet sandy loam, 32 % moisture (Hanamoto): n 0.5, k_c 0.77, k_φ 51.91, c 5.17 kPa, φ 11°,
    /// K 0.02 m, unscaled. The starter truck's wheel (3.4 kN, 0.3 m wide, 0.84 m across) sinks about 0.27 m.
    /// The bites are a fifth of the soil's strength for a plain tread that grips and about a third for chains:
    /// at an eighth and a fifth, low range crept up a 3° rise at 0.7 m/s against full throttle's 0.34 m/s, too
    /// close for a mud hole to tell the two apart; now at 1.6 m/s against the same 0.34 (a tyre spun flat out gets
    /// no bite either way), and chains stay well ahead of both (3.2 m/s then, 5 m/s now).
    /// </summary>
    public static readonly Soil DeepMud = new("deep mud", 0.5f, 0.77f, 51.91f, 5.17f, 11f, 0.02f,
        Depth: 0.4f, ResistanceShare: 0.15f, Bulldoze: 950f, DigRate: 0.006f, ChainDig: 0.4f, ChainBite: 0.32f, RoadBite: 0.2f,
        BermShare: 0.35f, BermMax: 0.1f, RutDarkening: 0.6f);

    /// <summary>
    /// Loose sand: dry sand (LLL): n 1.1, k_c 0.99, k_φ 1528.43, c 1.04 kPa, φ 28°, K 0.02 m, unscaled. The
    /// starter truck's wheel sinks about 0.07 m.
    /// </summary>
    public static readonly Soil LooseSand = new("loose sand", 1.1f, 0.99f, 1528.43f, 1.04f, 28f, 0.02f,
        Depth: 0.3f, ResistanceShare: 0.55f, Bulldoze: 900f, DigRate: 0.003f, ChainDig: 0.6f, ChainBite: 0.05f, RoadBite: 0f,
        BermShare: 0.5f, BermMax: 0.08f, RutDarkening: 0.25f);

    /// <summary>
    /// Firm gravel: LETE sand, a dense graded soil: n 0.79, k_c 102, k_φ 5301, c 1.3 kPa, φ 31.1°, K 0.012 m,
    /// unscaled. A wheel presses in about a centimetre.
    /// </summary>
    public static readonly Soil FirmGravel = new("firm gravel", 0.79f, 102f, 5301f, 1.3f, 31.1f, 0.012f,
        Depth: 0.05f, ResistanceShare: 0.25f, Bulldoze: 0f, DigRate: 0.0005f, ChainDig: 1f, ChainBite: 0f, RoadBite: 0f,
        BermShare: 0.2f, BermMax: 0.02f, RutDarkening: 0.12f);

    /// <summary>Bekker's modulus for a contact of width b (m), in Pa/m^n.</summary>
    public float Modulus(float width) => (Kc / width + Kphi) * 1000f;

    public float TanFriction => MathF.Tan(FrictionAngle * MathF.PI / 180f);
}
