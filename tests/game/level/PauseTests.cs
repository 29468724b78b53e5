using System.Numerics;
using GameTests.Kit;
using Platform;
using TruckGame.State;
using TruckGame.Vehicle;

namespace GameTests.Level;

public class PauseTests
{
    /// <summary>
    /// A pause holds the truck as it was: over two seconds of pause neither it nor the chase view moves and it
    /// loses no speed, and after continue it goes on at the speed it had (a pause used to brake it to a standstill).
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Game)]
    [InlineData(SceneNames.FreeDrive1)]
    [InlineData("Forest_Map_01")]
    public void Continue_carries_on_at_the_speed_the_pause_began_with(string scene)
    {
        using var t = LevelKit.Open(0, scene);
        t.Frames(30);
        var truck = new PlayerTruck().Get() ?? throw new Xunit.Sdk.XunitException("no truck");
        var body = truck.GetComponent<Rigidbody>()!;
        Input.InjectKey(Key.W, true);
        t.Frames(150);
        Input.InjectKey(Key.W, false);
        t.Frames(1);
        var before = body.Velocity;
        Assert.True(before.Length() > 4f, $"the truck reached only {before.Length():0.0} m/s");

        Press(t, Key.P);
        var at = truck.Transform.Position;
        var eye = Camera.Main!.Transform.Position;
        t.Frames(120);
        Assert.True(Vector3.Distance(eye, Camera.Main!.Transform.Position) < 0.01f, "the chase view moved under the pause panel");
        Assert.True(truck.GetComponent<CarController>()!.onpause);
        Assert.True(Vector3.Distance(at, truck.Transform.Position) < 0.01f, "the truck moved under the pause panel");
        Assert.True((body.Velocity - before).Length() < 0.3f, $"paused at {before.Length():0.0} m/s, the truck stands at {body.Velocity.Length():0.0}");

        Press(t, Key.P);
        Assert.False(truck.GetComponent<CarController>()!.onpause);
        t.Frames(2);
        Assert.True(MathF.Abs(body.Velocity.Length() - before.Length()) < 1f,
            $"paused at {before.Length():0.0} m/s, the truck went on at {body.Velocity.Length():0.0}");
        Assert.True(Vector3.Distance(at, truck.Transform.Position) > 0.05f, "the truck stands still after continue");
    }

    static void Press(TestEngine t, Key key)
    {
        Input.InjectKey(key, true);
        t.Frames(1);
        Input.InjectKey(key, false);
        t.Frames(1);
    }
}
