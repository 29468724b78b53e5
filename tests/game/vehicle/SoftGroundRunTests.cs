using System.Numerics;
using Platform;
using TestKit;
using TruckGame.App;
using TruckGame.Level;
using TruckGame.State;
using TruckGame.Vehicle;

namespace GameTests.Vehicle;

/// <summary>The starter truck on the proving ground's lanes, driven at full throttle as a player would.</summary>
public class SoftGroundRunTests
{
    const float MudLane = 40f, DeepWaterLane = 80f, ShallowWaterLane = 200f, LaneStart = 24f;

    sealed class Drive : IDisposable
    {
        readonly TestEngine t = new();
        public readonly Engine Engine;
        public readonly GameObject Truck;
        public readonly Rigidbody Body;
        public readonly RaycastWheel[] Wheels;
        public readonly SoftGround Ground;

        public Drive(bool chains)
        {
            GameApp.RegisterContent();
            SceneLoader.active_car = "Jeep_New";
            Keys.CurrentCarId.Set(0);
            Keys.CarChainedTyre.SetInt(0, chains ? 1 : 0);
            Keys.ChainedCarSelected.Set(chains ? 1 : 0);
            t.Engine.Swap(SceneNames.ProvingGround);
            t.Frames(5);
            Engine = t.Engine;
            Truck = LandSpace_CarLoader.ACTIVE_CAR!;
            Body = Truck.GetComponent<Rigidbody>()!;
            Wheels = Truck.GetComponentsInChildren<RaycastWheel>().ToArray();
            Ground = GameObject.FindObjectOfType<SoftGround>()!;
        }

        /// <summary>Lets the truck down at rest on the lane at z, facing down it.</summary>
        public void Place(float x, float z)
        {
            Body.Position = new Vector3(x, Ground.Terrain!.HeightAt(x, z) + 0.5f, z);
            Body.Rotation = Quaternion.Identity;
            Body.Velocity = Vector3.Zero;
            t.Frames(60);
        }

        /// <summary>Full throttle for some seconds; the best one-second average speed, km/h.</summary>
        public float FullThrottle(float seconds)
        {
            var speeds = new Queue<float>();
            float top = 0f;
            Input.InjectKey(Key.W, true);
            for (int i = 0; i < seconds * 60; i++)
            {
                t.Frames(1);
                var v = Body.Velocity;
                speeds.Enqueue(MathF.Sqrt(v.X * v.X + v.Z * v.Z));
                if (speeds.Count > 60) speeds.Dequeue();
                if (i >= 60) top = MathF.Max(top, speeds.Average());
            }
            Input.InjectKey(Key.W, false);
            return top * 3.6f;
        }

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void In_deep_mud_road_tyres_crawl_and_dig_in_to_the_axles_while_chains_go_clearly_faster()
    {
        float road, chained, sunk;
        using (var d = new Drive(chains: false))
        {
            d.Place(MudLane, LaneStart + 6f);
            road = d.FullThrottle(8f);
            sunk = d.Wheels.Max(w => w.Sinkage);
            Assert.All(d.Wheels, w => Assert.False(w.Chains));
        }
        using (var d = new Drive(chains: true))
        {
            Assert.All(d.Wheels, w => Assert.True(w.Chains));
            d.Place(MudLane, LaneStart + 6f);
            chained = d.FullThrottle(8f);
        }
        Assert.InRange(road, 1f, 10f);
        Assert.True(chained >= 1.5f * road, $"chains {chained:0.0} km/h, road tyres {road:0.0} km/h");
        // Spinning at full throttle, road tyres dig down to the firm ground under the mud, nearly to their axles
        // (the tyres are 0.42 m in radius).
        Assert.True(sunk > 0.38f, $"sank {sunk:0.00} m");
    }

    [Fact]
    public void In_water_the_truck_is_slower_the_deeper_it_is_and_the_wheels_say_how_deep()
    {
        using var d = new Drive(chains: false);
        d.Place(ShallowWaterLane, LaneStart + 6f);
        float shallowDepth = d.Wheels.Max(w => w.WaterDepth);
        float shallow = d.FullThrottle(8f);
        d.Place(DeepWaterLane, LaneStart + 6f);
        float deepDepth = d.Wheels.Max(w => w.WaterDepth);
        float deep = d.FullThrottle(8f);
        d.Place(100f, LaneStart + 6f);
        Assert.All(d.Wheels, w => Assert.False(w.InWater));
        float dry = d.FullThrottle(4f);
        // The lanes hold 0.4 m and 0.8 m of water over their beds.
        Assert.InRange(shallowDepth, 0.25f, 0.55f);
        Assert.InRange(deepDepth, 0.6f, 0.84f);
        Assert.True(deep < 20f && deep < 0.8f * shallow && shallow < 0.5f * dry, $"dry {dry:0} km/h, 0.4 m {shallow:0.0} km/h, 0.8 m {deep:0.0} km/h");
        Assert.True(deep > 1f, "deep water slows the truck; it does not stop it");
    }

