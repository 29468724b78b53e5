using Platform;
using TruckGame.Meshes;

namespace TruckGame.Vehicle;

/// <summary>
/// The mud made by code: five body decals and a muddy tyre. Decals are laid on the body's mud shell, whose V runs
/// from the roof (0) to the sills (1) and whose U wraps round the body, so mud climbs from the bottom of the
/// texture as the level rises and the pattern tiles across.
/// </summary>
public static class MudTextures
{
    public const int DecalSize = 128;
    public const int TyreSize = 64;

    /// <summary>How many looks the dust has beyond none.</summary>
    public const int DustSteps = 3;

    static Texture2D[]? body;
    static Texture2D? tyre;
    /// <summary>[mud level, dust step - 1]: each body decal with the dust under it.</summary>
    static Texture2D[,]? dusty;

    /// <summary>Clean (fully clear) to fully muddy; made once per run and shared by every truck.</summary>
    public static Texture2D[] Body => body ??= MakeBody();

    public static Texture2D Tyre => tyre ??= MakeTyre();

    /// <summary>Makes the dusty decals if they are not made yet.</summary>
    public static void WarmDust() => dusty ??= MakeDusty();

    /// <summary>
    /// The decal for a body carrying <paramref name="decal"/> (a mud decal, a dusty one, or none) and dust at
    /// <paramref name="step"/>. Step 0 gives the mud decal itself; a decal not made here is kept as it is.
    /// </summary>
    public static Texture2D? Dusted(Texture2D? decal, int step)
    {
        var table = dusty ??= MakeDusty();
        int level = MudLevel(decal, table);
        if (level < 0) return decal;
        step = Math.Clamp(step, 0, DustSteps);
        if (step == 0) return level == 0 && decal == null ? null : Body[level];
        return table[level, step - 1];
    }

    static int MudLevel(Texture2D? decal, Texture2D[,] table)
    {
        if (decal == null) return 0;
        // By reference, in a plain loop: the general search's first use on this type makes its comparer mid-drive.
        var decals = Body;
        for (int i = 0; i < decals.Length; i++)
            if (ReferenceEquals(decals[i], decal)) return i;
        for (int l = 0; l < table.GetLength(0); l++)
            for (int d = 0; d < DustSteps; d++)
                if (table[l, d] == decal) return l;
        return -1;
    }

