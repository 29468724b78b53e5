namespace Platform;

/// <summary>
/// One entry of the project's list of quality levels: what the renderer and the world builders may spend.
/// </summary>
/// <param name="RenderScale">The 3D scene is drawn at this fraction of the window's size and scaled up; widgets stay sharp.</param>
/// <param name="ViewDistance">Fog and the distance things are hidden at, as a fraction of what a scene asks for.</param>
/// <param name="TerrainDetail">How far full ground detail reaches, as a fraction; lower means coarser sooner.</param>
/// <param name="TerrainFinest">The finest ground detail drawn, even under the eye: 0 full, 1 every second point, and so on.</param>
/// <param name="SimpleSky">A two-colour gradient instead of the shaded sky.</param>
/// <param name="ParticleFraction">Share of particles drawn (each drawn one a little larger).</param>
/// <param name="Multisampling">Edges smoothed where the device does it cheaply.</param>
/// <param name="GroundShade">Soft blended shade laid on the ground under scenery.</param>
/// <param name="SimpleSurfaces">Surfaces lit and fogged at their corners only, and grain textures (<see cref="Material.TextureIsGrain"/>) left out: each such surface takes its texture's average tone.</param>
public sealed record QualityLevel(string Name, float RenderScale = 1f, float ViewDistance = 1f, float TerrainDetail = 1f,
    bool SimpleSky = false, float ParticleFraction = 1f, bool Multisampling = true, int TerrainFinest = 0, bool GroundShade = true,
    bool SimpleSurfaces = false);

/// <summary>The quality levels the game declares and the one in force. Index 0 is the first level of the list.</summary>
public static class QualitySettings
{
    static QualityLevel[] levels = { new("Default") };
    static int current;

    public static IReadOnlyList<QualityLevel> Levels => levels;
    public static int CurrentIndex => current;
    public static QualityLevel Current => levels[current];

    /// <summary>Raised when the level in force changes (a renderer drops buffers it no longer needs).</summary>
    public static event Action<QualityLevel>? Changed;

    /// <summary>Replaces the list; the level in force is kept when it still exists, else the first.</summary>
    public static void SetLevels(IReadOnlyList<QualityLevel> list)
    {
        if (list.Count == 0) throw new ArgumentException("A quality list needs at least one level", nameof(list));
        levels = list.ToArray();
        if (current >= levels.Length) current = 0;
    }

    /// <summary>
    /// Puts a level in force. An index outside the list is logged and ignored. Changes that need the window made
    /// again (multisampling) wait for the next start unless <paramref name="applyExpensiveChanges"/> says otherwise;
    /// no backend here can apply them live, so they always wait.
    /// </summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= levels.Length)
        {
            Log.Warn($"Quality level {index} does not exist; {levels.Length} level(s) are declared");
            return;
        }
        if (index == current) return;
        current = index;
        Changed?.Invoke(levels[index]);
    }

    /// <summary>Sets one level's render scale (clamped to 0.25..1); a repeat of the same value changes nothing.</summary>
    public static void SetRenderScale(int index, float scale)
    {
        if (index < 0 || index >= levels.Length || !float.IsFinite(scale)) return;
        float s = Math.Clamp(scale, 0.25f, 1f);
        if (levels[index].RenderScale == s) return;
        levels[index] = levels[index] with { RenderScale = s };
        if (index == current) Changed?.Invoke(levels[index]);
    }

    /// <summary>Back to the single default level (tests, a new game).</summary>
    public static void Reset()
    {
        levels = new[] { new QualityLevel("Default") };
        current = 0;
        Changed = null;
    }
}
