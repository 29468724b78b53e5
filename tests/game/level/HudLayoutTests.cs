using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.App;
using TruckGame.State;

namespace GameTests.Level;

public class HudLayoutTests
{
    /// <summary>
    /// Messages a level can show at once: the goal as it starts, with a surface hint and a tow message; later, a
    /// hint and a tow message with the distance to the car (the goal has gone by then); a winch zone's cues; the
    /// corner map the settings can switch on, with a hint and a tow message. (The
    /// damage popup flashes over whatever is there, as it does at 100 %.)
    /// </summary>
    public static readonly TheoryData<string, int, int, string> Cases = new();

    static HudLayoutTests()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1280, 800), (1920, 1080), (3840, 2160) })
        {
            Cases.Add(SceneNames.Game, w, h, "Goal,Mud Hint,Too Close,Tow Button");
            Cases.Add(SceneNames.Game, w, h, "Water Hint,Too Far,Tow Distance,Tow Button");
            Cases.Add(SceneNames.Game, w, h, "Winch Hint,Winch Side Hint,Winch Arrow");
            Cases.Add(SceneNames.Game, w, h, "Corner Map,Sand Hint,Too Far,Tow Button");
        }
        // The other driving HUDs share the pieces; each shows its own texts as it starts.
        foreach (var scene in new[] { "Mission_01", "FreeDrive_1" })
        {
            Cases.Add(scene, 1280, 720, "Sand Hint");
            Cases.Add(scene, 1280, 800, "Sand Hint");
        }
    }

    static string PathOf(Widget w)
    {
        var path = w.Name;
        for (var p = w.Transform.Parent; p != null; p = p.Parent) path = p.GameObject.Name + "/" + path;
        return path;
    }

    /// <summary>
    /// The level HUD's top-level pieces, laid out: buttons, gauges, the dashboard, pedals and banners (a piece's
    /// own children sit inside it and are not compared with it).
    /// </summary>
    static List<Widget> Pieces()
    {
        var list = new List<Widget>();
        foreach (var w in UiSystem.DrawList)
        {
            if (w.EffectiveAlpha <= 0.02f || w is Panel { Background.A: 0 } && w.AnchorMin != w.AnchorMax) continue;
            if (w is Label l && l.TextSpan.IsEmpty) continue;
            // A piece is the outermost widget placed at a point: its children are its own business.
            bool inner = false;
            for (var p = w.Transform.Parent; p != null && !inner; p = p.Parent)
                inner = p.GameObject.GetComponent<Widget>() is { } o && o.AnchorMin == o.AnchorMax;
            if (!inner) list.Add(w);
        }
        return list;
    }

    static GameObject Named(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var c in t.Children)
            if (TryNamed(c, name) is { } found) return found;
        throw new Xunit.Sdk.XunitException($"no {name} in the HUD");
    }

    static GameObject? TryNamed(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var c in t.Children)
            if (TryNamed(c, name) is { } found) return found;
        return null;
    }

    static bool Overlap(Vector4 a, Vector4 b) =>
        a.X < b.X + b.Z - 0.01f && b.X < a.X + a.Z - 0.01f && a.Y < b.Y + b.W - 0.01f && b.Y < a.Y + a.W - 0.01f;

    [Theory]
    [MemberData(nameof(Cases))]
    public void At_any_scale_a_driving_hud_keeps_its_pieces_apart_and_inside_the_window(string scene, int w, int h, string shown)
    {
        var Shown = shown.Split(',');
        using var t = new TestEngine();
        GameApp.RegisterContent();
        t.Backend.SetWindowSize(w, h);
        Keys.CarName.Set("Jeep_New");
        Keys.CurLev.Set(3);
        if (shown.Contains("Corner Map")) Keys.Minimap.Set(1);
        t.Engine.Swap(scene);
        t.Frames(30);
        var reflow = GameObject.FindObjectOfType<TruckGame.Level.HudReflow>()!;
        var hud = reflow.Transform;
        var faults = new List<string>();
        var grown = new Dictionary<string, float>();
        try
        {
            foreach (int percent in new[] { 100, 150, 200 })
            {
                UiScale.User = percent / 100f;
                t.Frames(2);
                // The level switches its messages itself each step; shown by hand, they are laid out once more.
                foreach (var name in Shown) if (name != "Corner Map") Named(hud, name).SetActive(true);
                if (!Shown.Contains("Goal")) TryNamed(hud, "Goal")?.SetActive(false);
                if (TryNamed(hud, "Tow Distance") is { } distance) distance.GetComponent<Label>()!.Text = "CAR 12 M AWAY";
                // As the next frame's update would, before its layout.
                reflow.Apply();
                UiSystem.Layout(t.Engine);
                var root = UiSystem.RootSize;
                var pieces = Pieces();
                // Window pixels across: a larger scale must draw the top buttons and the goal larger, not only apart.
                float factor = UiScale.Factor(new Vector2(w, h));
                foreach (var p in pieces)
                {
                    // (The corner map fills the left side already at 100 %: the pause button cannot grow beside it.)
                    if (p.Name is "Camera" or "Goal" or "Mud Hint" || p.Name == "Pause" && !Shown.Contains("Corner Map"))
                    {
                        float px = p.Rect.W * factor;
                        // The banners stack above the truck, which keeps its place in the picture: they grow less.
                        float least = p.Name is "Goal" or "Mud Hint" ? 1.05f : 1.1f;
                        if (percent > 100 && px < grown[p.Name] * least) faults.Add($"{percent} %: {p.Name} is {px:0} px tall, at 100 % {grown[p.Name]:0}");
                        if (percent == 100) grown[p.Name] = px;
                    }
                    // The truck's roof is a little below the middle of the chase view.
                    if (p.Name == "Goal" && p.Rect.Y + p.Rect.W > 0.45f * root.Y + 0.01f)
                        faults.Add($"{percent} %: the goal {p.Rect} reaches down over the truck");
                }
                foreach (var n in Shown) Assert.True(pieces.Exists(p => p.Name == n), $"{n} is not shown at {percent} %");
                for (int i = 0; i < pieces.Count; i++)
                {
                    var r = pieces[i].Rect;
                    if (r.X < -0.01f || r.Y < -0.01f || r.X + r.Z > root.X + 0.01f || r.Y + r.W > root.Y + 0.01f)
                        faults.Add($"{percent} %: {PathOf(pieces[i])} {r} leaves the {root} root");
                    for (int j = i + 1; j < pieces.Count; j++)
                        if (Overlap(r, pieces[j].Rect))
                            faults.Add($"{percent} %: {PathOf(pieces[i])} {r} overlaps {PathOf(pieces[j])} {pieces[j].Rect}");
                }
            }
        }
        finally { UiScale.User = 1f; }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
