/*
 * Each late update turns pointer and wheel input into two clamped angles and a wanted distance,
 * eases the rotation and current distance towards them, then places the object from the two
 * results. OnEnable must run first, because it supplies the pivot and the starting distances,
 * angles and pointer position. Zoom chord, drag and idling are exclusive branches, but wheel zoom
 * and placement follow all three.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Vehicle;

/// <summary>An orbit camera dragged around a target, zoomed by the wheel, turning slowly by itself when idle.</summary>
public sealed class CameraRotate : Component
{
    /// <summary>
    /// Stands in for elapsed time, so rates are per frame: zoomDampening 5 closes 0.02 * 5 = a
    /// tenth of the gap each frame.
    /// </summary>
    const float Step = 0.02f;
    public Transform? targetObject;
    public Vector3 targetOffset;
    public float averageDistance = 5f, maxDistance = 20f, minDistance = 0.6f;
    public float xSpeed = 200f, ySpeed = 200f;
    public float yMinLimit = -80f, yMaxLimit = 80f, XMinLimit = -80f, XMaxLimit = 80f;
    public int zoomSpeed = 40;
    public float panSpeed = 0.3f;
    public float zoomDampening = 5f;
    public float rotateOnOff = 1f;
    public float xDeg, yDeg, currentDistance, desiredDistance;
    public Quaternion currentRotation, desiredRotation;
    public float idleTimer, idleSmooth;
    Vector2 lastPointer;

    protected override void OnEnable()
    {
        if (targetObject == null)
        {
            var go = new GameObject("char");
            go.Transform.Position = Transform.Position + Transform.Forward * averageDistance;
            targetObject = go.Transform;
        }
        currentDistance = desiredDistance = averageDistance;
        currentRotation = desiredRotation = Transform.Rotation;
        xDeg = MathUtil.Angle(Vector3.UnitX, Transform.Right);
        yDeg = MathUtil.Angle(Vector3.UnitY, Transform.Up);
        lastPointer = Input.MousePosition;
    }

    protected override void OnLateUpdate()
    {
        if (targetObject == null) return;
        var pointer = Input.MousePosition;
        // Pointer movement in units of a phone's touch delta: a fraction of the window.
        var move = (pointer - lastPointer) / 20f;
        // Updated even when nothing is dragged, so a new drag starts from the current pointer
        // without a jump.
        lastPointer = pointer;
        if (Input.GetMouseButton(2) && Input.GetKey(Key.LeftAlt) && Input.GetKey(Key.LeftControl))
        {
            // The two minus signs cancel, so positive Y movement zooms out; at distance 5, a
            // move.Y of 1 adds 0.5.
            desiredDistance -= -move.Y * Step * zoomSpeed * 0.125f * MathF.Abs(desiredDistance);
        }
        else if (Input.GetMouseButton(0) && !UiSystem.PointerOverWidget)
        {
            xDeg += move.X * xSpeed * Step;
            yDeg -= -move.Y * ySpeed * Step;
            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
            xDeg = ClampAngle(xDeg, XMinLimit, XMaxLimit);
            desiredRotation = MathUtil.FromEuler(yDeg, xDeg, 0);
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, desiredRotation, Step * zoomDampening);
            idleTimer = idleSmooth = 0f;
        }
        else
        {
            idleTimer += Step;
            if (idleTimer > rotateOnOff && rotateOnOff > 0f)
            {
                // Adding Step lets the ramp leave zero: the first increment is 0.02 * 0.005 =
                // 0.0001. At its cap of 1, xDeg gains 0.2 per frame.
                idleSmooth = MathUtil.Clamp01(idleSmooth + (idleSmooth + Step) * 0.005f);
                xDeg += xSpeed * 0.001f * idleSmooth;
            }
            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
            xDeg = ClampAngle(xDeg, XMinLimit, XMaxLimit);
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, MathUtil.FromEuler(yDeg, xDeg, 0), 2f * Step * zoomDampening);
        }
        desiredDistance -= Input.MouseWheel * Step * zoomSpeed * MathF.Abs(desiredDistance);
        desiredDistance = Math.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance = MathUtil.Lerp(currentDistance, desiredDistance, Step * zoomDampening);
        // Needs this frame's rotation and distance. targetOffset is subtracted unrotated, along
        // world axes.
        Transform.Position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, Transform.Rotation) * currentDistance + targetOffset);
    }

    /// <summary>
    /// Undoes one full turn at most before limiting: 400 becomes 40, then is held within min and
    /// max.
    /// </summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
