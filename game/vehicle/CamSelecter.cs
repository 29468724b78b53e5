using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Vehicle;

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

    /// <summary>Shows one view without keeping it as the player's choice (a replay's own views).</summary>
    public void Show(int index)
    {
        if (index < 0 || index >= camList.Count) return;
        camIndex = index;
        ShowOnly(index);
    }

    void ShowOnly(int index)
    {
        foreach (var c in camList) c.SetActive(false);
        camList[index].SetActive(true);
    }
}
