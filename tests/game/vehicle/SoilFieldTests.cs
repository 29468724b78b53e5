using System.Numerics;
using Platform;
using TruckGame.Vehicle;

namespace GameTests.Vehicle;

/// <summary>A tyre on the soil field, checked against Bekker's pressure–sinkage law worked out independently.</summary>
public class SoilFieldTests
{
    static SoilField Field(Soil soil) => new(40f, 40f, 2f, (x, z) => soil, 400);

    static SoilContact Tyre(float load, float x = 10f, float z = 10f, float speed = 0f, bool chains = false) => new()
    {
        Point = new Vector3(x, 0f, z), Normal = Vector3.UnitY, Forward = Vector3.UnitZ, Tag = "ice",
        Load = load, Radius = 0.42f, Width = 0.3f, Speed = speed, RimSpeed = speed, Dt = 0.01f, Chains = chains,
    };

    /// <summary>
    /// Load a rigid wheel of radius r and width b carries at sinkage z on virgin soil, by integrating
    /// p = k · (z − (r − √(r² − x²)))^n over the contact: both halves standing, the front half rolling.
    /// </summary>
    static float BekkerLoad(Soil soil, float r, float b, float z, bool rolling)
    {
        float k = soil.Modulus(b), sum = 0f;
        const int steps = 4000;
        float dx = 2f * r / steps;
        for (int i = 0; i < steps; i++)
        {
            float x = -r + (i + 0.5f) * dx;
            if (rolling && x < 0f) continue;
            float depth = z - (r - MathF.Sqrt(r * r - x * x));
            if (depth > 0f) sum += k * MathF.Pow(depth, soil.N) * b * dx;
        }
        return sum;
    }

