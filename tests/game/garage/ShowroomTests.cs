/*
 * Checks the showroom: price text, the orbiting camera, browsing and buying trucks, saved colours
 * and the place of messages. The camera tests drive garageOrbit step by step on a bare engine. The
 * browsing and buying tests share the Showroom helper, which builds a small garage from empty
 * objects and listens to its static change event, so they have to remove that listener when they
 * end. The last two tests register the real game content, and the final one lays out the full
 * showroom scene to compare rectangles on screen.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.App;
using TruckGame.Garage;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Trucks;
using ShowroomGarage = TruckGame.Garage.Garage;

namespace GameTests.Garage;

public class ShowroomTests
{
    [Theory]
    [InlineData(0, ",", "")]
    [InlineData(25000, ",", "25,000")]
    [InlineData(25000, ".", "25.000")]
    [InlineData(7, ",", "7")]
    [InlineData(1234567, ",", "1,234,567")]
    public void Prices_group_thousands_with_the_locale_separator_and_zero_shows_nothing(int price, string separator, string text)
    {
        // Only the separator is set, so the groups of three digits come from NumberFormatInfo's
        // defaults.
        var locale = new NumberFormatInfo { NumberGroupSeparator = separator };
        Assert.Equal(text, PriceFormat.Format(price, locale));
    }

    [Theory]
    [InlineData(100000f)]
    [InlineData(-100000f)]
    public void The_orbit_pitch_stays_within_its_limits_however_far_the_player_drags(float drag)
    {
        using var t = new TestEngine();
        var pivot = new GameObject("Pivot");
        var cam = new GameObject("Cam", pivot.Transform);
        var orbit = cam.AddComponent<garageOrbit>();
        orbit.saveEn = false;
        t.Frames(1);
        // The drag is given in 50 parts of 2000, and the limits are checked after each step, so a
        // brief overshoot would be caught as well.
        for (int i = 0; i < 50; i++)
        {
            orbit.Drag(0f, drag / 50f);
            orbit.Step(Time.FixedDeltaTime);
            Assert.InRange(orbit.Pitch, -20f, 80f);
        }
        // Dragging by a positive amount lowers the pitch to -20, and a negative amount raises it
        // to 80.
        Assert.Equal(drag > 0 ? -20f : 80f, orbit.Pitch);
        // The camera circles its pivot at its distance.
        Assert.Equal(orbit.distance, cam.Transform.LocalPosition.Length(), 3);
    }

    /// <summary>
    /// The pitch limit alone would not keep the camera up. With the pivot at 1.3 and a distance of
    /// 16, a pitch of -20 degrees would put it near 1.3 - 16 * sin 20° = -4.2, so the floor has to
    /// limit it further. The NaN and infinite rows must not get into the angles, where they would
    /// stay for later steps.
    /// </summary>
    [Theory]
    [InlineData(10f, 100000f)]
    [InlineData(16f, 100000f)]
    [InlineData(16f, float.NaN)]
    [InlineData(16f, float.PositiveInfinity)]
    public void A_long_drag_down_never_takes_the_showroom_camera_under_its_floor(float distance, float drag)
    {
        using var t = new TestEngine();
        var pivot = new GameObject("Pivot");
        pivot.Transform.Position = new Vector3(0f, 1.3f, 0f);
        var cam = new GameObject("Cam", pivot.Transform);
        var orbit = cam.AddComponent<garageOrbit>();
        orbit.saveEn = false;
        orbit.distance = distance;
        orbit.floorHeight = 0f;
        t.Frames(1);
        for (int i = 0; i < 50; i++)
        {
            orbit.Drag(drag / 50f, drag / 50f);
            orbit.Step(Time.FixedDeltaTime);
            Assert.True(float.IsFinite(orbit.Pitch) && float.IsFinite(orbit.Yaw), $"pitch {orbit.Pitch}, yaw {orbit.Yaw}");
            // The small allowance is for float rounding when the camera rests exactly at its
            // clearance.
            Assert.True(cam.Transform.Position.Y >= orbit.floorClearance - 1e-3f, $"camera at y = {cam.Transform.Position.Y:0.00}");
            Assert.InRange(orbit.Pitch, -20f, 80f);
        }
    }

    /// <summary>
    /// One turn is added or taken off first, then the limits apply: -400 becomes -40, 370 becomes
    /// 10, and 200 needs no turn and is cut to 80.
    /// </summary>
    [Theory]
    [InlineData(-400f, -40f)]
    [InlineData(370f, 10f)]
    [InlineData(200f, 80f)]
    public void ClampAngle_brings_an_angle_within_one_turn_then_the_limits(float angle, float expected)
    {
        Assert.Equal(expected, garageOrbit.ClampAngle(angle, -50f, 80f));
    }

    /// <summary>
    /// Builds a garage of hidden trucks with the buttons, price label, page and loading screen it
    /// works on. The caller owns the engine and must dispose of it. It must also take raised.Add
    /// off OnChangeCurrentCar: the event is static and would otherwise keep calling this list in
    /// later tests.
    /// </summary>
    static (TestEngine t, ShowroomGarage g, List<string> raised) Showroom(int trucks, int defaultIndex, int[]? prices = null)
    {
        var t = new TestEngine();
        var raised = new List<string>();
        var g = new GameObject("Garage").AddComponent<ShowroomGarage>();
        g.defaultCarIndex = defaultIndex;
        // Half a second is about 30 frames, which is why the tests wait 40 or more before they
        // look at the chosen truck.
        g.loadingDelay = 0.5f;
        // Without a price list truck i costs i * 1000, so truck 2 shows "2,000".
        for (int i = 0; i < trucks; i++)
            g.carList.Add(new CarGroup { car = Hidden("Truck_" + i), shadow = Hidden("Shadow_" + i), price = prices?[i] ?? i * 1000, startY = 0.7f });
        g.leftButton = new GameObject("left"); g.rightButton = new GameObject("right");
        g.purchaseButton = new GameObject("buy"); g.startButton = new GameObject("start");
        var price = g.purchaseButton.AddComponent<GUIPurchaseButton>();
        price.garage = g;
        price.priceLB = new GameObject("price").AddComponent<Label>();
        var page = new GameObject("page 1");
        page.AddComponent<Panel>();
        g.Page_01 = page;
        g.fakeLoading = new GameObject("loading");
        ShowroomGarage.OnChangeCurrentCar += raised.Add;
        return (t, g, raised);
    }

    /// <summary>
    /// Trucks and shadows start hidden, so one found active must have been shown by the garage.
    /// </summary>
    static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void The_first_start_shows_the_default_truck_after_the_fake_loading_with_both_arrows()
    {
        var (t, g, raised) = Showroom(5, 2);
        using var _ = t;
        try
        {
            // Five frames fall inside the loading delay and the truck must still be hidden; 45
            // frames are past it.
            t.Frames(5);
            Assert.True(g.fakeLoading!.ActiveSelf);
            Assert.False(g.carList[2].car!.ActiveSelf);
            t.Frames(40);
            Assert.False(g.fakeLoading.ActiveSelf);
            Assert.Equal(new[] { false, false, true, false, false }, g.carList.Select(c => c.car!.ActiveSelf));
            Assert.Equal(0.7f, g.carList[2].car!.Transform.LocalPosition.Y);
            Assert.True(g.leftButton!.ActiveSelf && g.rightButton!.ActiveSelf);
            Assert.Equal(("Truck_2", "Truck_2"), (SceneLoader.active_car, Assert.Single(raised)));
            Assert.Equal("2,000", g.purchaseButton!.GetComponent<GUIPurchaseButton>()!.priceLB!.Text);
        }
        finally { ShowroomGarage.OnChangeCurrentCar -= raised.Add; }
    }

    [Fact]
    public void Next_on_the_last_truck_changes_nothing_but_still_saves_and_tells()
    {
        var (t, g, raised) = Showroom(3, 2);
        using var _ = t;
        try
        {
            t.Frames(40);
            // No truck has the index -5, so finding 2 in the key afterwards proves that clickNext
            // saved it although the index did not move.
            Keys.DefCar.Set(-5);
            g.clickNext();
            Assert.Equal((2, 2, false), (g.CarIndex, Keys.DefCar.Get(), g.rightButton!.ActiveSelf));
            // One event came from the first showing and one from the click that changed nothing.
            Assert.Equal(2, raised.Count);
            // Three steps back from 2 go to 1, to 0 and then stay at 0, so the index must not
            // become negative.
            g.clickBack();
            g.clickBack();
            g.clickBack();
            Assert.Equal((0, false, true), (g.CarIndex, g.leftButton!.ActiveSelf, g.rightButton.ActiveSelf));
        }
        finally { ShowroomGarage.OnChangeCurrentCar -= raised.Add; }
    }

    [Fact]
    public void A_truck_bought_through_the_dialog_is_owned_as_the_garage_keeps_it_and_shows_its_start_button()
    {
        // Truck 1 is shown first and costs 2,500. With 3,000 coins, cancelling keeps all 3,000 and
        // confirming leaves 500.
        var (t, g, raised) = Showroom(3, 1, new[] { 0, 2500, 9000 });
        using var _ = t;
        try
        {
            var dialogObj = new GameObject("dialog");
            var dialog = dialogObj.AddComponent<GUIPurchaseDialog>();
            dialog.dialogWindow = new GameObject("window");
            dialog.dialogWindow.SetActive(false);
            dialog.priceLB = new GameObject("dialog price").AddComponent<Label>();
            t.Frames(40);
            Keys.TotalCoinsGame.Set(3000);
            var button = g.purchaseButton!.GetComponent<GUIPurchaseButton>()!;

            button.OnClick();
            Assert.Equal((true, "2,500"), (dialog.IsOpen, dialog.priceLB.Text));
            dialog.ClickCancel();
            Assert.Equal((false, 3000, false), (dialog.IsOpen, Keys.TotalCoinsGame.Get(), Keys.Car.IsOne(1)));

            button.OnClick();
            dialog.ClickConfirm();
            Assert.Equal((500, true), (Keys.TotalCoinsGame.Get(), Keys.Car.IsOne(1)));
            Assert.Equal((false, true), (g.purchaseButton.ActiveSelf, g.startButton!.ActiveSelf));
            // The truck asked about is the one bought, even if the player browsed on before answering.
            Keys.TotalCoinsGame.Set(12000);
            // Ownership is taken back so that the same truck can be bought again. The dialog opens
            // for truck 1 and the garage moves on to truck 2 before the answer: 12,000 - 2,500 =
            // 9,500 shows that truck 1 was charged.
            Keys.Car.SetInt(1, 0);
            button.OnClick();
            g.clickNext();
            dialog.ClickConfirm();
            Assert.Equal((9500, true, false), (Keys.TotalCoinsGame.Get(), Keys.Car.IsOne(1), Keys.Car.IsOne(2)));
            Keys.TotalCoinsGame.Set(500);
            // The listener went with the first answer: a later confirm buys nothing more.
            dialog.ClickConfirm();
            Assert.Equal((500, false), (Keys.TotalCoinsGame.Get(), Keys.Car.IsOne(2)));

            button.OnClick();   // 9,000 with 500 coins: no dialog
            Assert.False(dialog.IsOpen);
        }
        finally { ShowroomGarage.OnChangeCurrentCar -= raised.Add; }
    }

    [Fact]
    public void A_saved_colour_paints_the_truck_in_the_showroom_and_in_a_level()
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        var design = TruckCatalog.All[3];
        var palette = TruckPalettes.For(design);
        // The colour is stored before either truck is made, since both are expected to pick it up
        // by themselves when they appear.
        Preferences.SetInt(Keys.PaletteColor(design.Name), 3);

        var shown = new GameObject(design.Name);
        // The object is inactive while its design is assigned, so the model already has its design
        // when it is activated.
        shown.SetActive(false);
        shown.AddComponent<ShowroomModel>().design = design;
        shown.SetActive(true);
        t.Frames(1);
        var model = shown.GetComponent<ShowroomModel>()!;
        Assert.Equal(palette[3], model.Paint!.carBody!.Color);

        var loader = new GameObject("Loader").AddComponent<LandSpace_CarLoader>();
        t.Frames(1);
        loader.LoadAscCar(design.Name);
        var inLevel = LandSpace_CarLoader.ACTIVE_CAR!.GetComponent<CarColorPalet>()!;
        Assert.Equal((3, palette[3]), (inLevel.AppliedIndex, inLevel.carBody!.Color));

        // The swatches paint only the truck that is shown, and keep the choice.
        GUICarColorButton_Click(5);
        // Index 5 differs both from the 3 stored before and from the default 0, so reading it back
        // shows that the click was saved.
        Assert.Equal(5, Preferences.GetInt(Keys.PaletteColor(design.Name), 0));
        Assert.Equal(palette[5], inLevel.carBody.Color);
    }

    /// <summary>
    /// Makes a bare swatch and calls its click handler directly, so no layout or pointer is
    /// involved.
    /// </summary>
    static void GUICarColorButton_Click(int index)
    {
        var b = new GameObject("swatch").AddComponent<GUICarColorButton>();
        b.colorIndex = index;
        b.OnClick();
    }

    /// <summary>A message on the showroom (a purchase it cannot pay for) covers no button of the page it is shown on.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_showroom_message_lies_clear_of_every_button(bool modePage)
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        t.Engine.Swap(SceneNames.Showroom);
        t.Frames(60);
        if (modePage)
        {
            // The key is held for two frames and then released, and five more frames give the next
            // page time to appear.
            Input.InjectKey(Key.Enter, true); t.Frames(2); Input.InjectKey(Key.Enter, false); t.Frames(5);
        }
        TruckGame.Online.NativeMessage.instance!.ShowMessage("NOT ENOUGH COINS: 15,000 NEEDED");
        t.Frames(1);
        // Layout is run again after the message appears, so that the rectangles compared below are
        // up to date.
        UiSystem.Layout(t.Engine);
        var box = GameObject.Find("Message Box")!.GetComponent<Widget>()!.Rect;
        int buttons = 0;
        // Buttons that are all but transparent are passed over, as the player cannot see them
        // covered.
        foreach (var w in UiSystem.DrawList)
            if (w is Button b && b.EffectiveAlpha > 0.02f)
            {
                buttons++;
                var o = b.Rect;
                // A Rect holds x, y, width and height in X, Y, Z and W. Two boxes overlap when, on
                // both axes, each starts before the other ends; boxes that merely touch at an edge
                // pass.
                Assert.False(box.X < o.X + o.Z && o.X < box.X + box.Z && box.Y < o.Y + o.W && o.Y < box.Y + box.W,
                    $"the message {box} lies over {b.Name} {o}");
            }
        // Without this count the test would also pass on a screen that drew no buttons at all.
        Assert.True(buttons > 3, $"{buttons} buttons on screen");
    }
}
