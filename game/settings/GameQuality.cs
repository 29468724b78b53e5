using Platform;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>
/// The game's two quality levels. High is the renderer as it is. Low is made to hold 60 frames a second on a
/// software renderer: the 3D scene drawn smaller and scaled up under a sharp HUD, the fog brought in (so
/// less is drawn), coarser ground sooner, a flat sky and half the particles, no multisampling, no blended
/// shade under the scenery (on a software renderer every blended pixel is read back, and the swamp is full of it),
/// and simple surfaces: lit and fogged per vertex, the ground's and scenery's grain drawn as its average tone (a
/// texture read is most of what a software renderer's pixel costs).
/// </summary>
public static class GameQuality
{
    public const int High = 0, Low = 1;
    /// <summary>Share of each side of the window the low level draws the 3D scene at.</summary>
    public const float LowRenderScale = ResulationSetting.Factor;

    public static readonly QualityLevel HighLevel = new("High");
    public static readonly QualityLevel LowLevel = new("Low", RenderScale: 1f, ViewDistance: 0.6f, TerrainDetail: 0.5f,
        SimpleSky: true, ParticleFraction: 0.5f, Multisampling: false, TerrainFinest: 1, GroundShade: false, SimpleSurfaces: true);

    /// <summary>Declares the levels (index 0 high, 1 low) and puts the stored one in force.</summary>
    public static void Register()
    {
        QualitySettings.SetLevels(new[] { HighLevel, LowLevel });
        // The low level's drawing size is set once here; the settings utility only ever sets the same figure.
        QualitySettings.SetRenderScale(Low, LowRenderScale);
    }

    /// <summary>The level index a stored "QUALITY" stands for: anything but 0 is low.</summary>
    public static int IndexOf(int stored) => stored != 0 ? Low : High;

    public static void ApplyStored() => QualitySettings.SetQualityLevel(IndexOf(Keys.Quality.Get()), applyExpensiveChanges: true);
}
