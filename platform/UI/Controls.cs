using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A button with press and release events (pedals hold while pressed) and a list of click callbacks.
/// Keys and gamepad buttons bound to it press and release it exactly as the pointer does, so every
/// input drives the same handlers.
/// </summary>
public sealed class Button : Widget
{
    readonly List<Key> keys = new();
    readonly List<PadButton> pads = new();
    readonly List<(PadAxis axis, float threshold)> axes = new();
    bool pointerHeld, inputHeld;

    public Button() { RaycastTarget = true; }

    public bool Interactable { get; set; } = true;
    public bool IsPressed => pointerHeld || inputHeld;
    public Color Normal { get; set; } = new(40, 44, 52, 220);
    public Color Pressed { get; set; } = new(250, 180, 40, 255);
    public Color Disabled { get; set; } = new(60, 60, 60, 160);
    public float CornerRadius { get; set; } = 10f;
    public Texture2D? Texture { get; set; }

    public event Action? Press;
    public event Action? Release;
    /// <summary>Called in order on a click: a press and a release over the button, or a bound key's release.</summary>
    public List<Action> OnClick { get; } = new();
    /// <summary>Any button that has something to do was clicked (on the main thread): the game's click sound listens.</summary>
    public static event Action<Button>? AnyClick;

    public Button BindKey(Key k) { keys.Add(k); return this; }
    public Button BindPad(PadButton b) { pads.Add(b); return this; }
    /// <summary>Held while the axis is past <paramref name="threshold"/> (negative: below it), so a stick can press a button.</summary>
    public Button BindAxis(PadAxis axis, float threshold) { axes.Add((axis, threshold)); return this; }
    public IReadOnlyList<Key> BoundKeys => keys;

    internal override void PointerDown(Vector2 p)
    {
        if (!Interactable) return;
        pointerHeld = true;
        if (!inputHeld) Press?.Invoke();
    }

    internal override void PointerUp(Vector2 p, bool over)
    {
        if (!pointerHeld) return;
        pointerHeld = false;
        if (inputHeld) return;
        Release?.Invoke();
        if (over && Interactable) Click();
    }

    /// <summary>Reads the bound keys and pad buttons; called once a frame by the widget layer.</summary>
    internal void PollBindings()
    {
        if (keys.Count == 0 && pads.Count == 0 && axes.Count == 0) return;
        bool held = false;
        foreach (var k in keys) held |= Input.GetKey(k);
        foreach (var b in pads) held |= Input.GetPadButton(b);
        if (Input.PadConnected)
            foreach (var (axis, threshold) in axes)
                held |= threshold >= 0 ? Input.GetAxis(axis) > threshold : Input.GetAxis(axis) < threshold;
        if (held == inputHeld) return;
        if (held && !Interactable) return;
        inputHeld = held;
        if (pointerHeld) return;
        if (held) Press?.Invoke();
        else { Release?.Invoke(); if (Interactable) Click(); }
    }

    /// <summary>Runs the click callbacks as a click would.</summary>
    public void Click()
    {
        // A callback may change the list (a screen swapping its buttons); walk a snapshot.
        var count = OnClick.Count;
        if (count == 0) return;
        AnyClick?.Invoke(this);
        var copy = System.Buffers.ArrayPool<Action>.Shared.Rent(count);
        OnClick.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { copy[i](); }
                catch (Exception e) { Log.Error($"Button {Name} callback failed: {e}"); }
            }
        }
        finally { System.Buffers.ArrayPool<Action>.Shared.Return(copy, clearArray: true); }
    }

    /// <summary>Lets go without a click (the button's object went away while held).</summary>
    internal void Cancel()
    {
        if (!pointerHeld && !inputHeld) return;
        pointerHeld = inputHeld = false;
        Release?.Invoke();
    }

    protected internal override void OnDisable() => Cancel();
}

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class Slider : Widget
{
    float value;
    public Slider() { RaycastTarget = true; }

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public float Value
    {
        get => value;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MathF.Min(Min, Max), MathF.Max(Min, Max)) : Min;
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }
    /// <summary>Value as 0..1 of the range.</summary>
    public float Normalized => Max == Min ? 0f : (value - Min) / (Max - Min);
    public Color Track { get; set; } = new(20, 20, 20, 200);
    public Color FillColor { get; set; } = new(250, 180, 40);
    public Color Knob { get; set; } = Color.White;
    public event Action<float>? ValueChanged;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (loading saved settings).</summary>
    public void SetWithoutNotify(float v) => value = float.IsFinite(v) ? Math.Clamp(v, MathF.Min(Min, Max), MathF.Max(Min, Max)) : Min;

    internal override void PointerDown(Vector2 p) => PointerDrag(p);
    internal override void PointerDrag(Vector2 p)
    {
        float t = Rect.Z <= 0 ? 0 : MathUtil.Clamp01((p.X - Rect.X) / Rect.Z);
        Value = Min + (Max - Min) * t;
    }
}

/// <summary>A scroll bar: a handle of <see cref="Size"/> (0..1 of the track) at <see cref="Value"/> (0..1).</summary>
public sealed class ScrollBar : Widget
{
    float value;
    public ScrollBar() { RaycastTarget = true; }
    public bool Vertical { get; set; }
    public float Size { get; set; } = 0.2f;
    public float Value
    {
        get => value;
        set
        {
            float v = MathUtil.Clamp01(float.IsFinite(value) ? value : 0f);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }
    public Color Track { get; set; } = new(20, 20, 20, 160);
    public Color Handle { get; set; } = new(220, 220, 220, 220);
    public event Action<float>? ValueChanged;

    internal override void PointerDown(Vector2 p) => PointerDrag(p);
    internal override void PointerDrag(Vector2 p)
    {
        float along = Vertical ? (p.Y - Rect.Y) / MathF.Max(1f, Rect.W) : (p.X - Rect.X) / MathF.Max(1f, Rect.Z);
        float free = MathF.Max(1e-3f, 1f - Size);
        Value = (along - Size * 0.5f) / free;
    }
}

/// <summary>Fades a panel's alpha from <see cref="From"/> to <see cref="To"/> over <see cref="Duration"/> seconds of real time.</summary>
public sealed class AlphaTween : Component
{
    float elapsed;
    bool running;

    public Panel? Target { get; set; }
    public float From { get; set; }
    public float To { get; set; } = 1f;
    public float Duration { get; set; } = 0.5f;
    public bool IsPlaying => running;
    /// <summary>Called once each time a play reaches its end.</summary>
    public List<Action> OnFinished { get; } = new();

    /// <summary>Back to the start value, stopped.</summary>
    public void ResetToBeginning()
    {
        elapsed = 0f;
        running = false;
        Apply(From);
    }

    public void PlayForward()
    {
        running = true;
        if (elapsed >= Duration) elapsed = 0f;
    }

    protected internal override void OnUpdate()
    {
        if (!running) return;
        elapsed += Time.UnscaledDeltaTime;
        float t = Duration <= 0f ? 1f : MathUtil.Clamp01(elapsed / Duration);
        Apply(From + (To - From) * t);
        if (t < 1f) return;
        running = false;
        foreach (var a in OnFinished.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Tween {Name} finish callback failed: {e}"); }
        }
    }

    void Apply(float a) { if (Target != null) Target.Alpha = a; }
}
