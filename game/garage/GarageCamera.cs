using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Vehicle;

namespace TruckGame.Garage;

/// <summary>
/// The garage's camera: keeps the display truck framed from the front quarter, swinging slowly round it, and
/// slides it aside to leave room for the screen's buttons.
/// </summary>
public sealed class GarageCamera : Component
{
    /// <summary>While this screen shows, the truck sits right of centre; elsewhere left of it.</summary>
    public GameObject? startScreen;
    /// <summary>While this view shows, the truck sits in the middle, between its side panels.</summary>
    public GameObject? selectedView;
    public float yaw = -48f;
    public float swing = 18f;
    public float swingSpeed = 0.18f;
    public float startScreenShift = -0.22f;
    public float garageShift = 0.16f;
    public float selectedShift = -0.03f;

    Vector3 focus;
    float shift;
    bool placed;
    CarController? controller;
    GameObject? framedCar;
    float span = 3f, wheelRadius = 0.45f;

    protected override void OnLateUpdate()
    {
        var car = LevelCarLoader.Instance?.ActiveCar;
        if (car == null || car.IsDestroyed || !car.ActiveInHierarchy) return;
        if (car != framedCar) Measure(car);
        var target = car.Transform.RenderMatrix.Translation;
        float dt = MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        float wantShift = startScreen != null && startScreen.ActiveInHierarchy ? startScreenShift
            : selectedView != null && selectedView.ActiveInHierarchy ? selectedShift : garageShift;
        // A truck put back at the start is a jump, not a drive: the camera jumps with it.
        if (!placed || Vector3.DistanceSquared(target, focus) > 16f)
        {
            focus = target;
            if (!placed) shift = wantShift;
            placed = true;
        }
        else focus += (target - focus) * (1f - MathF.Exp(-6f * dt));
        shift += (wantShift - shift) * (1f - MathF.Exp(-3f * dt));
        Frame(Time.UnscaledSinceStart);
    }

    void Measure(GameObject car)
    {
        framedCar = car;
        controller = car.GetComponent<CarController>();
        float front = float.MinValue, back = float.MaxValue;
        if (controller != null)
            foreach (var w in controller.wheels)
            {
                float z = car.Transform.InverseTransformPoint(w.wc.Transform.Position).Z;
                front = MathF.Max(front, z);
                back = MathF.Min(back, z);
                wheelRadius = w.wc.Radius;
            }
        span = front > back ? front - back : 3f;
    }

    void Frame(float time)
    {
        float distance = 6.2f + span * 1.25f + wheelRadius * 2.4f;
        float height = 1.6f + wheelRadius * 1.8f + span * 0.15f;
        float angle = (yaw + MathF.Sin(time * swingSpeed) * swing) * MathUtil.Deg2Rad;
        var dir = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
        var lookAt = focus + Vector3.UnitY * (wheelRadius * 0.6f);
        var eye = lookAt + dir * distance + Vector3.UnitY * height;
        var forward = Vector3.Normalize(lookAt - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // The look point moves opposite to where the truck should appear.
        Transform.Position = eye;
        Transform.LookAt(lookAt + right * (shift * distance));
    }
}
