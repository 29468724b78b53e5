using System.Numerics;
using Platform;
using Platform.UI;

namespace PlatformTests.UI;

public class UiScaleLayoutTests
{
    /// <summary>A menu (kept) and a HUD (following), each with a button in its bottom-right corner.</summary>
    static (Button menu, Button hud, Label title) Build()
    {
        var menuRoot = new GameObject("menu").AddComponent<Panel>();
        menuRoot.Stretch();
        menuRoot.ScaleMode = UiScaleMode.Keep;
        var menu = new GameObject("ok", menuRoot.Transform).AddComponent<Button>();
        menu.Place(new Vector2(1, 1), new Vector2(-100, -50), new Vector2(200, 100));
        var title = new GameObject("title", menuRoot.Transform).AddComponent<Label>();
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(600, 60));
        var hudRoot = new GameObject("hud").AddComponent<Panel>();
        hudRoot.Stretch();
        hudRoot.ScaleMode = UiScaleMode.Follow;
        var hud = new GameObject("pause", hudRoot.Transform).AddComponent<Button>();
        hud.Place(new Vector2(1, 1), new Vector2(-100, -50), new Vector2(200, 100));
        return (menu, hud, title);
    }

    [Theory]
    // window, player's scale, the factor in force (the fit times the scale, held where the root would get
    // smaller than the screens are laid out for)
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(3840, 2160, 1f, 3f)]
    [InlineData(1280, 800, 1f, 1f)]
    [InlineData(1920, 1080, 0.75f, 1.125f)]
    [InlineData(1280, 720, 2f, 2f)]
    [InlineData(2560, 1080, 2f, 3f)]
    [InlineData(1024, 600, 2f, 1.6f)]
    public void The_factor_is_the_fit_times_the_players_scale_held_to_what_the_screens_need(int w, int h, float user, float factor)
    {
        try
        {
            UiScale.User = user;
            Assert.Equal(factor, UiScale.Factor(new Vector2(w, h)), 3);
            var root = UiScale.RootSize(new Vector2(w, h));
            Assert.True(root.X >= UiScale.MinRoot.X - 0.01f && root.Y >= UiScale.MinRoot.Y - 0.01f);
        }
        finally { UiScale.User = 1f; }
    }

    [Fact]
    public void A_larger_scale_grows_the_hud_while_a_menu_keeps_its_layout_whole_inside_the_window()
    {
        using var t = new TestEngine();
        t.Backend.SetWindowSize(1280, 720);
        var (menu, hud, title) = Build();
        t.Frames(1);
        var menuAt100 = menu.Rect;
        try
        {
            UiScale.User = 2f;
            t.Frames(1);
            var root = UiSystem.RootSize;
            float f = UiScale.Factor(new Vector2(1280, 720));
            // The menu lands on the same window pixels as at 100 %, in root units that are now larger.
            Assert.Equal(menuAt100.Z, menu.Rect.Z * f, 2);
            Assert.Equal(menuAt100.X + menuAt100.Z, (menu.Rect.X + menu.Rect.Z) * f, 2);
            Assert.Equal(1f / f, title.LayoutScale, 3);
            // The HUD's button keeps its size in root units, so it is drawn f times as large, still in its corner.
            Assert.Equal(200f, hud.Rect.Z, 2);
            Assert.Equal(root.X, hud.Rect.X + hud.Rect.Z, 2);
            Assert.Equal(1f, hud.LayoutScale);
        }
        finally { UiScale.User = 1f; }
    }
}