    static float BekkerSinkage(Soil soil, float load, bool rolling)
    {
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 60; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (BekkerLoad(soil, 0.42f, 0.3f, mid, rolling) > load) hi = mid; else lo = mid;
        }
        return 0.5f * (lo + hi);
    }

    public static TheoryData<string, float> StaticCases => new()
    {
        { "deep mud", 1500f }, { "deep mud", 3400f }, { "loose sand", 3400f }, { "loose sand", 8000f }, { "firm gravel", 8000f },
    };

    static Soil Named(string name) => new[] { Soil.DeepMud, Soil.LooseSand, Soil.FirmGravel }.Single(s => s.Name == name);

    [Theory]
    [MemberData(nameof(StaticCases))]
    public void A_standing_wheel_sinks_to_the_depth_of_Bekkers_law_and_stays_there(string soilName, float load)
    {
        var soil = Named(soilName);
        var field = Field(soil);
        var c = Tyre(load);
        float first = field.Press(soil, c).Sinkage;
        for (int i = 0; i < 20; i++)
        {
            var r = field.Press(soil, c);
            c.LastSinkage = r.Sinkage;
        }
        float expected = BekkerSinkage(soil, load, rolling: false);
        // The field samples the tyre on cells a sixth of a metre across: within 15 % of the continuous law.
        Assert.InRange(first, expected * 0.85f, expected * 1.15f);
        // Standing still only reloads what was pressed: it does not work its way down.
        Assert.InRange(c.LastSinkage, first - 0.002f, first + 0.002f);
    }

    /// <summary>Rolls a tyre 4 m along z at 1 m/s; returns the sinkage and compaction resistance over its last metre.</summary>
    static (float Sinkage, float Resistance) Roll(SoilField field, Soil soil, float load, float x = 10f, bool chains = false)
    {
        var c = Tyre(load, x, 8f, 1f, chains);
        float sink = 0f, resist = 0f;
        int counted = 0;
        for (int i = 0; i < 400; i++)
        {
            c.Point.Z = 8f + i * 0.01f;
            c.RimTravel = c.Point.Z;
            var r = field.Press(soil, c);
            c.LastSinkage = r.Sinkage;
            c.LastCompaction = r.Compaction;
            if (i < 300) continue;
            sink += r.Sinkage;
            resist += r.Compaction / soil.ResistanceShare;
            counted++;
        }
        return (sink / counted, resist / counted);
    }

    [Theory]
    [InlineData("deep mud", 3400f)]
    [InlineData("loose sand", 3400f)]
    public void A_rolling_wheel_sinks_and_resists_as_the_rigid_wheel_formulas_give(string soilName, float load)
    {
        var soil = Named(soilName);
        var (sinkage, resistance) = Roll(Field(soil), soil, load);
        // Rigid wheel on virgin soil: z0 = [3W / ((3 − n)(k_c + b·k_φ)√D)]^(2/(2n+1)), R_c = b·k·z0^(n+1)/(n+1).
        float w = load / 1000f, b = 0.3f, d = 0.84f, n = soil.N;
        float z0 = MathF.Pow(3f * w / ((3f - n) * (soil.Kc + b * soil.Kphi) * MathF.Sqrt(d)), 2f / (2f * n + 1f));
        float rc = b * soil.Modulus(b) * MathF.Pow(z0, n + 1f) / (n + 1f);
        // The closed forms assume a shallow rut; a height field agrees within a few tens of percent.
        Assert.InRange(sinkage, z0 * 0.8f, z0 * 1.3f);
        Assert.InRange(resistance, rc * 0.7f, rc * 1.6f);
        // An independent integration of the front half agrees more closely still.
        Assert.InRange(sinkage, BekkerSinkage(soil, load, rolling: true) * 0.85f, BekkerSinkage(soil, load, rolling: true) * 1.2f);
    }

    [Fact]
    public void A_second_pass_in_the_same_rut_sinks_less_and_meets_less_resistance()
    {
        var soil = Soil.DeepMud;
        var field = Field(soil);
        var first = Roll(field, soil, 3400f);
        float rut = field.SinkUnder(10f, 11.5f);
        var second = Roll(field, soil, 3400f);
        float deeper = field.SinkUnder(10f, 11.5f) - rut;
        Assert.True(deeper < 0.5f * rut, $"the second pass deepened the rut by {deeper:0.000} m of {rut:0.000} m");
        Assert.True(second.Resistance < 0.75f * first.Resistance, $"resistance {first.Resistance:0} N, then {second.Resistance:0} N");
    }

    [Fact]
    public void Soil_pushed_down_rises_in_low_berms_beside_the_rut_and_nowhere_under_it()
    {
        var soil = Soil.DeepMud;
        var field = Field(soil);
        Roll(field, soil, 3400f);
        int j = (int)(11.5f / field.Cell), centre = (int)(10f / field.Cell);
        float under = field.SinkAt(centre, j), highest = 0f;
        for (int i = centre - 4; i <= centre + 4; i++) highest = MathF.Min(highest, field.SinkAt(i, j));
        Assert.True(under > 0.1f);
        Assert.InRange(-highest, 0.005f, soil.BermMax);
    }

    [Fact]
    public void Chained_tyres_leave_cross_links_in_the_print_and_plain_ones_a_smooth_track()
    {
        var soil = Soil.DeepMud;
        int Links(bool chains)
        {
            var field = Field(soil);
            Roll(field, soil, 3400f, chains: chains);
            int links = 0;
            int centre = (int)(10f / field.Cell);
            for (int j = (int)(8.5f / field.Cell); j < (int)(11.5f / field.Cell); j++)
                if ((field.PrintAt(centre, j) & SoilField.PrintLink) != 0) links++;
            return links;
        }
        Assert.Equal(0, Links(false));
        Assert.InRange(Links(true), 4, 14);
    }

    [Theory]
    // A slow wheel turning a little faster than it travels bites with its tread; spun flat out it bites nothing,
    // while chains bite at any slip and harder.
    [InlineData(false, 2f, true)]
    [InlineData(false, 26f, false)]
    [InlineData(true, 2f, true)]
    [InlineData(true, 26f, true)]
    public void A_tyre_in_deep_mud_adds_the_soils_shear_to_its_drive_while_it_grips(bool chains, float rimSpeed, bool bites)
    {
        var soil = Soil.DeepMud;
        var field = Field(soil);
        var c = Tyre(3400f, speed: 1f, chains: chains);
        c.RimSpeed = rimSpeed;
        SoilResponse r = default;
        for (int i = 0; i < 5; i++) { r = field.Press(soil, c); c.LastSinkage = r.Sinkage; }
        if (!bites) { Assert.Equal(0f, r.Shear); return; }
        // Mohr–Coulomb over a contact no larger than the tyre's width times its diameter, fully built up with slip.
        float share = chains ? soil.ChainBite : soil.RoadBite;
        float friction = 3400f * MathF.Tan(11f * MathF.PI / 180f), cohesion = 5170f * 0.3f * 0.84f;
        Assert.InRange(r.Shear, 0.95f * share * friction, share * (friction + cohesion));
    }

    [Fact]
    public void A_spinning_tyre_digs_itself_in_and_chains_dig_less()
    {
        var soil = Soil.DeepMud;
        float Dug(bool chains)
        {
            var field = Field(soil);
            var c = Tyre(3400f, chains: chains);
            c.RimSpeed = 10f;
            for (int i = 0; i < 200; i++) c.LastSinkage = field.Press(soil, c).Sinkage;
            return c.LastSinkage;
        }
        float plain = Dug(false), chained = Dug(true), standing = BekkerSinkage(soil, 3400f, rolling: false);
        // Two seconds at 10 m/s of slip, 3 m/s of it free: 0.006 m per metre of slip, chains 0.4 of it.
        Assert.InRange(plain - standing, 0.07f, 0.1f);
        Assert.InRange(chained - standing, 0.02f, 0.045f);
        Assert.True(plain <= soil.Depth + 1e-4f);
    }

    [Fact]
    public void Near_the_edge_of_a_patch_the_soft_layer_is_thinner_so_a_rut_runs_out_up_a_slope()
    {
        var soil = Soil.DeepMud;
        // The layer thins out over the last 2.5 m before firm ground at x = 10.
        var field = new SoilField(40f, 40f, 2f, (x, z) => x < 10f ? soil : null, 400, (x, z) => Math.Clamp((10f - x) / 2.5f, 0f, 1f));
        float Dug(float x)
        {
            var c = Tyre(3400f, x: x);
            c.RimSpeed = 25f;
            for (int i = 0; i < 400; i++) c.LastSinkage = field.Press(soil, c).Sinkage;
            return c.LastSinkage;
        }
        float inside = Dug(4f), halfway = Dug(8.75f), edge = Dug(9.6f);
        // A tyre spinning on the spot digs out the middle of its contact down to the layer's floor: 0.4 m deep,
        // then half that 1.25 m from the edge, and a sixth of it 0.4 m from the edge.
        Assert.InRange(inside, 0.3f, soil.Depth + 0.001f);
        Assert.InRange(halfway, 0.12f, 0.21f);
        Assert.InRange(edge, 0.02f, 0.075f);
    }

    [Fact]
    public void A_tyre_astride_the_edge_of_the_soft_patch_is_held_up_by_the_firm_side()
    {
        var soil = Soil.DeepMud;
        // Soft only where x < 10.
        var field = new SoilField(40f, 40f, 2f, (x, z) => x < 10f ? soil : null, 400);
        float Sinks(float x)
        {
            var c = Tyre(3400f, x: x);
            for (int i = 0; i < 10; i++) c.LastSinkage = field.Press(soil, c).Sinkage;
            return c.LastSinkage;
        }
        Assert.True(Sinks(6f) > 0.1f);
        Assert.InRange(Sinks(10f), -0.001f, 0.01f);
        int edge = (int)(10f / field.Cell), j = (int)(10f / field.Cell);
        Assert.Equal(0f, field.SinkAt(edge, j));
        Assert.Equal(0f, field.SinkAt(edge + 1, j));
    }
}
