/*
 * Covers the choice of driving keys from the stored binding to the controls that answer it.
 * KeyBindings is tested directly for swaps, refusals and defaults, then through the driving HUD,
 * the settings' keys panel and the buttons of two drive scenes. Key presses are injected as a down
 * and an up with frames run after each, because controls notice a key only when a frame is
 * stepped.
 */
using Platform;
using TruckGame.SceneBuilders;
using TruckGame.Settings;
using TruckGame.State;
using static GameTests.Kit.MenuKit;

namespace GameTests.Settings;

public class KeyBindingTests
{
    [Fact]
    public void A_key_another_action_has_swaps_the_two_and_reserved_keys_are_refused()
    {
        using var t = new TestEngine();
        Assert.Equal(Key.W, KeyBindings.Get(DriveAction.Gas));
        // Brake holds S, so it takes over W from Gas: no key serves two actions and no action is
        // left without one.
        Assert.True(KeyBindings.Set(DriveAction.Gas, Key.S));
        Assert.Equal(Key.S, KeyBindings.Get(DriveAction.Gas));
        Assert.Equal(Key.W, KeyBindings.Get(DriveAction.Brake));
        Assert.Equal("S", Keys.KeyBinding("GAS").Get());
        Assert.Equal("W", Keys.KeyBinding("BRAKE").Get());
        // Taking W back swaps again, which returns S to Brake as well, so both entries are
        // cleared.
        KeyBindings.Set(DriveAction.Gas, Key.W);
        Assert.Equal("", Keys.KeyBinding("GAS").Get());          // back on their defaults: nothing kept
        Assert.Equal("", Keys.KeyBinding("BRAKE").Get());
        // A refused key returns false and leaves the binding alone, so Tow stays on T.
        Assert.False(KeyBindings.Set(DriveAction.Tow, Key.Escape));
        Assert.False(KeyBindings.Set(DriveAction.Tow, Key.Up));
        Assert.Equal(Key.T, KeyBindings.Get(DriveAction.Tow));
        // Stored text that names no key falls back to the action's default.
        Keys.KeyBinding("TOW").Set("NOT A KEY");
        Assert.Equal(Key.T, KeyBindings.Get(DriveAction.Tow));
        KeyBindings.ResetAll();
        Assert.Equal(KeyBindings.All.Select(KeyBindings.Default), KeyBindings.All.Select(KeyBindings.Get));
    }

    [Fact]
    public void The_driving_controls_answer_the_chosen_keys_and_the_arrows_still()
    {
        using var t = new TestEngine();
        Keys.Control.Set(TruckGame.Settings.GUISetting.StyleButtons);
        KeyBindings.Set(DriveAction.Left, Key.J);
        KeyBindings.Set(DriveAction.Gas, Key.I);
        int left = 0, gas = 0;
        var root = new GameObject("hud");
        // Gas is the first callback and left the fourth; the others are not counted.
        DrivingHud.Build(root.Transform, () => gas++, () => { }, () => { }, () => left++, () => { }, () => { });
        t.Frames(1);
        Input.InjectKey(Key.J, true); t.Frames(1); Input.InjectKey(Key.J, false); t.Frames(1);
        Input.InjectKey(Key.A, true); t.Frames(1); Input.InjectKey(Key.A, false); t.Frames(1);   // no longer steers
        Input.InjectKey(Key.Left, true); t.Frames(1); Input.InjectKey(Key.Left, false); t.Frames(1);
        Input.InjectKey(Key.I, true); t.Frames(1); Input.InjectKey(Key.I, false); t.Frames(1);
        // One from J and one from the left arrow, which works beside the chosen key; A adds
        // nothing.
        Assert.Equal(2, left);
        Assert.Equal(1, gas);
    }

    /// <summary>The menu with the settings' KEYS panel open.</summary>
    static TestEngine OpenKeysPanel()
    {
        var t = Open();
        Screens.Settings();
        t.Frames(2);
        ButtonNamed("Settings Keys Button").Click();
        t.Frames(2);
        return t;
    }

