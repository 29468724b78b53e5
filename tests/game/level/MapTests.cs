using System.Numerics;
using GameTests.Kit;
using Platform;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.World;

namespace GameTests.Level;

public class MapTests
{
    static LevelMap Map() => GameObject.FindObjectOfType<LevelMap>() ?? throw new Xunit.Sdk.XunitException("no map in the HUD");

    /// <summary>M opens the map over the running level: the truck keeps driving, the clock keeps going, M closes it.</summary>
    [Fact]
    public void M_opens_the_map_over_a_running_timed_level_and_closes_it_again()
    {
        using var t = LevelKit.Open(24);
        t.Frames(40);
        var map = Map();
        // The clock runs as it does once the start line is crossed.
        var clock = GameObject.FindObjectOfType<Timer_Script>()!;
        clock.StartCountdown(90f);
        var truck = LevelCarLoader.Instance!.ActiveCar!;
        Input.InjectKey(Key.W, true);
        Input.InjectKey(Key.M, true);
        t.Frames(2);
        Input.InjectKey(Key.M, false);
        t.Frames(2);
        Assert.True(map.Open);
        float before = clock.Minutes * 60f + clock.Sec_;
        var start = truck.Transform.Position;
        t.Frames(120);
        float after = clock.Minutes * 60f + clock.Sec_;
        Input.InjectKey(Key.W, false);
        Assert.True(before - after >= 1f, $"the clock went from {before:0.0} to {after:0.0} s with the map open");
        Assert.True(Vector3.Distance(start, truck.Transform.Position) > 3f, "the truck stood still under the map");
        Input.InjectKey(Key.M, true);
        t.Frames(2);
        Input.InjectKey(Key.M, false);
        t.Frames(1);
        Assert.False(map.Open);
    }

    /// <summary>Each kind of place a mode has shows on its map: the finish, tow cars, anchors, trailers, end points, gates.</summary>
    [Theory]
    [InlineData("Game", 3, MapMark.TowCar)]
    [InlineData("Game", 7, MapMark.Anchor)]
    [InlineData("Mission_01", 0, MapMark.Trailer)]
    [InlineData("Mission_01", 0, MapMark.EndPoint)]
    [InlineData("Forest_Map_01", 0, MapMark.Gate)]
    public void The_map_marks_the_finish_the_truck_and_the_gear_of_each_mode(string scene, int level, MapMark kind)
    {
        using var t = LevelKit.Open(level, scene);
        t.Frames(40);
        var map = Map();
        map.Toggle();
        t.Frames(2);
        Assert.NotNull(map.Texture);
        Assert.Equal(1, map.Count(MapMark.Truck));
        Assert.Equal(1, map.Count(MapMark.Finish));
        Assert.True(map.Count(kind) > 0, $"no {kind} on the map of {scene}");
        // The truck's mark stands where the truck is on the ground.
        var truck = new TruckGame.Vehicle.PlayerTruck().Get()!;
        var at = truck.Transform.Position - map.Level!.Root.Position;
        var uv = TerrainMap.Uv(map.Level.Terrain, new Vector2(at.X, at.Z));
        var mark = map.TruckMark!;
        Assert.Equal(uv.X, mark.AnchorMin.X, 2);
        Assert.Equal(uv.Y, mark.AnchorMin.Y, 2);
    }

    /// <summary>
    /// The open map's edge never cuts through the level's title, its key keeps each mark clear of its word and
    /// inside the card, and the card leaves the HUD's corner buttons whole, which grow with the interface scale
    /// while the card keeps a menu's layout.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 100)]
    [InlineData(1024, 600, 150)]
    [InlineData(1280, 720, 200)]
    public void The_open_map_leaves_the_title_and_the_corner_buttons_whole_and_its_key_fits_the_card(int w, int h, int percent)
    {
        using var t = LevelKit.Open(0);
        t.Backend.SetWindowSize(w, h);
        UiScale.User = percent / 100f;
        try
        {
            t.Frames(20);
            Map().Toggle();
            t.Frames(2);
            Platform.UI.UiSystem.Layout(t.Engine);
            Vector4 RectOf(string name) => GameObject.Find(name)?.GetComponent<Platform.UI.Widget>()?.Rect
                ?? throw new Xunit.Sdk.XunitException($"no {name}");
            var card = RectOf("Map Card");
            var title = RectOf("Level Title");
            Assert.True(card.Y <= title.Y || card.Y >= title.Y + title.W, $"the map card's edge {card} cuts through the title {title}");
            foreach (var word in new[] { "TRUCK", "FINISH", "TOW CAR", "ANCHOR", "TRAILER", "END POINT", "GATE" })
            {
                var text = RectOf("Legend Text " + word);
                var mark = RectOf("Legend " + word);
                Assert.True(text.X >= card.X && text.X + text.Z <= card.X + card.Z && text.Y + text.W <= card.Y + card.W,
                    $"{word} {text} leaves the card {card}");
                Assert.True(mark.X + mark.Z <= text.X, $"the mark {mark} runs into {word} {text}");
            }
            foreach (var button in new[] { "Pause", "Map Button", "Restart", "Camera", "Low Range", "Diff Lock" })
            {
                var r = RectOf(button);
                bool apart = r.X >= card.X + card.Z || r.X + r.Z <= card.X || r.Y >= card.Y + card.W || r.Y + r.W <= card.Y;
                Assert.True(apart, $"the map card {card} lies over {button} {r}");
            }
        }
        finally { UiScale.User = 1f; }
    }
}
