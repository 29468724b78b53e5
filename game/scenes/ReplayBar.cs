/*
 * Builds the on-screen controls of a race replay and the RaceReplay component that runs them. The
 * component is made first, given its run, recorder and cameras, and then used as the target of the
 * buttons. The labels it has to rewrite go back into its fields as they are made.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Modes;
using TruckGame.Online;

namespace TruckGame.SceneBuilders;

/// <summary>The replay's bar along the bottom of the picture: its clock, pause, speed, view and the way out.</summary>
public static class ReplayBar
{
    /// <summary>
    /// The recorder may be null and is passed on as it is. The bar is returned switched on, ready
    /// to use.
    /// </summary>
    internal static RaceReplay Build(Transform parent, GhostRun run, RunRecorder? recorder, CameraViews.Views views)
    {
        var panel = Ui.Screen("Replay Bar", parent, sortOrder: 300);
        var replay = panel.GameObject.AddComponent<RaceReplay>();
        replay.run = run;
        replay.recorder = recorder;
        replay.cameras = views.Selecter;
        // These numbers pick views from the camera selecter, so a change in the order of its views
        // has to be followed here.
        replay.chaseView = 0;
        replay.orbitView = 2;
        var t = panel.Transform;
        var tag = Ui.Box(t, "Replay Tag", Ui.TopLeft, new Vector2(130, 50), new Vector2(200, 60), new Color(200, 40, 40, 220), 12f);
        Ui.Text(tag.Transform, "Replay Tag Text", "REPLAY", Ui.Center, Vector2.Zero, new Vector2(190, 52), 28f, Color.White);

        var bar = Ui.Box(t, "Replay Controls", Ui.Bottom, new Vector2(0, -62), new Vector2(1180, 96), new Color(10, 12, 16, 210), 16f);
        var b = bar.Transform;
        replay.clockLB = Ui.Text(b, "Replay Clock", "0.0 s", Ui.Left, new Vector2(110, 0), new Vector2(170, 48), 36f, Ui.Ink);
        // Hangs from the panel, not the bar: the bar's top edge is 110 above the screen's bottom,
        // and this line and the hint stack above it at 126 and 154.
        replay.stateLB = Ui.Text(t, "Replay State", "", Ui.Bottom, new Vector2(0, -126), new Vector2(700, 28), 20f, Ui.Ink);
        // The button's own caption is left empty and a separate label lies on top, which replay
        // can rewrite through pauseLB. The view button further on works the same way.
        var pause = Ui.Button(b, "Replay Pause", "", Ui.Left, new Vector2(290, 0), new Vector2(150, 60), replay.TogglePause, 24f).BindKey(Key.Space).KeyTag("SPACE");
        replay.pauseLB = Ui.Text(pause.Transform, "Replay Pause Caption", "PAUSE", Ui.Center, Vector2.Zero, new Vector2(140, 50), 24f);
        Ui.Button(b, "Replay Half", "½×", Ui.Left, new Vector2(430, 0), new Vector2(100, 60), () => replay.SetSpeed(0.5f), 24f).BindKey(Key.One).KeyTag("1");
        Ui.Button(b, "Replay Normal", "1×", Ui.Left, new Vector2(540, 0), new Vector2(100, 60), () => replay.SetSpeed(1f), 24f).BindKey(Key.Two).KeyTag("2");
        Ui.Button(b, "Replay Double", "2×", Ui.Left, new Vector2(650, 0), new Vector2(100, 60), () => replay.SetSpeed(2f), 24f).BindKey(Key.Three).KeyTag("3");
        replay.speedLB = Ui.Text(b, "Replay Speed", "1×", Ui.Left, new Vector2(740, 0), new Vector2(60, 44), 26f, Ui.Accent);
        var view = Ui.Button(b, "Replay View", "", Ui.Left, new Vector2(880, 0), new Vector2(190, 60), replay.ToggleView, 20f).BindKey(Key.C).KeyTag("C");
        replay.viewLB = Ui.Text(view.Transform, "Replay View Caption", "CHASE VIEW", Ui.Center, Vector2.Zero, new Vector2(180, 50), 20f);
        Ui.Button(b, "Replay Exit", "DRIVE", Ui.Left, new Vector2(1070, 0), new Vector2(160, 60), replay.Exit, 24f).BindKey(Key.Escape).KeyTag("ESC");
        // Kept as an object rather than a label, so the whole hint can be switched with the view.
        replay.orbitHint = Ui.Text(t, "Replay Hint", "ORBIT VIEW: DRAG TO TURN, WHEEL TO ZOOM", Ui.Bottom, new Vector2(0, -154), new Vector2(600, 22), 16f, Ui.Muted).GameObject;
        return replay;
    }
}
