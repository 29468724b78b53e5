using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Meshes;

namespace TruckGame.SceneBuilders;

/// <summary>
/// The level HUD's instruments and way-finding: speed and engine dials with the damage taken at the bottom
/// centre, the route arrow with the metres to the finish under the top-right buttons, the goal as a level starts
/// and the edge-of-the-world warning.
/// </summary>
public static class InstrumentsHud
{
    static readonly Color ArcBack = new(255, 255, 255, 50);
    static readonly Color Warning = new(255, 96, 72);

    public sealed record Parts(Instruments Dials, RouteGuide Route);

    public static Parts Build(Transform parent, InputManager_ hud, GUILevelManager manager)
    {
        var box = Ui.Box(parent, "Dashboard", Ui.Bottom, new Vector2(0, -70), new Vector2(400, 124), new Color(10, 12, 16, 150), 18f).Group(HudGroup.Bottom);
        var dials = box.GameObject.AddComponent<Instruments>();
        dials.manager = manager;
        (dials.speedArc, dials.speed) = Dial(box.Transform, "Speed", "KM/H", new Vector2(-130, 0), Ui.Accent);
        (dials.rpmArc, dials.rpm) = Dial(box.Transform, "Engine", "RPM x1000", new Vector2(-10, 0), new Color(130, 200, 250));
        Ui.Text(box.Transform, "Damage Caption", "DAMAGE", Ui.Center, new Vector2(120, -22), new Vector2(130, 22), 17f, Ui.Muted);
        dials.damage = Ui.Text(box.Transform, "Damage Taken", Instruments.DamageText(0), Ui.Center, new Vector2(120, 14), new Vector2(140, 44), 18f, new Color(255, 130, 110));

        var routeBox = Ui.Box(parent, "Route", Ui.TopRight, new Vector2(-115, 138), new Vector2(210, 84), new Color(10, 12, 16, 150), 14f).Group(HudGroup.TopRight);
        var route = routeBox.GameObject.AddComponent<RouteGuide>();
        route.hud = hud;
        route.arrow = Ui.Picture(routeBox.Transform, "Route Arrow", Ui.Center, new Vector2(-62, 0), new Vector2(60, 60), Ui.Accent, GaugePictures.ArrowUp);
        Ui.Text(routeBox.Transform, "Route Caption", "FINISH", Ui.Center, new Vector2(30, -18), new Vector2(130, 22), 17f, Ui.Muted);
        route.distance = Ui.Text(routeBox.Transform, "Route Distance", "", Ui.Center, new Vector2(30, 12), new Vector2(140, 36), 30f, Ui.Ink);

        var goal = Ui.Box(parent, "Goal", Ui.Center, new Vector2(0, -100), new Vector2(660, 62), Ui.Dim, 22f);
        route.goalText = Ui.Inside(Ui.Text(goal.Transform, "Goal Text", "REACH THE FINISH", Ui.Center, Vector2.Zero, new Vector2(640, 60), 34f, Ui.Accent));
        goal.Banner();
        goal.GameObject.SetActive(false);
        route.goal = goal.GameObject;

        var ahead = Ui.Box(parent, "Ahead", Ui.Center, new Vector2(0, -100), new Vector2(660, 62), Ui.Dim, 22f);
        route.aheadText = Ui.Inside(Ui.Text(ahead.Transform, "Ahead Text", "", Ui.Center, Vector2.Zero, new Vector2(640, 60), 30f, Ui.Ink));
        ahead.Banner();
        ahead.GameObject.SetActive(false);
        route.ahead = ahead.GameObject;

        var edge = Ui.Box(parent, "Turn Back", Ui.Center, new Vector2(0, -30), new Vector2(620, 58), new Color(60, 10, 8, 210), 20f);
        Ui.Inside(Ui.Text(edge.Transform, "Turn Back Text", "TURN BACK: EDGE OF THE MAP", Ui.Center, Vector2.Zero, new Vector2(600, 56), 32f, Warning));
        edge.Banner();
        edge.GameObject.SetActive(false);
        route.turnBack = edge.GameObject;
        return new Parts(dials, route);
    }

    /// <summary>A dial: a faint arc, the arc of the reading over it, the figure in the middle and its unit below.</summary>
    static (Image Arc, Label Figure) Dial(Transform parent, string name, string unit, Vector2 at, Color colour)
    {
        var size = new Vector2(112, 112);
        Arc(parent, name + " Scale", at, size, ArcBack).FillAmount = Instruments.ArcSweep;
        var arc = Arc(parent, name + " Arc", at, size, colour);
        arc.FillAmount = 0f;
        var figure = Ui.Text(parent, name + " Figure", "0", Ui.Center, at + new Vector2(0, -4), new Vector2(100, 40), 32f, Ui.Ink);
        Ui.Text(parent, name + " Unit", unit, Ui.Center, at + new Vector2(0, 40), new Vector2(110, 20), 14f, Ui.Muted).Shadow = false;
        return (arc, figure);
    }

    static Image Arc(Transform parent, string name, Vector2 at, Vector2 size, Color colour)
    {
        var img = Ui.Picture(parent, name, Ui.Center, at, size, colour, GaugePictures.Ring);
        img.Fill = FillMethod.Radial;
        // The fill runs clockwise from the top; turned back by 135° it starts at the lower left, as a dial does.
        img.Rotation = -135f;
        return img;
    }
}
