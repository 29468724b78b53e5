using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.SceneBuilders;
using TruckGame.State;
using TruckGame.Vehicle;
using static TestKit.PhysicsKit;

using GameTests.Kit;

namespace GameTests.Level;

public class LevelEndTests
{
    [Theory]
    // reports, finish crossed before them, popup text afterwards
    [InlineData(new[] { 2.5f }, false, "DAMAGE 20")]        // halves round to even: 2
    [InlineData(new[] { 3.5f }, false, "DAMAGE 40")]        // 4
    [InlineData(new[] { 6f, 1.2f }, false, "DAMAGE 10")]    // each hit shows its own cost, not a total
    [InlineData(new[] { 2.5f }, true, "")]
    public void The_popup_flashes_the_coins_each_report_costs_until_the_finish(float[] reports, bool finished, string text)
    {
        using var t = new TestEngine();
        var view = DamageHud.Build(new GameObject("hud").Transform);
        var label = view.GetComponent<Label>()!;
        var fade = view.tAlpha!.Target!;
        t.Frames(1);
        if (finished) FinishDedect.RaiseFinishLine();
        foreach (var r in reports) CarDamage.RaiseDamage(r);

        Assert.Equal(text, label.Text);
        if (finished)
        {
            Assert.Equal(0f, fade.Alpha);
            return;
        }
        Assert.Equal(Color.FromFloats(1, 0, 0, 1), label.Color);
        Assert.Equal(1f, fade.Alpha);
        t.Frames((int)(DamageHud.FadeSeconds * 60) + 2);
        Assert.Equal(0f, fade.Alpha);
    }

