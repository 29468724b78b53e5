/*
 * Checks that AdConfig.Parse takes usable settings from JSON and falls back to defaults for the
 * rest, even when the text is not JSON at all.
 */
using TruckGame.Ads;

namespace GameTests.Ads;

public class AdConfigTests
{
    /// <summary>
    /// The values 60 and 7 come out as 15 and 1, the same as the defaults. A list of five units is
    /// used, one of two is not.
    /// </summary>
    [Theory]
    // settings file, video seconds, first interstitial unit, fill rate
    [InlineData("""{ "simulation": { "videoSeconds": 4, "fillRate": 0.5 } }""", 4f, "mudline-interstitial-highest", 0.5)]
    [InlineData("""{ "simulation": { "videoSeconds": 60, "fillRate": 7 } }""", 15f, "mudline-interstitial-highest", 1.0)]
    [InlineData("""{ "interstitialUnits": ["a", "b", "c", "d", "e"] }""", 15f, "a", 1.0)]
    [InlineData("""{ "interstitialUnits": ["a", "b"] }""", 15f, "mudline-interstitial-highest", 1.0)]
    [InlineData("""{ "simulation": { "videoSeconds": "soon" } }""", 15f, "mudline-interstitial-highest", 1.0)]
    [InlineData("not json", 15f, "mudline-interstitial-highest", 1.0)]
    public void A_settings_file_is_taken_where_it_makes_sense_and_the_defaults_fill_the_rest(string json, float video, string highest, double fill)
    {
        var config = AdConfig.Parse(json, "test");
        Assert.Equal(video, config.Simulation.VideoSeconds);
        Assert.Equal(highest, config.InterstitialUnit(0));
        Assert.Equal(fill, config.Simulation.FillRate);
        // No row sets these two, so they must hold their defaults in each case.
        Assert.Equal("rewardedVideo", config.RewardedPlacement);
        Assert.True(config.TestMode);
    }
}
