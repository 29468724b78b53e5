using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>A level button of the level select: locked until the level has been reached.</summary>
public sealed class Myval : Component
{
    /// <summary>Child index of the lock image.</summary>
    public const int LockChild = 1;

    public int MyLevNum;

    public bool IsOpen => Keys.HighLev.Get() >= MyLevNum;

    protected override void OnEnable()
    {
        if (Transform.ChildCount > LockChild) Transform.GetChild(LockChild).GameObject.SetActive(!IsOpen);
    }

    public void Play_lev()
    {
        if (!IsOpen) return;
        GameObject.FindWithTag(Tags.Main)?.GetComponent<manager_Ui>()?.Loading_();
        Keys.CurLev.Set(MyLevNum);
    }
}
