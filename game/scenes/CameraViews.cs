using System.Numerics;
using Platform;
using TruckGame.Trucks;
using TruckGame.Vehicle;

namespace TruckGame.SceneBuilders;

/// <summary>The camera rig "CamKit" and the views the HUD's camera button steps through: chase, bonnet, orbit.</summary>
public static class CameraViews
{
    public sealed record Views(CamSelecter Selecter, FollowRig Rig, GameObject Chase, GameObject Bonnet, GameObject Orbit);

    public static Views Build()
    {
        var kit = new GameObject(ObjectNames.CamKit);
        var rig = kit.AddComponent<FollowRig>();
        rig.GroundHeight = GroundBelow;
        rig.Obstruction = ClearSight;
        var sight = new ChaseSight();
        rig.Inside = p => { sight.Refresh(); return sight.Inside(p); };
        rig.Visible = (eye, look) => sight.Visible(eye, look, Settings.ChaseView.FieldOfView);
        rig.Group = () => { sight.Refresh(); return sight.Extent(); };
        // Trunks, rocks and crates between the lens and the truck thin out while the rig finds its way round them.
        rig.SightRadius = 2.6f;
        float distance = Settings.ChaseView.Distance;
        rig.Distance *= distance;
        rig.Height *= distance;

        var chase = new GameObject("Chase View", kit.Transform);
        AddCamera(chase, Settings.ChaseView.FieldOfView);
        chase.AddComponent<CameraShake>();
        chase.AddComponent<gyroCamera>();

        var bonnet = new GameObject("Bonnet View");
        bonnet.AddComponent<BonnetCam>();
        // The eye sits on its own child: the mount follower rewrites the view's pose each frame, the shake
        // moves only the eye's local position.
        var eye = new GameObject("Bonnet Eye", bonnet.Transform);
        var eyeCamera = AddCamera(eye, BonnetStrip.HalfFieldOfView * 2f);
        eyeCamera.Near = 0.05f;
        // The truck itself is not drawn from its bonnet: the eye's own bonnet strip stands in for it.
        eyeCamera.CullingMask = ~Layers.VehicleMask;
        // Tipped down a little: the road ahead fills the view and the bonnet is a strip along the bottom.
        eye.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 4f * MathUtil.Deg2Rad);
        eye.AddComponent<CameraShake>();
        AddBonnetStrip(eye.Transform);

        var orbit = new GameObject("Orbit View");
        orbit.Transform.Position = new Vector3(0, 4, -8);
        AddCamera(orbit, 60f);
        var rotate = orbit.AddComponent<CameraRotate>();
        rotate.averageDistance = 10f;
        rotate.minDistance = 4f;
        rotate.maxDistance = 30f;
        rotate.yMinLimit = 5f;
        rotate.XMinLimit = -360f; rotate.XMaxLimit = 360f;
        rotate.targetOffset = new Vector3(0, -1.2f, 0);

        var selecter = new GameObject("CamSelecter").AddComponent<CamSelecter>();
        selecter.camList = new List<GameObject> { chase, bonnet, orbit };
        new GameObject("View Targets").AddComponent<ViewTargets>().orbit = rotate;
        new GameObject("Truck Shadows").AddComponent<TruckShadows>();
        return new Views(selecter, rig, chase, bonnet, orbit);
    }

    /// <summary>The modelled bonnet and wipers in front of the bonnet eye, painted like the truck driven.</summary>
    static void AddBonnetStrip(Transform eye)
    {
        var (panel, wipers) = BonnetStrip.Build();
        var strip = new GameObject("Bonnet Strip", eye);
        var paint = new Material(new Color(200, 200, 200), BonnetStrip.Texture()) { DoubleSided = true };
        var r = strip.AddComponent<MeshRenderer>();
        r.Mesh = panel;
        r.Material = paint;
        var w = new GameObject("Bonnet Wipers", strip.Transform).AddComponent<MeshRenderer>();
        w.Mesh = wipers;
        w.Material = new Material(Color.White);
        strip.AddComponent<BonnetStripPaint>().paint = paint;
    }

    static Camera AddCamera(GameObject obj, float fov)
    {
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Near = 0.2f;
        cam.Far = 900f;
        return cam;
    }

    /// <summary>Radius of the ball swept from the truck to the chase camera, a little more than the lens needs.</summary>
    const float SightRadius = 0.35f;

    /// <summary>Treetops are kept further from the lens than the ground: a branch a metre away fills the picture.</summary>
    const float FoliageRadius = 1.1f;

    /// <summary>Metres the chase camera can be from the truck before a tree, rock or bank is in the way.</summary>
    static float? ClearSight(Vector3 from, Vector3 dir, float distance)
    {
        float? clear = Physics.SphereCast(from, SightRadius, dir, out var hit, distance, Layers.SightMask & ~Layers.FoliageMask) ? MathF.Max(0f, hit.Distance - 0.15f) : null;
        if (Physics.SphereCast(from, FoliageRadius, dir, out var leaf, distance, Layers.FoliageMask) && (clear == null || leaf.Distance < clear))
            clear = MathF.Max(0f, leaf.Distance - 0.15f);
        return clear;
    }

    static float? GroundBelow(Vector3 p) =>
        Physics.Raycast(p + Vector3.UnitY * 60f, -Vector3.UnitY, out var hit, 200f, Layers.SightMask) ? hit.Point.Y : null;
}
