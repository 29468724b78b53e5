using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Settings;

/// <summary>
/// Keys and the pad on the settings screen: up and down pick a row (a frame shows which), left and right
/// change its value, Enter or the pad's bottom button toggles or steps it. The mouse needs none of this.
/// </summary>
public sealed class SettingsFocus : Component
{
    public sealed class Row
    {
        public Action? Left, Right, Confirm;
        /// <summary>Where the frame goes for this row (anchor top-centre, layout units).</summary>
        public Vector2 FramePosition, FrameSize;
    }

    public Row[] rows = Array.Empty<Row>();
    public Image? frame;
    public int index;

    protected override void OnEnable() => Place();

    protected override void OnUpdate()
    {
        if (rows.Length == 0) return;
        if (Pressed(Key.Up, Key.W, PadButton.DpadUp)) Move(-1);
        else if (Pressed(Key.Down, Key.S, PadButton.DpadDown)) Move(1);
        else if (Pressed(Key.Left, Key.A, PadButton.DpadLeft)) rows[index].Left?.Invoke();
        else if (Pressed(Key.Right, Key.D, PadButton.DpadRight)) rows[index].Right?.Invoke();
        else if (Pressed(Key.Enter, Key.Space, PadButton.FaceDown)) rows[index].Confirm?.Invoke();
    }

    static bool Pressed(Key a, Key b, PadButton pad) => Input.GetKeyDown(a) || Input.GetKeyDown(b) || Input.GetPadButtonDown(pad);

    public void Move(int by)
    {
        if (rows.Length == 0) return;
        index = Math.Clamp(index + by, 0, rows.Length - 1);
        Place();
    }

    void Place()
    {
        if (frame == null || rows.Length == 0) return;
        var r = rows[Math.Clamp(index, 0, rows.Length - 1)];
        frame.Place(new Vector2(0.5f, 0f), r.FramePosition, r.FrameSize);
    }
}
