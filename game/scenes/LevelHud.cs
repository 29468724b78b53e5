/*
 * Assembles the level's driving HUD under one root that stays switched off while it is filled.
 * Build adds the input manager first because the pedals, wheel, buttons and panels take its
 * methods as their handlers, then makes the level manager and the countdown that the panels also
 * need. The widgets are stored in fields of those components, which is how they reach what they
 * show or hide during play. The messages, the recovery offer and the end-of-level panels come from
 * helper methods that share the same root and input manager. The root goes live only after the
 * last of them is wired.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Settings;
using TruckGame.State;

namespace TruckGame.SceneBuilders;

/// <summary>The HUD of "Game": controls, level title and timer, camera and pause buttons, messages and the panels.</summary>
public static class LevelHud
{
    /// <summary>What the HUD build made that the rest of the scene is wired to.</summary>
    public sealed record Parts(InputManager_ Input, Timer_Script Countdown);

    /// <summary>
    /// The returned input manager and countdown are components of the HUD root, so they live and
    /// die with it. The levels array is handed on as it is, null entries included.
    /// </summary>
    public static Parts Build(GameObject?[] levels, CameraViews.Views views)
    {
        var root = Ui.Screen("Level HUD");
        root.ScaleMode = UiScaleMode.Follow;
        root.GameObject.Tag = Tags.Input;
        root.GameObject.SetActive(false);   // filled in first, switched on at the end so the HUD is created whole
        // Needed before the map is built: MapHud looks for a HudReflow from its parent and leaves
        // the corner map unregistered, without an error, when it finds none.
        root.GameObject.AddComponent<HudReflow>();
        var im = root.GameObject.AddComponent<InputManager_>();
        im.All_Levels = levels;

        // The pedals and steering report straight to the input manager, which gets the built
        // widgets back in the lines below.
        var controls = DrivingHud.Build(root.Transform, im.accel_down, im.brake_down, im.Brake_Accel_Release,
            im.Left_down, im.Right_down, im.Left_Right_Release);
        im.Anim_Accel = controls.Accel.GameObject;
        im.wheel = controls.Wheel;
        im.Anim_Brake = controls.Brake.GameObject;

        // A layer of its own for the buttons, title, timer and dials, so that one switch hides
        // them together; the pedals and wheel are a separate object.
        var buttons = Ui.Screen("HUD Buttons", root.Transform);
        var manager = root.GameObject.AddComponent<GUILevelManager>();
        DrivingHud.PauseButton(buttons.Transform, manager.Click_Pause);
        DrivingHud.CameraButton(buttons.Transform);
        MapHud.Build(buttons.Transform);
        Ui.Button(buttons.Transform, "Restart", "RESTART", Ui.TopRight, new Vector2(-220, 50), new Vector2(160, 64), im.RestartScene, 24f).Group(HudGroup.TopRight)
            .BindKey(KeyBindings.Get(DriveAction.Restart)).KeyTag(DrivingHud.KeyName(DriveAction.Restart));
        DrivingHud.Inclinometer(buttons.Transform);

        // The stored level counts from zero while the title counts from one: a stored 0 reads
        // LEVEL 1.
        int level = Keys.CurLev.Get();
        var title = Ui.Text(buttons.Transform, "Level Title", "LEVEL " + (level + 1).ToString(CultureInfo.InvariantCulture), Ui.Top, new Vector2(0, 34), new Vector2(700, 44), 34f, Ui.Accent).Banner();
        var timerLabel = Ui.Text(buttons.Transform, "Timer", "", Ui.Top, new Vector2(0, 78), new Vector2(300, 44), 36f, Ui.Ink).Banner();
        timerLabel.GameObject.SetActive(false);
        // The countdown sits on the root and not on its label, so hiding the label does not switch
        // the countdown off.
        var countdown = root.GameObject.AddComponent<Timer_Script>();
        countdown.Timerdisplay = timerLabel;
        countdown.TimerOn = true;   // stopped until a timed level starts it
        root.GameObject.AddComponent<CountdownHold>().countdown = countdown;
        root.GameObject.AddComponent<LevelTitle>().label = title;

        Messages(root.Transform, im);
        // The instruments go in the button layer and vanish with it; the surface and damage
        // displays below hang from the root and do not.
        InstrumentsHud.Build(buttons.Transform, im, manager);
        SurfaceHud.Build(root.Transform);
        DamageHud.Build(root.Transform);
        RecoveryOffer(root.Transform, im);
        // Comes after the controls, button layer and countdown because the panels keep references
        // to all three.
        BuildPanels(root.Transform, im, manager, countdown, controls.Panel, buttons.GameObject);
        FlowScenes.AddLoader(null);
        root.GameObject.SetActive(true);
        return new Parts(im, countdown);
    }


    /// <summary>RECOVER (and RESTART where the level cannot go on) at the left, clear of the truck and the pedals.</summary>
    static Recovery RecoveryOffer(Transform parent, InputManager_ im)
    {
        // The logic has its own object beside the box, so it stays active while the offer it
        // controls is hidden.
        var recovery = new GameObject("Recovery", parent).AddComponent<Recovery>();
        recovery.hud = im;
        // RECOVER alone, or RECOVER and RESTART side by side where the level cannot go on.
        var box = Ui.Box(parent, "Recover Offer", Ui.Left, new Vector2(230, -20), new Vector2(400, 150), Ui.Dim, 18f).Group(HudGroup.TopLeft, HudRoom.Never);
        recovery.offerText = Ui.Text(box.Transform, "Recover Text", Recovery.StuckText, Ui.Top, new Vector2(0, 28), new Vector2(380, 36), 28f, Ui.Accent);
        recovery.offerNote = Ui.Text(box.Transform, "Recover Note", Recovery.BackNote, Ui.Top, new Vector2(0, 58), new Vector2(380, 22), 15f, Ui.Muted);
        // Placed for RECOVER alone: 300 wide and centred, it spans -150 to 150. RESTART spans 8 to
        // 184, so RECOVER has to be narrowed and moved left before both are shown.
        var recover = Ui.Button(box.Transform, "Recover", "RECOVER", Ui.Top, new Vector2(0, 108), new Vector2(300, 60), recovery.Recover, 30f)
            .BindKey(KeyBindings.Get(DriveAction.Recover)).BindPad(PadButton.Select).KeyTag(DrivingHud.KeyName(DriveAction.Recover));
        recover.Normal = new Color(40, 130, 60, 240);
        recovery.recoverButton = recover;
        // Pressed by the HUD's own restart key (through the button at the top), so it binds none itself.
        recovery.restart = Ui.Button(box.Transform, "Recover Restart", "RESTART", Ui.Top, new Vector2(96, 108), new Vector2(176, 60), im.RestartScene, 26f)
            .KeyTag(DrivingHud.KeyName(DriveAction.Restart)).GameObject;
        recovery.restart.SetActive(false);
        recovery.offer = box.GameObject;
        box.GameObject.SetActive(false);
        return recovery;
    }

    static void Messages(Transform parent, InputManager_ im)
    {
        // The tow handler goes in as the messages are built, then the finished widgets are stored
        // on the input manager.
        DrivingHud.Messages(parent, im.towcar).AssignTo(im);
    }

    /// <summary>
    /// Builds the success, pause, failure and loading panels and hands them to the components that
    /// show them. The success and failure panels are switched off once filled; their owners hold
    /// the objects directly, so they can still be reached while inactive.
    /// </summary>
    static void BuildPanels(Transform parent, InputManager_ im, GUILevelManager manager, Timer_Script countdown, GameObject controls, GameObject buttons)
    {
        manager.panelControls = controls;
        manager.panelButtons = buttons;
        manager.alloffstuff = new GameObject?[] { buttons };
        var size = new Vector2(250, 70);

        var success = Ui.Screen("Level Complete", parent, new Color(8, 10, 14, 170));
        // The full-screen backdrop takes the pointer, so presses beside the card do not fall
        // through to the driving controls.
        success.RaycastTarget = true;
        var card = Ui.Box(success.Transform, "Card", Ui.Center, Vector2.Zero, new Vector2(720, 430), Ui.Dim, 22f);
        Ui.Text(card.Transform, "Title", "LEVEL COMPLETE", Ui.Top, new Vector2(0, 60), new Vector2(700, 70), 54f, Ui.Accent);
        Ui.Text(card.Transform, "Damage Caption", "DAMAGE", Ui.Center, new Vector2(-150, -50), new Vector2(300, 44), 28f, Ui.Ink, TextAlign.Left);
        manager.damagelb = Ui.Text(card.Transform, "Damage", "0", Ui.Center, new Vector2(150, -50), new Vector2(300, 44), 32f, new Color(255, 110, 90), TextAlign.Right);
        Ui.Text(card.Transform, "Coins Caption", "COINS", Ui.Center, new Vector2(-150, 10), new Vector2(300, 44), 28f, Ui.Ink, TextAlign.Left);
        manager.coinstotal = Ui.Text(card.Transform, "Coins", "0", Ui.Center, new Vector2(150, 10), new Vector2(300, 44), 36f, Ui.Accent, TextAlign.Right);
        // Fits between the coins row and the bottom buttons: y runs downwards from the card's
        // centre, so it covers 51 to 101, and the buttons begin at 110.
        manager.videoAd = Ui.Button(card.Transform, "Double Coins", "WATCH A VIDEO: DOUBLE THE COINS", Ui.Center, new Vector2(0, 76), new Vector2(460, 50),
            manager.videoAdClick, 21f).BindKey(Key.V).KeyTag("V").GameObject;
        manager.videoAd.SetActive(false);
        // Two field names share one label here, and again for the coins below, so text written
        // through either name replaces the other's. Both must follow the labels' creation or they
        // would copy null.
        manager.damageLB = manager.damagelb;
        manager.totalPoint = manager.coinstotal;
        // Enter, R and M are bound again on the failure panel, so the two panels must not be up
        // together, or one key would have two takers.
        Ui.Button(card.Transform, "Next", "NEXT", Ui.Bottom, new Vector2(235, -70), new Vector2(200, 70), im.Next_).BindKey(Key.Enter).BindKey(Key.N).BindPad(PadButton.FaceDown).KeyTag("ENTER");
        Ui.Button(card.Transform, "Again", "RESTART", Ui.Bottom, new Vector2(0, -70), new Vector2(220, 70), im.Restart_).BindKey(Key.R).KeyTag("R");
        Ui.Button(card.Transform, "Menu", "MENU", Ui.Bottom, new Vector2(-235, -70), new Vector2(200, 70), im.HomeButton).BindKey(Key.M).KeyTag("M");
        success.GameObject.SetActive(false);
        manager.panelSuccess = success.GameObject;
        // The level manager and the input manager hold the same panel object, so either can show
        // or hide it.
        im._Levelcmpt = success.GameObject;

        manager.panelPause = Ui.PausePanel(parent, manager.Click_Contunie, im.RestartScene, im.HomeButton);

        var failed = Ui.Screen("Level Failed", parent, new Color(30, 6, 6, 190));
        failed.RaycastTarget = true;
        Ui.Text(failed.Transform, "Title", "TIME IS UP", Ui.Center, new Vector2(0, -150), new Vector2(700, 80), 64f, new Color(255, 110, 90));
        var again = new GameObject("Try Again Logic", failed.Transform).AddComponent<tryAgainButton>();
        // Ten more seconds for a video watched to the end; a skipped one leaves the panel as it was.
        Ui.Button(failed.Transform, "Continue", "VIDEO: +10 SECONDS", Ui.Center, new Vector2(0, -30), new Vector2(340, 70), () =>
            Ads.AdHooks.ShowRewardedVideo(() =>
            {
                // The reward arrives only when the video ends. If the panel has been closed by
                // then, the extra time is dropped; hiding it before resuming also makes a repeated
                // callback do nothing.
                if (!failed.GameObject.ActiveInHierarchy) return;
                failed.GameObject.SetActive(false);
                countdown.Continue_afterwatchvideo();
            }), 26f).BindKey(Key.Enter).KeyTag("ENTER");
        Ui.Button(failed.Transform, "Try Again", "TRY AGAIN", Ui.Center, new Vector2(0, 60), new Vector2(300, 70), again.OnClick).BindKey(Key.R).KeyTag("R");
        Ui.Button(failed.Transform, "Menu", "MENU", Ui.Center, new Vector2(0, 150), new Vector2(300, 70), im.HomeButton).BindKey(Key.M).KeyTag("M");
        failed.GameObject.SetActive(false);
        im._Levelfailed = failed.GameObject;
        // Unlike the level manager's list, which has just the button layer, this one also names
        // the driving controls.
        failed.GameObject.AddComponent<LevelFailedHold>().hide = new GameObject?[] { controls, buttons };

        // Two separate overlays: the first carries the LoadNext component, the second is a plain
        // one the input manager holds under another field.
        var (loading, _) = Ui.LoadingOverlay(parent);
        loading.AddComponent<LoadNext>().Tuning = false;
        im.Loading__ = loading;
        var (fresh, _) = Ui.LoadingOverlay(parent);
        im.loadingnew = fresh;
    }
}
