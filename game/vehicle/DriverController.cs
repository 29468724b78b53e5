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
            if (t != null) animdriver = Math.Clamp(t.driveranim, -1f, 1f);
        }
        else
        {
            var hud = GameObject.FindWithTag(Tags.Input)?.GetComponent<InputManager_>();
            if (hud != null) animdriver = Math.Clamp(hud.driveranim, -1f, 1f);
        }
        DriveAnim = Driver_Main;
        DriveAnim?.Play(SteerState, 0, 0.35f - 0.35f * animdriver);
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
    public const float RestLength = 0.497f;
}
