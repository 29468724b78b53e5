/*
 * Moves the truck's visible parts and the HUD gauge to match the current state. The components
 * work independently; the three stretchers share only the rest length, and each scales its mesh by
 * end-to-end distance over that length, puts it at one end and aims its own object at the other.
 * They run every frame, while the driver figure advances on the physics step. The gauge finds its
 * vehicle by tag and reads its angles.
 */
using System.Numerics;
using Platform;
using TruckGame.Level;
using TruckGame.State;

namespace TruckGame.Vehicle;

/// <summary>The driver figure turns the steering wheel with the controls and looks into turns.</summary>
public sealed class DriverController : Component
{
    public const string SteerState = "Steer";
    public Animator? Driver_Main;
    public Transform? Neck_Bone;
    public float animdriver;
    public float smoothlook;
    public Animator? DriveAnim;

    protected override void OnPhysicsStep()
    {
        var scene = Scenes.ActiveName;
        if (scene != SceneNames.Game && scene != SceneNames.NewTuning) return;
        float v = VerticalAxis();
        if (scene == SceneNames.NewTuning)
        {
            var t = GameObject.FindWithTag(Tags.TrainingInput)?.GetComponent<InputManagerTraining>();
            // Without a HUD object the last steering value stays, so the figure holds its pose.
            if (t != null) animdriver = Math.Clamp(t.driveranim, -1f, 1f);
        }
        else
        {
            var hud = GameObject.FindWithTag(Tags.Input)?.GetComponent<InputManager_>();
            if (hud != null) animdriver = Math.Clamp(hud.driveranim, -1f, 1f);
        }
        DriveAnim = Driver_Main;
        // Steering −1, 0 and 1 become 0.7, 0.35 and 0, so straight ahead is the middle of the
        // range used.
        DriveAnim?.Play(SteerState, 0, 0.35f - 0.35f * animdriver);
        // Each step closes FixedDeltaTime / 0.2 of the gap to a target of ±30 degrees: with a 0.02
        // s step, a tenth, so 0 goes to 3, then 5.7.
        smoothlook = MathUtil.Lerp(smoothlook, v * 30f, Time.FixedDeltaTime / 0.2f);
        if (Neck_Bone != null) Neck_Bone.LocalRotation = MathUtil.FromEuler(0, smoothlook, 0);
    }

    /// <summary>The keyboard's vertical axis (W/S, Up/Down), as the desktop reads it.</summary>
    static float VerticalAxis() =>
        (Input.GetKey(Key.W) || Input.GetKey(Key.Up) ? 1f : 0f) - (Input.GetKey(Key.S) || Input.GetKey(Key.Down) ? 1f : 0f);
}

/// <summary>Length of the spring, axle and shaft meshes before they are stretched.</summary>
public static class StretchMesh
{
    /// <summary>
    /// Divisor that turns a distance into a scale: ends 0.994 apart give 2. It holds only for
    /// meshes of this length along the stretched axis.
    /// </summary>
    public const float RestLength = 0.497f;
}

/// <summary>A visible spring stretched between its two ends.</summary>
public sealed class SuspensionSystem : Component
{
    public Transform? UP, DOWN, SPRING, ConnectPoint;

    protected override void OnUpdate()
    {
        if (UP == null || DOWN == null || SPRING == null) return;
        if (ConnectPoint != null) Transform.Position = ConnectPoint.Position;
        float d = Vector3.Distance(UP.Position, DOWN.Position);
        SPRING.LocalScale = new Vector3(1f, d / StretchMesh.RestLength, 1f);
        SPRING.Position = DOWN.Position;
        // This aims the object's forward axis, while the stretch is along SPRING's own Y, so the
        // mesh must be mounted with that Y along forward.
        Transform.LookAt(UP.Position);
    }
}

/// <summary>An axle stretched between the two hubs, with the housing in its middle.</summary>
public sealed class Differential : Component
{
    public Transform? LEFT, RIGHT, SPRING, CENTER;

    protected override void OnUpdate()
    {
        if (LEFT == null || RIGHT == null || SPRING == null) return;
        Transform.Position = LEFT.Position;
        float d = Vector3.Distance(LEFT.Position, RIGHT.Position);
        SPRING.LocalScale = new Vector3(d / StretchMesh.RestLength, 1f, 1f);
        // Forward points at RIGHT after the LookAt below, so half the distance along local Z is
        // the midpoint: hubs 1.6 apart put it at 0.8.
        if (CENTER != null) CENTER.LocalPosition = new Vector3(0, 0, d * 0.5f);
        SPRING.Position = LEFT.Position;
        Transform.LookAt(RIGHT.Position);
    }
}

/// <summary>A drive shaft stretched between the gearbox and a differential.</summary>
public sealed class CenterDifferential : Component
{
    public Transform? CENTER, DIFF, SHAFT, ConnectPoint;

    protected override void OnUpdate()
    {
        if (CENTER == null || DIFF == null || SHAFT == null) return;
        if (ConnectPoint != null) Transform.Position = ConnectPoint.Position;
        float d = Vector3.Distance(CENTER.Position, DIFF.Position);
        SHAFT.LocalScale = new Vector3(1f, 1f, d / StretchMesh.RestLength);
        SHAFT.Position = CENTER.Position;
        Transform.LookAt(DIFF.Position);
    }
}

/// <summary>The roll and pitch gauge of the HUD: turns two pictures with the truck's attitude.</summary>
public sealed class InclinometerScript : Component
{
    public Transform? player;
    public Platform.UI.Image? siderectTransform;
    public Platform.UI.Image? frontrecttransform;
    public bool incline;

    protected override void OnCreate()
    {
        incline = false;
        // OnUpdate may find the vehicle sooner, but the pictures stay still until this call sets
        // incline.
        Invoke(checkgame, 1f);
    }

    void checkgame()
    {
        player = CurrentVehicle();
        // Set even when no vehicle was found, since OnUpdate keeps searching.
        incline = true;
    }

    static Transform? CurrentVehicle() =>
        GameObject.FindWithTag(Tags.GroundChange)?.GetComponent<GroundChange>()?.currentVehicle?.Transform;

    protected override void OnUpdate()
    {
        // The lookup repeats only while no live vehicle is held; the pictures turn from the frame
        // after one is found.
        if (player == null || player.GameObject.IsDestroyed)
        {
            player = CurrentVehicle();
            return;
        }
        if (!incline) return;
        var e = player.EulerAngles;
        if (siderectTransform != null) siderectTransform.Rotation = e.Z;
        if (frontrecttransform != null) frontrecttransform.Rotation = e.X;
    }
}
