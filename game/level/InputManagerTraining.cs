using Platform;

namespace TruckGame.Level;

/// <summary>The training HUD's controls: the same ramps as the level HUD.</summary>
public sealed partial class InputManagerTraining : Component
{
    public static InputManagerTraining? imt;
    public bool _Acceleration, _Brake, _Left, _Right;
    public float Acceleration;
    public float Turns;
    public float driveranim;
    public float animaccelval, animBrakeval;

    /// <summary>The training run reached its finish.</summary>
    public void TrainingComplete() => Log.Info("Training complete");
}
