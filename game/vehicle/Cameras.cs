using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.State;

namespace TruckGame.Vehicle;

/// <summary>The HUD's camera button: raises <see cref="ChangeCam"/> when clicked.</summary>
public sealed class CamSelectButton : Component
{
    public static event Action? ChangeCam;
    public void OnClick() => ChangeCam?.Invoke();
}

/// <summary>Steps through the level's views; exactly one is active, and the choice is remembered in "CAM".</summary>
public sealed class CamSelecter : Component
{
    public List<GameObject> camList = new();
    public int camIndex;

    protected override void OnCreate()
    {
        camIndex = Keys.Cam.Get();
        CamSelectButton.ChangeCam += NextCam;
        Log.Info("in");
    }

    protected override void OnDestroy() => CamSelectButton.ChangeCam -= NextCam;

    protected override void OnStart()
    {
        if (camList.Count == 0) return;
        // A stored view this level does not have (another build had more) falls back to the first view.
        if (camIndex < 0 || camIndex >= camList.Count) camIndex = 0;
        ShowOnly(camIndex);
    }

    public void NextCam()
    {
        if (camList.Count == 0) return;
        camIndex = camIndex + 1 >= camList.Count ? 0 : camIndex + 1;
        ShowOnly(camIndex);
        Keys.Cam.Set(camIndex);
    }

    void ShowOnly(int index)
    {
        foreach (var c in camList) c.SetActive(false);
        camList[index].SetActive(true);
    }
}

/// <summary>
/// Rides on the truck's bonnet mount "CAR_BONNET". It follows the mount's drawn pose each frame instead of
/// becoming the truck's child, so the view survives the truck being swapped or destroyed.
/// </summary>
public sealed class BonnetCam : Component
{
    public Transform? target;

    protected override void OnCreate() => Attach();

    /// <summary>Finds the mount (the truck may arrive after this view was created).</summary>
    public bool Attach()
    {
        var mount = GameObject.Find(ObjectNames.Bonnet);
        if (mount == null) return false;
        target = mount.Transform;
        Follow();
        return true;
    }

    protected override void OnLateUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed) { target = null; Attach(); return; }
        Follow();
    }

    void Follow()
    {
        var m = target!.RenderMatrix;
        Transform.Position = m.Translation;
        Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>Eases towards its target's position each physics step; leaves the rotation alone.</summary>
public sealed class myFollowCam : Component
{
    public Transform? target;
    public float speed = 3f;

    protected override void OnPhysicsStep()
    {
        if (target == null) return;
        Transform.Position = Vector3.Lerp(Transform.Position, target.Position, MathUtil.Clamp01(Time.FixedDeltaTime * speed));
    }
}

/// <summary>Rolls the camera with the (simulated) phone tilt, so the horizon stays level with the world.</summary>
public sealed class gyroCamera : Component
{
    public Vector3 normPosition;
    public bool tilten;

    protected override void OnCreate()
    {
        tilten = Keys.ScreenTilt.Get() == 1;
        normPosition = Transform.LocalPosition;
    }

    public void OnOffTilt(int status)
    {
        tilten = status != 0;
        if (status == 0) Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnUpdate()
    {
        if (!tilten) return;
        var a = Input.Acceleration;
        float roll = MathF.Atan2(a.X, MathF.Sqrt(a.Y * a.Y + a.Z * a.Z));
        float target = -roll * 57.295776f;
        var e = Transform.EulerAngles;
        e.Z = LerpAngle(e.Z, target, Time.DeltaTime * 2.5f);
        Transform.EulerAngles = e;
    }

    /// <summary>Interpolates angles in degrees the short way round.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float delta = MathUtil.WrapSigned(b - a);
        return a + delta * MathUtil.Clamp01(t);
    }
}

/// <summary>Scrolls the object's texture (clouds) with game time.</summary>
public sealed class ScrollUV_Clouds : Component
{
    public float horizontalScrollSpeed = 0.25f;
    public float verticalScrollSpeed = 0.25f;
    public bool scroll = true;
    MeshRenderer? rend;

    protected override void OnCreate()
    {
        rend = GetComponent<MeshRenderer>();
        if (rend == null) Enabled = false;
    }

    public void DoActivateTrigger() => scroll = !scroll;

    protected override void OnPhysicsStep()
    {
        if (!scroll || rend?.Material == null) return;
        rend.Material.TextureOffset = new Vector2(Time.SinceStart * horizontalScrollSpeed, Time.SinceStart * verticalScrollSpeed);
    }
}

/// <summary>Turns its object slowly about its up axis, by a fixed angle each frame.</summary>
public sealed class GRCamRotate : Component
{
    protected override void OnUpdate() => Transform.LocalRotation = Transform.LocalRotation * MathUtil.FromEuler(0, 0.3f, 0);
}

/// <summary>Slides the object's texture sideways by a fixed step each frame.</summary>
public sealed class Offset_ : Component
{
    public float Speed = 0.01f;

    protected override void OnUpdate()
    {
        var m = GetComponent<MeshRenderer>()?.Material;
        if (m != null) m.TextureOffset -= new Vector2(Speed, 0);
    }
}

/// <summary>An orbit camera dragged around a target, zoomed by the wheel, turning slowly by itself when idle.</summary>
public sealed class CameraRotate : Component
{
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
        lastPointer = pointer;
        if (Input.GetMouseButton(2) && Input.GetKey(Key.LeftAlt) && Input.GetKey(Key.LeftControl))
        {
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
        Transform.Position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, Transform.Rotation) * currentDistance + targetOffset);
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}

/// <summary>Shakes its camera for as many seconds as damage points were reported.</summary>
public sealed class CameraShake : Component
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1f;
    public Vector3 originalPos;
    readonly Random random = new();

    protected override void OnCreate() => camTransform ??= Transform;

    protected override void OnEnable()
    {
        shakeDuration = 0f;
        CarDamage.OnDamage += Shake;
        originalPos = camTransform!.LocalPosition;
    }

    protected override void OnDisable() => CarDamage.OnDamage -= Shake;

    void Shake(float points) => shakeDuration = points;

    protected override void OnUpdate()
    {
        if (shakeDuration > 0f)
        {
            camTransform!.LocalPosition = originalPos + InsideUnitSphere() * shakeAmount;
            shakeDuration -= Time.DeltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            camTransform!.LocalPosition = originalPos;
        }
    }

    Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
