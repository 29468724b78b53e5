/*
 * Builds the training HUD as a tree whose root carries an InputManagerTraining, which acts as the
 * hub: widgets call its methods, and the objects it has to reach are stored in its fields. The
 * driving UI and the two result panels are siblings under that root, so hiding the driving UI does
 * not hide a panel. The truck list has to be built first, because its cards, toggle and scroll bar
 * are read here.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Settings;

namespace TruckGame.SceneBuilders;

/// <summary>The training HUD of "New Tuning": driving controls, messages, and the training-complete and wheel-lost panels.</summary>
public static class TrainingHud
{
    public static InputManagerTraining Build(GameObject training, GameObject freeRoam, GameObject tuningScreen, TruckList.Parts list)
    {
        var root = Ui.Screen("Training HUD");
        root.ScaleMode = UiScaleMode.Follow;
        // The tag sits on the same object as the input manager added below, so finding the object
        // by tag is enough to reach the manager.
        root.GameObject.Tag = Tags.TrainingInput;
        var reflow = root.GameObject.AddComponent<HudReflow>();
        // Free roam's truck list keeps a menu's size while the HUD grows with the scale: the HUD gives way to it.
        if (list.Cards.GetComponent<Widget>() is { } cards) reflow.Avoid(cards);
        // The toggle is found by name among the children of the list's root, so the text must
        // match the one TruckList.Build uses. After a rename the lookup gives null, and the HUD
        // stops avoiding the toggle without any error.
        if (list.Root.Transform.Find("Trucks Toggle")?.GameObject.GetComponent<Widget>() is { } toggle) reflow.Avoid(toggle);
        // Created before any control, because the buttons below take its methods as their
        // handlers.
        var imt = root.GameObject.AddComponent<InputManagerTraining>();
        imt.ground1 = training;
        imt.ground2 = freeRoam;
        imt.TuningUI = tuningScreen;
        imt.slider = list.Scroll;

        var driving = Ui.Screen("Driving UI", root.Transform);
        // Everything parented to this screen, including the messages and surface hints, appears
        // and disappears with it.
        imt.DrivingUI = driving.GameObject;
        // The gear column stands left of free roam's truck list, which takes the right edge.
        var controls = DrivingHud.Build(driving.Transform, imt.accel_down, imt.brake_down, imt.Brake_Accel_Release,
            imt.Left_down, imt.Right_down, imt.Left_Right_Release, gearColumn: -380f);
        imt.Anim_Accel = controls.Accel.GameObject;
        imt.wheel = controls.Wheel;
        imt.Anim_Brake = controls.Brake.GameObject;

        Ui.Button(driving.Transform, "Back", "BACK", Ui.TopLeft, new Vector2(80, 50), new Vector2(130, 64), imt.Back_, 26f).Group(HudGroup.TopLeft)
            .BindKey(Key.Escape).BindKey(Key.Backspace).BindPad(PadButton.Select).KeyTag("ESC");
        // Positions are centres: BACK covers x 15 to 145 and this button 155 to 295, so 10 units
        // lie between them. Key and tag are both taken from the Restart action while the HUD is
        // built, which keeps the label in step with the binding.
        Ui.Button(driving.Transform, "Retry", "RETRY", Ui.TopLeft, new Vector2(225, 50), new Vector2(140, 64), imt.retry, 26f).Group(HudGroup.TopLeft)
            .BindKey(KeyBindings.Get(DriveAction.Restart)).KeyTag(DrivingHud.KeyName(DriveAction.Restart));
        DrivingHud.CameraButton(driving.Transform);
        // Beside the camera button: the ground's title takes the top middle.
        MapHud.Build(driving.Transform, new Vector2(-190, 50), Ui.TopRight);
        DrivingHud.Inclinometer(driving.Transform);
        // Starts empty and is passed to GroundTitle along with the free roam ground.
        var title = Ui.Text(driving.Transform, "Ground Title", "", Ui.Top, new Vector2(0, 40), new Vector2(620, 44), 32f, Ui.Accent).Banner();
        var groundTitle = driving.GameObject.AddComponent<GroundTitle>();
        groundTitle.label = title;
        groundTitle.freeRoam = freeRoam;

        Messages(driving.Transform, imt);
        // Under the driving UI, so the hints go with it when the tuning screen is up.
        SurfaceHud.Build(driving.Transform);
        // Both panels hang from the root, not from the driving UI, and come back inactive, so the
        // manager's fields hold objects that are ready to be switched on.
        imt.TrainingCompleteUI = CompletePanel(root.Transform, imt);
        imt.wheellostUI = WheelLostPanel(root.Transform, imt);
        return imt;
    }

    static void Messages(Transform parent, InputManagerTraining imt)
    {
        // The manager plays two parts here: its towcar method is the action handed to the
        // messages, and AssignTo then gives it the finished widgets.
        DrivingHud.Messages(parent, imt.towcar).AssignTo(imt);
    }

    static GameObject CompletePanel(Transform parent, InputManagerTraining imt)
    {
        var panel = Ui.Screen("Training Complete", parent, new Color(8, 10, 14, 170));
        // The tinted screen behind the card takes the pointer, so clicks beside the card do not
        // fall through to the driving controls.
        panel.RaycastTarget = true;
        var card = Ui.Box(panel.Transform, "Card", Ui.Center, Vector2.Zero, new Vector2(720, 380), Ui.Dim, 22f);
        Ui.Text(card.Transform, "Title", "TRAINING COMPLETE", Ui.Top, new Vector2(0, 64), new Vector2(700, 70), 54f, Ui.Accent);
        Ui.Text(card.Transform, "Text", "You have the feel of it: sand, mud, water and gravel.", Ui.Center, new Vector2(0, -30), new Vector2(680, 40), 26f);
        Ui.Text(card.Transform, "Text 2", "Pick a truck in the garage and take on the levels.", Ui.Center, new Vector2(0, 10), new Vector2(680, 40), 26f);
        // Runs the same retry as the driving button, but R is fixed here, while the other two
        // RETRY buttons use whichever key is bound to Restart.
        Ui.Button(card.Transform, "Drive Again", "DRIVE AGAIN", Ui.Bottom, new Vector2(-140, -70), new Vector2(240, 70), imt.retry)
            .BindKey(Key.R).BindKey(Key.Enter).BindPad(PadButton.FaceDown).KeyTag("ENTER");
        Ui.Button(card.Transform, "Menu", "MENU", Ui.Bottom, new Vector2(140, -70), new Vector2(240, 70), imt.HomeButton)
            .BindKey(Key.M).BindKey(Key.Escape).BindPad(PadButton.FaceRight).KeyTag("M");
        // Hidden only after its children are in place; the caller keeps the returned object to
        // show it later.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    static GameObject WheelLostPanel(Transform parent, InputManagerTraining imt)
    {
        // Not over the whole window: the truck list beside it must stay within reach.
        var card = Ui.Box(parent, "Wheel Lost", Ui.Center, new Vector2(-150, -20), new Vector2(600, 300), Ui.Dim, 22f).Group(HudGroup.Centre, HudRoom.Never);
        // Only the card takes the pointer. It is 600 wide and centred 150 left of the middle, so
        // it reaches from 450 left to 150 right and leaves the right side to the truck list.
        card.RaycastTarget = true;
        Ui.Text(card.Transform, "Title", "YOU LOST A WHEEL", Ui.Top, new Vector2(0, 56), new Vector2(580, 64), 48f, new Color(255, 110, 90));
        Ui.Text(card.Transform, "Text", "Pick a truck from the list to drive on.", Ui.Center, new Vector2(0, -20), new Vector2(580, 40), 26f);
        // The three buttons are 170 wide with centres 190 apart, which leaves 20 units between
        // them and 25 to each edge of the card. A wider button or a fourth one needs new
        // positions.
        Ui.Button(card.Transform, "Continue", "CONTINUE", Ui.Bottom, new Vector2(-190, -60), new Vector2(170, 64), imt.continuefreeroam, 26f)
            .BindKey(Key.Enter).BindPad(PadButton.FaceDown).KeyTag("ENTER");
        Ui.Button(card.Transform, "Retry", "RETRY", Ui.Bottom, new Vector2(0, -60), new Vector2(170, 64), imt.retry, 26f)
            .BindKey(KeyBindings.Get(DriveAction.Restart)).KeyTag(DrivingHud.KeyName(DriveAction.Restart));
        // Not the right face button: that one drives the truck picked in the list beside this panel.
        Ui.Button(card.Transform, "Menu", "MENU", Ui.Bottom, new Vector2(190, -60), new Vector2(170, 64), imt.HomeButton, 26f)
            .BindKey(Key.M).BindPad(PadButton.Select).KeyTag("M");
        card.GameObject.SetActive(false);
        return card.GameObject;
    }
}