    [Fact]
    public void The_popup_stops_listening_while_its_hud_is_hidden()
    {
        using var t = new TestEngine();
        var hud = new GameObject("hud");
        var view = DamageHud.Build(hud.Transform);
        t.Frames(1);
        hud.SetActive(false);
        CarDamage.RaiseDamage(3f);
        Assert.Equal("", view.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(4f, 1f)]
    [InlineData(10f, 4f)]
    [InlineData(3.99f, 0f)]
    [InlineData(22f, 10f)]
    [InlineData(40f, 10f)]     // one crash is capped: the camera shakes a second a point
    public void Points_grow_with_the_closing_speed_above_the_threshold(float speed, float points) =>
        Assert.Equal(points, ImpactDamage.PointsFor(speed), 3);

    [Theory]
    [InlineData(7.66f, "Terrain 1,8 Ground")]
    [InlineData(10f, "Tree")]
    [InlineData(1.05f, "Barrel")]
    public void Damage_lines_read_as_formatted(float points, string hit)
    {
        Assert.Equal($"Damage {points:0.0} points: hit {hit}", ImpactDamage.DamageLine(points, hit));
        // A name too long for the line buffer still gets its whole line.
        var longName = new string('x', 400);
        Assert.Equal($"Damage {points:0.0} points: hit {longName}", ImpactDamage.DamageLine(points, longName));
    }

    /// <summary>A truck-sized body: the collider "COLL" on a child, the damage watch on the body's object.</summary>
    static Rigidbody Truck(Vector3 at, Quaternion rotation, Vector3 velocity, bool gravity)
    {
        var root = new GameObject("truck");
        root.Transform.Position = at;
        root.Transform.Rotation = rotation;
        new GameObject(CarDamage.BodyColliderName, root.Transform).AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        rb.UseGravity = gravity;
        rb.Velocity = velocity;
        root.AddComponent<ImpactDamage>();
        return rb;
    }

    public enum Hit { RockAhead, TwoRocksAhead, TerrainBelow, RockBelow, TerrainOnItsSide, RampBelow }

    [Theory]
    // what the body meets, closing speed, finish crossed first, reports expected
    [InlineData(Hit.RockAhead, 12f, false, 1)]
    [InlineData(Hit.RockAhead, 2.5f, false, 0)]        // a nudge below the threshold
    [InlineData(Hit.RockAhead, 12f, true, 0)]          // nothing counts after the finish
    [InlineData(Hit.TwoRocksAhead, 12f, false, 1)]     // two stones met at once are one hit
    [InlineData(Hit.TerrainBelow, 9f, false, 0)]       // a hard landing on the underside is driving, not a crash
    [InlineData(Hit.RampBelow, 9f, false, 0)]
    [InlineData(Hit.RockBelow, 9f, false, 1)]          // high-centred on a rock at speed
    [InlineData(Hit.TerrainOnItsSide, 9f, false, 1)]   // a roll-over
    public void One_hit_gives_one_report_however_long_the_contact_lasts(Hit hit, float speed, bool finished, int reports)
    {
        using var t = new TestEngine();
        var got = new List<float>();
        void Listen(float p) => got.Add(p);
        CarDamage.OnDamage += Listen;
        try
        {
            bool ahead = hit is Hit.RockAhead or Hit.TwoRocksAhead;
            var upright = Quaternion.Identity;
            var onSide = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            switch (hit)
            {
                case Hit.RockAhead: StaticBox(new Vector3(0, 1, 6), new Vector3(4, 2, 1), "Rock"); break;
                case Hit.TwoRocksAhead:
                    StaticBox(new Vector3(-1, 1, 6), new Vector3(2, 2, 1), "Rock");
                    StaticBox(new Vector3(1, 1, 6), new Vector3(2, 2, 1), "Rock");
                    break;
                case Hit.RockBelow: StaticBox(new Vector3(0, -0.5f, 0), new Vector3(3, 1, 5), "Rock"); break;
                case Hit.RampBelow: StaticBox(new Vector3(0, -0.5f, 0), new Vector3(3, 1, 5), "Ramp"); break;
                default: MeshGround(); break;
            }
            var direction = ahead ? Vector3.UnitZ : -Vector3.UnitY;
            var body = Truck(ahead ? new Vector3(0, 1, 2) : new Vector3(0, 1.6f, 0), hit == Hit.TerrainOnItsSide ? onSide : upright,
                direction * speed, gravity: !ahead);
            Steps(1);
            if (finished) FinishDedect.RaiseFinishLine();
            Steps(60);
            // Then keep shoving into what was hit, the way a driver holds the throttle against it.
            for (int i = 0; i < 150; i++)
            {
                body.AddForce(direction * body.Mass * 6f);
                Steps(1);
            }
            Assert.Equal(reports, got.Count);
            if (reports > 0) Assert.InRange(got[0], ImpactDamage.PointsFor(speed) - 1f, ImpactDamage.PointsFor(speed) + 1f);
        }
        finally { CarDamage.OnDamage -= Listen; }
    }

    [Fact]
    public void A_timed_level_stands_still_while_paused_holds_the_truck_at_the_time_out_and_stops_at_the_finish()
    {
        using var t = new TestEngine();
        using var ads = new AdvertKit();
        GameApp.RegisterContent();
        Keys.CurLev.Set(5);   // a level with a clock in its file
        t.Engine.Swap(SceneNames.Game);
        t.Frames(2);
        var hud = InputManager_.im!;
        var manager = hud.GetComponent<GUILevelManager>()!;
        var countdown = hud.GetComponent<Timer_Script>()!;
        var car = LevelCarLoader.Instance!.ActiveCar!.GetComponent<CarController>()!;
        var failed = hud._Levelfailed!;
        Assert.False(countdown.TimerOn);

        manager.Click_Pause();
        string shown = countdown.Timerdisplay!.Text;
        t.Frames(120);
        Assert.Equal(shown, countdown.Timerdisplay.Text);
        manager.Click_Contunie();
        t.Frames(10);
        Assert.NotEqual(shown, countdown.Timerdisplay.Text);

        countdown.Minutes = 0; countdown.Sec_ = 1; countdown.Milli_ = 0;
        t.Frames(80);   // 60 steps of 0.02 s
        Assert.True(failed.ActiveSelf);
        Assert.True(car.onpause);
        Assert.False(manager.panelControls!.ActiveSelf);
        Assert.False(manager.panelButtons!.ActiveSelf);

        // Ten more seconds for a video: a skipped one leaves the panel, a watched one closes it.
        var continueButton = failed.Transform.Children.Single(c => c.GameObject.Name == "Continue").GameObject.GetComponent<Button>()!;
        continueButton.Click();
        AdvertKit.WaitForAdvert(t);
        AdvertKit.Skip(t);
        Assert.True(failed.ActiveSelf);
        continueButton.Click();
        AdvertKit.WaitForAdvert(t);
        AdvertKit.WatchToEnd(t);
        Assert.False(failed.ActiveSelf);
        Assert.False(car.onpause);
        Assert.True(manager.panelControls.ActiveSelf);
        Assert.False(countdown.TimerOn);

        FinishDedect.RaiseFinishLine();
        Assert.True(countdown.TimerOn);
        Assert.False(manager.panelButtons.ActiveSelf);   // no pausing out of the result panel
        t.Frames(800);   // longer than the 10 s the continue gave
        Assert.False(failed.ActiveSelf);
        Assert.True(manager.panelSuccess!.ActiveSelf);
    }

    /// <summary>
    /// A truck that slides over the line under the pause panel gets its result card alone, and V on the card is
    /// its video button's, not the winch's.
    /// </summary>
    [Fact]
    public void A_finish_under_the_pause_panel_shows_the_result_card_alone()
    {
        using var t = LevelKit.Open(0);
        t.Frames(20);
        var manager = InputManager_.im!.GetComponent<GUILevelManager>()!;
        void Press(Key k) { Input.InjectKey(k, true); t.Frames(2); Input.InjectKey(k, false); t.Frames(3); }
        Press(Key.P);
        Assert.True(manager.panelPause!.ActiveSelf);
        FinishDedect.RaiseFinishLine();
        t.Frames(2);
        Assert.True(manager.panelSuccess!.ActiveInHierarchy);
        Assert.False(manager.panelPause.ActiveSelf, "the pause panel stayed over the result card");
        Press(Key.P);
        Assert.False(manager.panelPause.ActiveSelf, "P paused over the result card");
        Press(Key.V);
        Assert.False(GameObject.Find("No Winch")?.ActiveInHierarchy ?? false, "V on the result card said the truck has no winch");
    }
}
