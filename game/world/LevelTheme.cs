/*
 * Holds a fixed table of looks for places, keyed by name, and derives the sky, fog and light
 * direction for a time of day from the chosen one. A caller picks a theme with Of, passes a time
 * of day to SkyAt, then hands the resulting sky to FogAt and SunDirection, so that haze and light
 * agree with what is overhead. The themes are shared instances: the variants are built as new
 * plans and the table entries keep their midday values.
 */
using System.Numerics;
using Platform;

namespace TruckGame.World;

/// <summary>The colours of a kind of place: its ground, plants and stones, and the sky it has at midday.</summary>
/// <param name="Peak">Ground colour high up (snow, pale stone).</param>
public sealed record LevelTheme(
    string Name,
    Color GrassLow, Color GrassHigh, Color Dirt, Color Sand, Color Mud, Color Bed, Color Gravel, Color Rock,
    Color Peak,
    Color Foliage, Color Foliage2, Color Trunk, Color Stone,
    string TreeStyle,
    float TreesPerHectare, float BushesPerHectare, float RocksPerHectare,
    SkyPlan Sky, FogPlan Fog, Color Ambient)
{
    /// <summary>
    /// The lookup is case-sensitive, so "Forest" gets the meadow just as an unknown name does. The
    /// "meadow" entry must stay in the table, or this fallback throws.
    /// </summary>
    public static LevelTheme Of(string name) => All.TryGetValue(name, out var t) ? t : All["meadow"];

    /// <summary>
    /// Unpacks 0xRRGGBB: each cast keeps the low eight bits after the shift, so 0x5f8a3a gives
    /// 0x5f, 0x8a and 0x3a, and bits above the lowest 24 are dropped.
    /// </summary>
    static Color C(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Elevation and azimuth are in degrees; SunDirection turns them into radians.
    /// </summary>
    static SkyPlan MakeSky(int top, int horizon, int ground, int sun, float elevation, float azimuth) =>
        new(C(top), C(horizon), C(ground), C(sun), elevation, azimuth);

    /// <summary>
    /// Arguments go by position, and the long run of colours shares one type, so two swapped values
    /// still compile and only show up as wrong colours. Each key is repeated as the theme's Name;
    /// keep the two the same.
    /// </summary>
    static readonly Dictionary<string, LevelTheme> All = new()
    {
        ["meadow"] = new("meadow", C(0x5f8a3a), C(0x86a04c), C(0x8a6a46), C(0xcdb888), C(0x4a3a2a), C(0x6e6a5e), C(0x9a948a), C(0x7d7566),
            C(0x9aaa5c), C(0x4f7a2e), C(0x6d9638), C(0x5e4630), C(0x8e8a82), "leafy", 5f, 9f, 1.2f,
            MakeSky(0x3f7fd0, 0xc4dcf0, 0x7a7264, 0xfff1dc, 52f, 35f), new FogPlan(C(0xc0d4e6), 90f, 480f), C(0x66707e)),
        ["forest"] = new("forest", C(0x3f6a2e), C(0x587a36), C(0x6e5238), C(0xbfa878), C(0x3b2e22), C(0x5a5a50), C(0x8a867c), C(0x6a665c),
            C(0x6e8446), C(0x2f5a26), C(0x3d6e2c), C(0x4e3a28), C(0x7e7a72), "pine", 26f, 14f, 2f,
            MakeSky(0x4a78b4, 0xb8cad6, 0x5e6456, 0xfff0d8, 44f, 120f), new FogPlan(C(0xa8bcc4), 60f, 380f), C(0x5a6670)),
        ["autumn"] = new("autumn", C(0x7a7a34), C(0x9a8a40), C(0x7e5a3a), C(0xc8b084), C(0x45321f), C(0x625c50), C(0x948c80), C(0x7a6e60),
            C(0xa89a5a), C(0xc0702a), C(0xa8442a), C(0x54402c), C(0x8a847a), "leafy", 14f, 10f, 1.5f,
            MakeSky(0x5a86c0, 0xe2d4bc, 0x7a6a58, 0xffe2b8, 30f, 250f), new FogPlan(C(0xd8c8b0), 70f, 420f), C(0x6e6660)),
        ["alpine"] = new("alpine", C(0x56743e), C(0x74845a), C(0x75644e), C(0xc8bc98), C(0x3e3428), C(0x686a68), C(0x9e9e98), C(0x80807c),
            C(0xeef0f2), C(0x2e5232), C(0x3c6440), C(0x4a3a2c), C(0x909090), "pine", 10f, 6f, 4f,
            MakeSky(0x2f6ad0, 0xcfe0f4, 0x6e747a, 0xffffff, 58f, 200f), new FogPlan(C(0xcddced), 120f, 620f), C(0x6e7888)),
        ["desert"] = new("desert", C(0xd2b27a), C(0xdcbc84), C(0xb08454), C(0xe2c48c), C(0x6a4a30), C(0x8a7a62), C(0xb0a088), C(0xb87a4e),
            C(0xe8cc98), C(0x6e8a3a), C(0x7e9a44), C(0x6a5a3a), C(0xb48a64), "cactus", 0.8f, 2f, 1.5f,
            MakeSky(0x4a8ad8, 0xf0dcb8, 0xc0a07a, 0xfff4d8, 64f, 160f), new FogPlan(C(0xeedcc0), 110f, 600f), C(0x80746a)),
        ["canyon"] = new("canyon", C(0xb4704a), C(0xc88a5a), C(0x9a6240), C(0xd8b080), C(0x5a3826), C(0x7a6456), C(0xa8907a), C(0xa85a3a),
            C(0xd8a070), C(0x6a7a3a), C(0x80883e), C(0x5e4632), C(0xa86a48), "dead", 0.8f, 3f, 5f,
            MakeSky(0x4b82cc, 0xf2cfa6, 0xa0684a, 0xffe8c8, 40f, 290f), new FogPlan(C(0xe8c8a8), 100f, 560f), C(0x806a64)),
        ["quarry"] = new("quarry", C(0x9a9078), C(0x86886a), C(0x8a7e6a), C(0xc4b896), C(0x4a4034), C(0x6a6a66), C(0xa4a29c), C(0x8c8880),
            C(0xb0aca2), C(0x4e6a34), C(0x5e7a3c), C(0x54443a), C(0x98968e), "pine", 1.5f, 4f, 6f,
            MakeSky(0x6a8cb8, 0xd0d6dc, 0x8a8880, 0xfff6e8, 48f, 60f), new FogPlan(C(0xc8ccd0), 70f, 420f), C(0x707478)),
        ["swamp"] = new("swamp", C(0x4e5a2e), C(0x5e6a34), C(0x5a4a32), C(0xaaa078), C(0x2e261c), C(0x3e4236), C(0x7a786e), C(0x5e5a50),
            C(0x6a7040), C(0x4a5a2a), C(0x5a5e30), C(0x3e3428), C(0x6e6a60), "dead", 9f, 20f, 1f,
            MakeSky(0x6a7e88, 0xaab4a8, 0x4e5446, 0xe8e4cc, 26f, 330f), new FogPlan(C(0x9ea894), 25f, 220f), C(0x5e665c)),
        ["savanna"] = new("savanna", C(0xa8a04a), C(0xbcaa58), C(0x9a6e44), C(0xd8c08a), C(0x503a26), C(0x7a7060), C(0xaa9e88), C(0x947a60),
            C(0xc4b46a), C(0x5e7a2a), C(0x748a34), C(0x5a4632), C(0x9a8a78), "acacia", 2.5f, 8f, 1f,
            MakeSky(0x4f8ed6, 0xf4e0b0, 0xa08a60, 0xfff0cc, 36f, 100f), new FogPlan(C(0xf0e0c0), 120f, 620f), C(0x7a7466)),
    };

    /// <summary>The sky at another time of day: "morning", "evening", "overcast" or "day".</summary>
    public SkyPlan SkyAt(string timeOfDay, float azimuthJitter)
    {
        // The jitter goes in before the time of day is chosen, so all the variants carry it. It
        // can push an azimuth past a full turn (330 + 40 = 370), hence the wrap.
        var s = Sky with { SunAzimuth = MathUtil.WrapSigned(Sky.SunAzimuth + azimuthJitter) };
        // Top and horizon are only blended part of the way, so a theme stays recognisable, while
        // sun colour and elevation are replaced outright: the desert's 64 degrees becomes 14 in
        // the evening. An unknown name gives the midday sky.
        return timeOfDay switch
        {
            "morning" => s with
            {
                Top = Color.Lerp(s.Top, C(0x6a8ec8), 0.4f), Horizon = Color.Lerp(s.Horizon, C(0xf6d6b8), 0.55f),
                Sun = C(0xffe0c0), SunElevation = 22f,
            },
            "evening" => s with
            {
                Top = Color.Lerp(s.Top, C(0x4a5a98), 0.5f), Horizon = Color.Lerp(s.Horizon, C(0xf4b080), 0.6f),
                Sun = C(0xffc890), SunElevation = 14f,
            },
            "overcast" => s with
            {
                Top = Color.Lerp(s.Top, C(0x8a96a2), 0.7f), Horizon = Color.Lerp(s.Horizon, C(0xc4c8cc), 0.7f),
                Sun = C(0xd8dade), SunElevation = 60f,
            },
            _ => s,
        };
    }

    /// <summary>
    /// Pass the sky returned by SkyAt for the same time of day; with the theme's own Sky the fog
    /// would keep its midday tint.
    /// </summary>
    public FogPlan FogAt(string timeOfDay, SkyPlan sky)
    {
        float near = Fog.Start, far = Fog.End;
        // Halfway to the horizon colour, so distant ground fades towards the sky behind it.
        var colour = Color.Lerp(Fog.Color, sky.Horizon, 0.5f);
        // Overcast draws the fog closer: the meadow's 90 to 480 becomes 54 to 336.
        if (timeOfDay == "overcast") { near *= 0.6f; far *= 0.7f; }
        return new FogPlan(colour, near, far);
    }

    /// <summary>Where the sunlight travels, from a sky's elevation and azimuth.</summary>
    public static Vector3 SunDirection(SkyPlan sky)
    {
        float el = sky.SunElevation * MathUtil.Deg2Rad, az = sky.SunAzimuth * MathUtil.Deg2Rad;
        // Azimuth 0 points to +Z and 90 to +X, the same convention as PathLine.YawAt. At elevation
        // 90 the vector is straight up, (0, 1, 0).
        var toSun = new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
        // Negated because light travels away from the sun: a sun overhead gives (0, -1, 0).
        return Vector3.Normalize(-toSun);
    }
}