    [Fact]
    public void Ruts_are_drawn_where_the_tyres_pressed_only_changed_tiles_are_written_and_a_new_level_starts_smooth()
    {
        using (var d = new Drive(chains: true))
        {
            var view = d.Ground.View!;
            Assert.Equal(0, view.ChunkCount);
            d.Place(MudLane, LaneStart + 6f);
            d.FullThrottle(2f);
            var meshes = SoftMeshes(d.Ground);
            var early = meshes.Where(m => m.DrawIndexCount > 0).ToArray();
            Assert.InRange(early.Length, 1, 6);
            // A rut's vertex sits below the ground by about the field's sinkage there.
            float deepest = early.SelectMany(m => m.Vertices).Where(v => v.X > 30f && v.X < 50f && v.Z > LaneStart)
                .Max(v => d.Ground.Terrain!.HeightAt(v.X, v.Z) - v.Y);
            Assert.InRange(deepest, 0.1f, 0.5f);
            float z = d.Body.Position.Z;
            d.FullThrottle(5f);
            Assert.True(d.Body.Position.Z > z + 12f);
            // The chunks the truck has left behind are not written again while it drives on.
            var behind = meshes.Where(m => m.DrawIndexCount > 0 && m.BoundsMax.Z < d.Body.Position.Z - 8f).ToArray();
            var before = behind.Select(m => m.Version).ToArray();
            Assert.NotEmpty(behind);
            d.FullThrottle(2f);
            Assert.Equal(before, behind.Select(m => m.Version).ToArray());
            Assert.True(view.ChunkCount > early.Length);
        }
        using (var again = new Drive(chains: false))
        {
            Assert.Equal(0, again.Ground.Field!.TileCount);
            Assert.Equal(0, again.Ground.View!.ChunkCount);
        }
    }

    [Fact]
    public void Under_drawn_ruts_the_terrain_is_let_down_out_of_sight_and_nowhere_else()
    {
        using var d = new Drive(chains: false);
        var lod = d.Ground.GameObject.GetComponentInChildren<TruckGame.World.TerrainLod>()!;
        var terrain = d.Ground.Terrain!;
        d.Place(MudLane, LaneStart + 6f);
        d.FullThrottle(3f);
        var drawn = SoftMeshes(d.Ground).Where(m => m.DrawIndexCount > 0).ToList();
        Assert.NotEmpty(drawn);
        int patch = lod.PatchAt(MudLane, LaneStart + 8f);
        int down = 0;
        for (int level = 0; level < 2; level++)
        {
            var mesh = lod.DetailMesh(patch, level)!;
            lod.FullDetail(patch, out _, out _, out int cx, out int cz);
            int step = 1 << level;
            // The grid comes first in the mesh, its skirts (which hang below its edges by design) after it.
            int grid = ((cx + step - 1) / step + 1) * ((cz + step - 1) / step + 1);
            for (int k = 0; k < grid; k++)
            {
                var v = mesh.Vertices[k];
                float lowered = terrain.HeightAt(v.X, v.Z) - v.Y;
                if (lowered < 0.05f) continue;
                Assert.InRange(lowered, SoftGroundView.HideDepth - 0.05f, SoftGroundView.HideDepth + 0.05f);
                down++;
                // Whatever was let down lies under a drawn rut tile, and the rut mesh there is above it.
                float rutTop = drawn.SelectMany(m => m.Vertices).Where(r => MathF.Abs(r.X - v.X) < 0.01f && MathF.Abs(r.Z - v.Z) < 0.01f)
                    .Select(r => r.Y).DefaultIfEmpty(float.NaN).Max();
                Assert.False(float.IsNaN(rutTop), $"terrain let down at ({v.X}, {v.Z}) with no rut mesh over it");
                Assert.True(rutTop > v.Y + 0.5f);
            }
        }
        Assert.True(down > 4);
    }

    static List<Mesh> SoftMeshes(SoftGround ground) =>
        ground.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.GameObject.Name.StartsWith("Soft Ground", StringComparison.Ordinal) && r.Mesh != null)
            .Select(r => r.Mesh!).ToList();

    [Fact]
    public void The_same_drive_leaves_the_same_ruts()
    {
        // Guards against anything in the soil that depends on more than the drive: the order a dictionary or a
        // set is walked in, the clock, state left over from an earlier scene.
        ulong Ruts()
        {
            using var d = new Drive(chains: false);
            d.Place(MudLane, LaneStart + 6f);
            d.FullThrottle(3f);
            Assert.True(d.Ground.Field!.TileCount > 0);
            return d.Ground.Field.Hash();
        }
        Assert.Equal(Ruts(), Ruts());
    }
}
