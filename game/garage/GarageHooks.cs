using Platform;

namespace TruckGame.Garage;

/// <summary>The garage manager: the truck being shown.</summary>
public sealed partial class Manager_Main : Component
{
    public static Manager_Main? mm;
    public int PresentCar_ID;

    /// <summary>Puts the garage's rolling display truck back at its start.</summary>
    public void sameCardisplay() { }
}

/// <summary>The wheel set's tuning component on a truck's "Wheels" object.</summary>
public sealed partial class MechanicTuning : Component { }

/// <summary>The tuning screen; its target is the present truck's wheel set.</summary>
public sealed partial class GUITuning : Component
{
    public MechanicTuning? mTuning;
}

/// <summary>A truck's paint palette in the showroom.</summary>
public sealed partial class CarColorPalet : Component
{
    public void ApplySaved() { }
}