    /// <summary>Fine dry dust, heavier low on the body and in streaks, with each mud decal laid over it.</summary>
    static Texture2D[,] MakeDusty()
    {
        const int N = DecalSize;
        var cover = new float[N * N];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float u = x / (float)N, v = y / (float)N;
                float speck = ProceduralTextures.Fractal(u, v, 32, 2, 211);
                float streak = ProceduralTextures.Fractal(u * 0.25f, v * 4f, 8, 2, 97);
                float low = 0.35f + 0.65f * v * v;
                cover[y * N + x] = Math.Clamp(low * (0.55f + speck * 0.6f) * (0.7f + streak * 0.6f), 0f, 1f);
            }
        var light = new Color(214, 192, 152);
        var deep = new Color(176, 150, 112);
        var mud = Body;
        var all = new Texture2D[mud.Length, DustSteps];
        for (int level = 0; level < mud.Length; level++)
            for (int d = 1; d <= DustSteps; d++)
            {
                var t = new Texture2D(N, N, "mud" + level + "_dust" + d);
                var under = mud[level].Pixels;
                float strength = 0.62f * d / DustSteps;
                for (int i = 0; i < cover.Length; i++)
                {
                    float a = cover[i] * strength;
                    var dust = Color.Lerp(light, deep, cover[i]);
                    var m = under[i];
                    float ma = m.A / 255f, outA = ma + a * (1f - ma);
                    if (outA <= 0f) { t.Pixels[i] = Color.Clear; continue; }
                    float k = ma / outA;
                    t.Pixels[i] = new Color((byte)(m.R * k + dust.R * (1f - k)), (byte)(m.G * k + dust.G * (1f - k)),
                        (byte)(m.B * k + dust.B * (1f - k)), (byte)(outA * 255f));
                }
                t.Apply();
                all[level, d - 1] = t;
            }
        return all;
    }

    static Texture2D[] MakeBody()
    {
        var fields = new Fields();
        var all = new Texture2D[mudtextureScript.TextureCount];
        for (int level = 0; level < all.Length; level++) all[level] = fields.Decal(level / (float)(all.Length - 1), "mud" + level);
        return all;
    }

    // Splash drops, fixed for the run: where they sit, how big, and from which mud level on they show.
    const int SplashCount = 140;
    static readonly float[] splashX = new float[SplashCount], splashY = new float[SplashCount];
    static readonly float[] splashR = new float[SplashCount], splashFrom = new float[SplashCount];

    static MudTextures()
    {
        uint s = 0xC0FFEEu;
        float Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (s & 0xFFFFFF) / 16777216f; }
        for (int i = 0; i < SplashCount; i++)
        {
            splashX[i] = Next() * DecalSize;
            // Drops gather low on the body; a few fly up to the roof.
            float h = Next();
            splashY[i] = (1f - h * h) * DecalSize;
            splashR[i] = 1.2f + Next() * Next() * 5f;
            splashFrom[i] = Next();
        }
    }

    /// <summary>The noise every decal level shares, worked out once: the band's ragged edge and the mud's grain.</summary>
    sealed class Fields
    {
        const int N = DecalSize;
        readonly float[] ragged = new float[N * N], grain = new float[N * N], alpha = new float[N * N];

        public Fields()
        {
            for (int y = 0; y < N; y++)
                for (int x = 0; x < N; x++)
                {
                    float u = x / (float)N, v = y / (float)N;
                    ragged[y * N + x] = (ProceduralTextures.Fractal(u, v, 6, 3, 31) - 0.5f) * 0.34f;
                    grain[y * N + x] = ProceduralTextures.Fractal(u, v, 16, 2, 77);
                }
        }

        /// <summary>
        /// The decal at mud level <paramref name="amount"/> (0..1): a wet band rising from the sills with a ragged
        /// top edge, and splashes thrown higher that appear one by one as the level grows. Level 0 is fully clear.
        /// </summary>
        public Texture2D Decal(float amount, string name)
        {
            var t = new Texture2D(N, N, name);
            t.Fill(Color.Clear);
            if (amount > 0f)
            {
                Band(amount);
                Splashes(amount);
                for (int i = 0; i < alpha.Length; i++)
                    if (alpha[i] > 0f) t.Pixels[i] = MudColor(i / N / (float)N, grain[i], alpha[i]);
            }
            t.Apply();
            return t;
        }

        /// <summary>The band of mud: its top edge climbs to about seven tenths of the body's height when fully muddy.</summary>
        void Band(float amount)
        {
            float edge = 1f - amount * 0.7f;
            for (int i = 0; i < alpha.Length; i++)
            {
                float v = i / N / (float)N;
                alpha[i] = Smooth(0f, 0.05f, v - (edge + ragged[i])) * 0.95f;
            }
        }

        void Splashes(float amount)
        {
            for (int k = 0; k < SplashCount; k++)
            {
                if (splashFrom[k] > amount) continue;
                float cx = splashX[k], cy = splashY[k], r = splashR[k];
                int x0 = (int)MathF.Floor(cx - r), x1 = (int)MathF.Ceiling(cx + r);
                int y0 = Math.Max(0, (int)MathF.Floor(cy - r)), y1 = Math.Min(N - 1, (int)MathF.Ceiling(cy + r));
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float dx = x - cx, dy = y - cy, d2 = dx * dx + dy * dy;
                        if (d2 >= r * r) continue;
                        // Drops wrap across U, so the decal still tiles.
                        int i = y * N + ((x % N) + N) % N;
                        alpha[i] = MathF.Max(alpha[i], 0.9f * (1f - MathF.Sqrt(d2) / r * 0.35f));
                    }
            }
        }
    }

    static Color MudColor(float v, float grain, float alpha)
    {
        // Wet, dark mud low down; drier, lighter crust higher up.
        var wet = new Color(58, 42, 28);
        var dry = new Color(128, 100, 70);
        var c = Color.Lerp(dry, wet, Math.Clamp(v * 0.9f + (grain - 0.5f) * 0.6f, 0f, 1f));
        return new Color(c.R, c.G, c.B, (byte)(Math.Clamp(alpha, 0f, 1f) * 255f));
    }

    /// <summary>
    /// The muddy tyre: same layout as the clean tread (U round the tyre, V across it), caked brown over the tread
    /// and splashed on the sidewalls, lighter dust toward the rims.
    /// </summary>
    static Texture2D MakeTyre()
    {
        int n = TyreSize;
        var t = new Texture2D(n, n, "mud_tyre");
        var caked = new Color(150, 116, 80);
        var dark = new Color(96, 72, 48);
        var dust = new Color(206, 186, 158);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)n, v = y / (float)n;
                float grain = ProceduralTextures.Fractal(u, v, 8, 3, 5);
                float across = MathF.Abs(v - 0.5f) * 2f;
                var mud = Color.Lerp(caked, dark, grain);
                t.SetPixel(x, y, Color.Lerp(mud, dust, Smooth(0.45f, 0.95f, across + (grain - 0.5f) * 0.4f)));
            }
        t.Apply();
        return t;
    }

    static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