    [Fact]
    public void The_keys_panel_waits_for_a_key_and_escape_held_takes_the_wait_back_without_closing_it()
    {
        using var t = OpenKeysPanel();
        var page = Parts.Settings;
        Assert.True(Shown(page.KeysPanel));
        Assert.False(Shown(GameObject.Find("Settings Content")));

        page.Capture.Capture(DriveAction.Camera);
        t.Tap(Key.V);
        Assert.Equal(Key.V, KeyBindings.Get(DriveAction.Camera));
        // -1 means that no action is waiting for a key.
        Assert.Equal(-1, page.Capture.capturing);

        page.Capture.Capture(DriveAction.Tow);
        // Escape is held over several frames because one press must only end the wait. If a later
        // frame took the same press as a new one, the panel would close too.
        Input.InjectKey(Key.Escape, true);
        t.Frames(5);
        Input.InjectKey(Key.Escape, false);
        t.Frames(3);
        Assert.Equal(Key.T, KeyBindings.Get(DriveAction.Tow));
        Assert.True(Shown(page.KeysPanel));
        t.Tap(Key.Escape);
        Assert.False(Shown(page.KeysPanel));
        // The second press closes just the panel; the settings screen beneath is still the one
        // shown.
        Assert.Equal(4, Screens.ShownScreen);
    }

    [Fact]
    public void The_arrow_keys_walk_the_keys_panel_down_to_its_last_row_the_map_and_enter_rebinds_it()
    {
        using var t = OpenKeysPanel();
        var page = Parts.Settings;
        for (int i = 0; i < KeyBindings.All.Length + 2; i++) t.Tap(Key.Down);   // past the end stays on the last row
        // The focus index is compared with the enum value, so the rows must keep the order of
        // DriveAction, with Map last.
        Assert.Equal((int)DriveAction.Map, page.Capture.focus!.index);
        t.Tap(Key.Enter);
        t.Tap(Key.J);
        Assert.Equal(Key.J, KeyBindings.Get(DriveAction.Map));
        Assert.Equal("J", page.Capture.keyLabels[(int)DriveAction.Map]!.Text);
        KeyBindings.ResetAll();
        // The labels are brought up to date by a frame, not by ResetAll itself.
        t.Frames(1);
        Assert.Equal("M", page.Capture.keyLabels[(int)DriveAction.Map]!.Text);
    }
}

/// <summary>
/// Checks that buttons in built drive scenes take their keys and key labels from KeyBindings and
/// not from fixed defaults.
/// </summary>
public class DriveWorldKeyTests
{
    [Theory]
    [InlineData("Forest_Map_01")]
    [InlineData("FreeDrive_1")]
    public void The_showroom_worlds_pause_camera_and_map_buttons_answer_and_name_the_chosen_keys(string scene)
    {
        using var t = new TestEngine();
        // The scenes have to be registered before Swap can find them by name, and the bindings are
        // set before the swap so that the scene is built with them.
        TruckGame.App.GameApp.RegisterContent();
        KeyBindings.Set(DriveAction.Pause, Key.O);
        KeyBindings.Set(DriveAction.Camera, Key.J);
        KeyBindings.Set(DriveAction.Map, Key.B);
        t.Engine.Swap(scene);
        t.Frames(2);
        foreach (var (name, chosen, old) in new[] { ("Pause", Key.O, Key.P), ("Camera", Key.J, Key.C), ("Map Button", Key.B, Key.M) })
        {
            var button = GameObject.Find(name)!.GetComponent<Platform.UI.Button>()!;
            Assert.Contains(chosen, button.BoundKeys);
            // The default key must be gone, not merely joined by the chosen one.
            Assert.DoesNotContain(old, button.BoundKeys);
            Assert.Equal(KeyBindings.Name(chosen), GameObject.Find(name + " Key")!.GetComponent<Platform.UI.Label>()!.Text);
        }
    }
}
