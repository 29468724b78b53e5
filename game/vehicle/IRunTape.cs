namespace TruckGame.Vehicle;

/// <summary>
/// Sees a truck's controls each physics step, after the controller has read them and before it drives: a
/// recorder keeps them (and may round them to what it keeps, so the run drives by the values it stores), a
/// replay puts its own in their place.
/// </summary>
public interface IRunTape
{
    void Step(CarController car);
}
