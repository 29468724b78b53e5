using Platform;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;

namespace GameTests.Vehicle;

/// <summary>
/// A scripted drive ends in the same pose, to the bit, every run and on every machine of the same kind. The pinned
/// value guards against the simulation starting to depend on something it must not: the order the frame's stages
/// run in, the point where new components join the loop, wall-clock time, thread timing, or the order of a hash
/// set. Any of those moves the truck a little, and this test is where it shows. A change meant to change the
/// driving (a gearbox, the ground's grip, a truck's tuning) changes the value too: put the new one here, and say
/// in its commit why the drive changed.
/// </summary>
public class ReproducibilityTests
{
    const ulong PinnedPose = 0x9DE781ADE8D70F37UL;

    [Fact]
    public void A_scripted_drive_on_level_1_ends_in_the_pinned_pose()
    {
        using var t = new TestEngine();
        GameApp.RegisterContent();
        Keys.CurLev.Set(0);
        Keys.CarName.Set("Jeep_New");
        t.Engine.Swap(SceneNames.Game);
        t.Frames(2);
        var car = LevelCarLoader.Instance?.ActiveCar;
        Assert.NotNull(car);

        // Full gas; a right then a left turn; a coast to the end.
        var script = new (int Frame, Key Key, bool Down)[]
        {
            (0, Key.W, true), (120, Key.D, true), (180, Key.D, false), (180, Key.A, true), (240, Key.A, false),
            (300, Key.W, false),
        };
        int next = 0;
        for (int frame = 0; frame < 360; frame++)
        {
            while (next < script.Length && script[next].Frame == frame)
            {
                Input.InjectKey(script[next].Key, script[next].Down);
                next++;
            }
            t.Frames(1);
        }

        var p = car.Transform.Position;
        var q = car.Transform.Rotation;
        ulong hash = 14695981039346656037UL;
        foreach (var v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211UL;
        Assert.True(PinnedPose == hash, $"the drive ended at {p} facing {q}: pose hash 0x{hash:X16}, pinned 0x{PinnedPose:X16}");
    }
}
