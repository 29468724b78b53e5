/*
 * Builds the surface hints as inactive widgets under one screen and stores them in the fields of
 * the GroundChange component, which is found by tag, so that component must be in the scene before
 * Build runs. The no-winch message goes to winchSystem instead, if there is one. Build then makes
 * sure the ground object carries one enabling behaviour per kind of surface and leaves each of
 * them disabled.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Meshes;
using TruckGame.Vehicle;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The surface hints of the level HUD: what sand, mud, water, a winch zone and a tow spot ask of the driver.
/// Each is hidden until the surface system's hint behaviour for it is switched on.
/// </summary>
public static class SurfaceHud
{
    /// <summary>
    /// Hint gives every pill this same place and size, so two shown at once would cover each other.
    /// </summary>
    static readonly Vector2 HintAt = new(0, 132), HintSize = new(760, 52);

    /// <summary>Builds the hints under the HUD root and hands them, with their behaviours, to the surface system.</summary>
    public static void Build(Transform parent)
    {
        var box = Ui.Screen("Surface Hints", parent);
        // A missing tagged object and a tagged object without the component both end as null and
        // take the early return below.
        var ground = GameObject.FindWithTag(Tags.GroundChange)?.GetComponent<GroundChange>();
        if (ground == null)
        {
            Log.Warn("Level HUD: no surface system in the scene; surface hints are left out");
            return;
        }
        ground.sandtext = Hint(box.Transform, "Sand Hint", "SAND: SOFT GROUND, KEEP YOUR SPEED UP", new Color(236, 206, 140));
        ground.mudtext = Hint(box.Transform, "Mud Hint", "MUD: LITTLE GRIP, EASY ON THE THROTTLE", new Color(214, 164, 112));
        ground.watertext = Hint(box.Transform, "Water Hint", "WATER: SLIPPERY, DRIVE ON TO WASH THE MUD OFF", new Color(150, 206, 255));
        ground.winchtext = Hint(box.Transform, "Winch Hint", "WINCH ZONE: TAP THE ANCHOR TO PULL YOURSELF OUT", Ui.Accent);
        ground.winchsidetext = Side(box.Transform, "Winch Side Hint", "V: ANCHOR AHEAD", new Vector2(-150, -40), 26f);
        // The arrow's centre sits 60 units above that of the side label, which leaves 13 units
        // between the 56-high picture and the 38-high text.
        var arrow = Ui.Picture(box.Transform, "Winch Arrow", Ui.Right, new Vector2(-150, -100), new Vector2(56, 56), Ui.Accent, GaugePictures.ArrowUp).Group(HudGroup.Right, HudRoom.WhenShown);
        arrow.GameObject.SetActive(false);
        ground.Arrow = arrow.GameObject;
        ground.Towtext = Hint(box.Transform, "Tow Hint", "TOW SPOT: LINE UP WITH THE CAR AND PRESS TOW", Ui.Accent);
        // The winch system is optional: without one, this pill is not built at all.
        var winch = winchSystem.Find();
        if (winch != null) winch.nowinchtext = Hint(box.Transform, "No Winch", "THIS TRUCK HAS NO WINCH: FIT ONE IN THE GARAGE", new Color(255, 120, 100));

        var obj = ground.GameObject;
        // A behaviour already on the object is reused, so building the HUD again for the same
        // ground adds no second copy.
        Off(obj.GetComponent<sandtextenable>() ?? obj.AddComponent<sandtextenable>());
        Off(obj.GetComponent<mudtextenable>() ?? obj.AddComponent<mudtextenable>());
        Off(obj.GetComponent<winchtextenable>() ?? obj.AddComponent<winchtextenable>());
        Off(obj.GetComponent<watertextenable>() ?? obj.AddComponent<watertextenable>());
        Off(obj.GetComponent<Towtextenable>() ?? obj.AddComponent<Towtextenable>());
    }

    /// <summary>
    /// Disables the behaviour alone; the ground object it sits on stays active.
    /// </summary>
    static void Off(Component hint) => hint.Enabled = false;

    /// <summary>
    /// Returns the pill and not its text, so one SetActive call shows or hides the background and
    /// the words together.
    /// </summary>
    static GameObject Hint(Transform parent, string name, string text, Color color)
    {
        var pill = Ui.Box(parent, name, Ui.Top, HintAt, HintSize, Ui.Dim, 20f);
        Ui.Text(pill.Transform, name + " Text", text, Ui.Center, Vector2.Zero, HintSize, 26f, color).Stretch();
        pill.Banner();
        pill.GameObject.SetActive(false);
        return pill.GameObject;
    }

    /// <summary>
    /// The box is 12 units taller than the font size, so 26 gives a height of 38.
    /// </summary>
    static GameObject Side(Transform parent, string name, string text, Vector2 at, float size)
    {
        var label = Ui.Text(parent, name, text, Ui.Right, at, new Vector2(260, size + 12f), size, Ui.Accent).Group(HudGroup.Right, HudRoom.WhenShown);
        label.GameObject.SetActive(false);
        return label.GameObject;
    }
}
