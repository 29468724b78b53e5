using System.Globalization;
using System.Numerics;
using Platform;
using TruckGame.State;

namespace TruckGame.Vehicle;

/// <summary>
/// The winch of the scene, on the object tagged "winchsystem": knows the player's truck, shows the no-winch
/// message, ends a pull by hiding its cable, and on V places the current anchor ahead of the truck.
/// </summary>
public sealed partial class winchSystem : Component
{
    public const float NoWinchSeconds = 2f;
    public const float AheadDistance = 15f;

    public GameObject? currentCar;
    public GameObject? logobject;

    /// <summary>The scene's winch system, on the object tagged "winchsystem".</summary>
    public static winchSystem? Find() => GameObject.FindWithTag(Tags.WinchSystem)?.GetComponent<winchSystem>();
    public GameObject? nowinchtext;
    public Vector3 pos;

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.V)) return;
        // Paused or past the finish, V belongs to the panel on screen (its video button), not to the winch.
        if (currentCar?.GetComponent<CarController>() is { } held && (held.onpause || held.onfinish)) return;
        DoWinch();
        // The key is the desktop's way to winch, so a truck without one is told, as a tap on an anchor tells it.
        if (currentCar != null && !TruckHasWinch()) nowinchbrother();
    }

    public void nowinchbrother()
    {
        if (nowinchtext == null) return;
        nowinchtext.SetActive(true);
        Invoke(deactivenowinch, NoWinchSeconds);
    }

    public void deactivenowinch() => nowinchtext?.SetActive(false);

    public void DoWinch()
    {
        if (currentCar == null) return;
        pos = currentCar.Transform.Position + AheadDistance * currentCar.Transform.Forward;
        if (logobject != null) logobject.Transform.Position = pos;
    }

    public void pulldone()
    {
        if (logobject == null) return;
        var at = currentCar?.Transform.Position ?? Vector3.Zero;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Winch: pull done at ({at.X:0.0}, {at.Z:0.0})"));
        var line = logobject.GetComponent<LineRenderer>();
        if (line != null) line.Enabled = false;
        var script = logobject.GetComponent<Linerenderscript>();
        if (script != null) script.Enabled = false;
    }

    /// <summary>Whether the selected truck may winch here: every truck in "New Tuning", else the owned winch.</summary>
    public static bool TruckHasWinch() =>
        Scenes.ActiveName == SceneNames.NewTuning || Keys.CarWinch.IsOne(Keys.CurrentCarId.Get());
}

/// <summary>The winch cable and the tow rope: a line from its holder (plus an offset) to where it is tied.</summary>
public static class CableLine
{
    public static void Draw(LineRenderer line, Transform holder, Vector3 offset, Transform? destination, float width, ref float dist)
    {
        line.Width = width;
        line.SetPosition(0, holder.Position + offset);
        if (destination == null) return;
        dist = Vector3.Distance(holder.Position, destination.Position);
        line.SetPosition(1, destination.Position);
    }
}
