using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>
/// The showroom camera: circles its parent (the turntable's centre) at <see cref="distance"/>, dragged round with
/// the mouse, easing out after a drag; the wheel moves it nearer or farther. Its pose is kept between visits.
/// </summary>
public sealed class garageOrbit : Component
{
    public Camera? uiCam;
    public float distance = 9f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float smoothTime = 2f;
    public bool saveEn = true;
    public Vector2 defaultAngle = new(12f, 35f);
    /// <summary>How far the wheel may move the camera from <see cref="distance"/>, in metres.</summary>
    public float zoomNear = -3f, zoomFar = 6f;
    /// <summary>
    /// The floor's height under the orbit, when there is one: the pitch is held where the camera stays this
    /// <see cref="floorClearance"/> above it, whatever the zoom, so a drag downwards never takes it under the floor.
    /// </summary>
    public float? floorHeight;
    public float floorClearance = 0.5f;

    float rotationYAxis, rotationXAxis, velocityX, velocityY, tDistance;
    Vector2 lastMouse;
    bool dragging;

    public float Pitch => rotationXAxis;
    public float Yaw => rotationYAxis;
    public float Zoom => tDistance;

    protected override void OnStart()
    {
        Time.TargetFrameRate = 60;
        if (saveEn)
        {
            defaultAngle.X = Keys.XAix.Get(defaultAngle.X);
            defaultAngle.Y = Keys.YAix.Get(defaultAngle.Y);
            tDistance = Math.Clamp(Keys.Distance.Get(0f), zoomNear, zoomFar);
            if (!float.IsFinite(tDistance)) tDistance = 0f;
        }
        rotationXAxis = ClampAngle(float.IsFinite(defaultAngle.X) ? defaultAngle.X : 12f, LowestPitch(), yMaxLimit);
        rotationYAxis = float.IsFinite(defaultAngle.Y) ? defaultAngle.Y : 35f;
        Place();
    }

    protected override void OnPhysicsStep()
    {
        var mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0)) dragging = !UiSystem.PointerOverWidget;
        if (!Input.GetMouseButton(0)) dragging = false;
        if (dragging)
        {
            var move = Input.ToReference(mouse - lastMouse);
            Drag(move.X, -move.Y);
        }
        lastMouse = mouse;
        float wheel = Input.MouseWheel;
        if (wheel != 0f) tDistance = Math.Clamp(tDistance - wheel * 0.6f, zoomNear, zoomFar);
        Step(Time.FixedDeltaTime);
    }

    /// <summary>A drag of the given mouse movement (screen units, y up).</summary>
    public void Drag(float dx, float dy)
    {
        // The speeds are per unit of mouse axis, about a hundred reference pixels.
        velocityX += xSpeed * dx * 0.01f * 0.02f;
        velocityY += ySpeed * dy * 0.01f * 0.02f;
    }

    public void Step(float dt)
    {
        // A bad input (a non-number from the pointer) must not leave the orbit at a non-number for good.
        if (!float.IsFinite(velocityX)) velocityX = 0f;
        if (!float.IsFinite(velocityY)) velocityY = 0f;
        rotationYAxis += velocityX;
        rotationXAxis = ClampAngle(rotationXAxis - velocityY, LowestPitch(), yMaxLimit);
        Place();
        float f = Math.Clamp(dt * smoothTime, 0f, 1f);
        velocityX += (0f - velocityX) * f;
        velocityY += (0f - velocityY) * f;
    }

    /// <summary><see cref="yMinLimit"/>, raised where the camera at its present zoom would come too near the floor.</summary>
    float LowestPitch()
    {
        if (floorHeight is not float floor) return yMinLimit;
        float pivot = Transform.Parent?.Position.Y ?? 0f;
        float reach = MathF.Max(0.1f, distance + tDistance);
        float room = pivot - floor - floorClearance;
        if (room >= reach) return yMinLimit;
        float lowest = -MathF.Asin(Math.Clamp(room / reach, -1f, 1f)) * MathUtil.Rad2Deg;
        return MathF.Min(yMaxLimit, MathF.Max(yMinLimit, lowest));
    }

    void Place()
    {
        var rotation = MathUtil.FromEuler(rotationXAxis, rotationYAxis, 0f);
        Transform.LocalRotation = rotation;
        Transform.LocalPosition = Vector3.Transform(new Vector3(0f, 0f, -(distance + tDistance)), rotation);
    }

    protected override void OnDisable()
    {
        if (!saveEn) return;
        Keys.XAix.Set(rotationXAxis);
        Keys.YAix.Set(rotationYAxis);
        Keys.Distance.Set(tDistance);
    }

    /// <summary>Brings an angle within one turn, then within the limits.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
