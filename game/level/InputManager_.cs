using Platform;
using TruckGame.State;

namespace TruckGame.Level;

/// <summary>A level object whose file may be refused by its check when it is first shown.</summary>
public interface IRefusableLevel
{
    /// <summary>Why the level's file was refused (naming the file first, "file: reason"); null while it is good.</summary>
    string? RefusedBecause { get; }
}

/// <summary>
/// The level HUD of "Game": shows the current level and switches the truck loader on, ramps the pedal and
/// steering buttons into control values each frame, shows the task messages and carries the level's buttons.
/// </summary>
public sealed class InputManager_ : Component
{
    public const string AnimState = "Anim";

    public static InputManager_? im;

    public bool _Acceleration, _Brake, _Left, _Right;
    public float Acceleration;
    public float Turns;
    public float driveranim;
    public float animaccelval;
    public float animBrakeval;
    public GameObject? Anim_Accel, Anim_Brake;
    public GameObject? Loading__, _Levelcmpt, _Levelfailed, loadingnew;
    public GameObject? mainobject;
    public GameObject?[] All_Levels = Array.Empty<GameObject?>();
    public bool Tuning;
    public GameObject? TowButton, towtxt, toofartxt, tooclosetxt, youlostawheel, Towfinishtxt, TakeReversetxt, reachtimetxt;
    /// <summary>The level index actually shown (the stored one, or the nearest that exists).</summary>
    public int ShownLevel { get; private set; } = -1;
    Animator? accelAnimator, brakeAnimator;

    protected override void OnCreate()
    {
        towbuttondisable();
        Time.TimeScale = 1f;
        im = this;
        if (!Tuning) ShowLevel(Keys.CurLev.Get());
        mainobject = GameObject.FindWithTag(Tags.Main);
        var loader = mainobject?.GetComponent<LevelCarLoader>();
        if (loader != null) loader.Enabled = true;
        Keys.FromGame.Set(0);
        accelAnimator = Anim_Accel?.GetComponent<Animator>();
        brakeAnimator = Anim_Brake?.GetComponent<Animator>();
    }

    protected override void OnDestroy()
    {
        if (im == this) im = null;
    }

    void ShowLevel(int stored)
    {
        foreach (var level in All_Levels) level?.SetActive(false);
        int wanted = BoundLevel(stored, All_Levels.Length);
        // Past either end the finish and "next" would count from a level that is not there.
        if (wanted != stored) Keys.CurLev.Set(wanted);
        var usable = (GameObject?[])All_Levels.Clone();
        List<int>? refused = null;
        List<string>? files = null;
        while (true)
        {
            int index = NearestLevel(usable, wanted);
            if (index < 0)
            {
                Log.Error("Game: no level can be shown; every level is missing");
                Notices.Show(files == null
                    ? "No level could be loaded. See the log for the files at fault."
                    : $"No level could be loaded: {string.Join(", ", files)} refused. See the log for the files at fault.", 15f);
                return;
            }
            var level = usable[index]!;
            // Showing a level reads its file; a file its check refuses leaves the object empty.
            level.SetActive(true);
            string? why = level.GetComponent<IRefusableLevel>()?.RefusedBecause;
            if (why == null)
            {
                ShownLevel = index;
                if (index != stored)
                    Log.Warn($"Game: level {stored} does not exist; showing level {index}, the nearest that does");
                if (refused != null) Notices.Show(RefusedNotice(refused, files!, index), 15f);
                return;
            }
            level.SetActive(false);
            usable[index] = null;
            Log.Error($"Game: level {index} is refused ({why}); looking for the nearest good one");
            (refused ??= new()).Add(index);
            (files ??= new()).Add(Log.Cut(why.Split(':')[0]));
        }
    }

    /// <summary>What the player reads when levels were refused: their numbers, their files and the level shown.</summary>
    public static string RefusedNotice(IReadOnlyList<int> refused, IReadOnlyList<string> files, int shown)
    {
        string numbers = string.Join(", ", refused.Select(i => (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return refused.Count == 1
            ? $"Level {numbers} could not be loaded: its file {files[0]} was refused. Showing level {shown + 1} instead."
            : $"Levels {numbers} could not be loaded: their files {string.Join(", ", files)} were refused. Showing level {shown + 1} instead.";
    }

    /// <summary>A stored level number held within the levels there are (0 when there are none).</summary>
    public static int BoundLevel(int stored, int count) => Math.Clamp(stored, 0, Math.Max(0, count - 1));

    /// <summary>The stored level if it exists, else the nearest existing one (the lower on a tie), or -1.</summary>
    public static int NearestLevel(IReadOnlyList<GameObject?> levels, int wanted)
    {
        if (levels.Count == 0) return -1;
        // Held in range first: the distances below then stay small, whatever the store held.
        wanted = BoundLevel(wanted, levels.Count);
        if (levels[wanted] != null) return wanted;
        for (int d = 1; d < levels.Count; d++)
        {
            int below = wanted - d, above = wanted + d;
            if (below >= 0 && levels[below] != null) return below;
            if (above < levels.Count && levels[above] != null) return above;
        }
        return -1;
    }

    // ---- button handlers ----
    public void accel_down() { _Acceleration = true; _Brake = false; }
    public void brake_down() { _Acceleration = false; _Brake = true; }
    public void Brake_Accel_Release() { _Acceleration = false; _Brake = false; }
    public void Left_down() { _Left = true; _Right = false; }
    public void Right_down() { _Left = false; _Right = true; }
    public void Left_Right_Release() { _Left = false; _Right = false; }
    public void towcar() => Vehicle.ToeEnable.myclicked = true;

    public void Restart_()
    {
        Keys.FromGame.Set(1);
        Loading_On();
    }

    public void Next_()
    {
        Keys.FromGame.Set(1);
        Keys.CurLev.Set(StoredRange.Add(Keys.CurLev.Get(), 1));
        Loading_On();
    }

    public void Home_() => Loading_On();

    public void Loading_On()
    {
        Loading__?.SetActive(true);
        _Levelcmpt?.SetActive(false);
        _Levelfailed?.SetActive(false);
    }

    public void RestartScene()
    {
        loadingnew?.SetActive(true);
        Scenes.Load(SceneNames.Game);
    }

    public void HomeButton() => Scenes.Load(SceneNames.Main);

    public void moregames() => Online.StoreLinks.OpenDeveloperPage();

    // ---- task messages ----
    void ShowOnly(GameObject? shown, bool towButton) =>
        TaskMessageView.ShowOnly(shown, towButton, TowButton, toofartxt, tooclosetxt, Towfinishtxt, TakeReversetxt, reachtimetxt, towtxt);

    public void towtxtdisplay() => ShowOnly(towtxt, true);
    public void toofartxtdisplay() => ShowOnly(toofartxt, false);
    public void tooclosetxtdisplay() => ShowOnly(tooclosetxt, false);
    public void Towfinishtxtdisplay() => ShowOnly(Towfinishtxt, false);
    public void TakeReversetxtdisplay() => ShowOnly(TakeReversetxt, false);
    public void reachtimetxtdisplay() => ShowOnly(reachtimetxt, false);
    public void towbuttonenable() => TowButton?.SetActive(true);
    public void towbuttondisable() => TowButton?.SetActive(false);

    public void youlost_txtenable()
    {
        youlostawheel?.SetActive(true);
        Invoke(youlost_txtdisable, 5f);
    }

    public void youlost_txtdisable() => youlostawheel?.SetActive(false);

    // ---- ramps ----
    protected override void OnUpdate()
    {
        ControlRamps.Pedals(ref Acceleration, ref animaccelval, ref animBrakeval, _Acceleration, _Brake, animate: true);
        ControlRamps.Steering(ref Turns, ref driveranim, _Left, _Right);
        accelAnimator?.Play(AnimState, 0, animaccelval);
        brakeAnimator?.Play(AnimState, 0, animBrakeval);
    }
}

/// <summary>The per-frame control ramps shared by the level and training HUDs (fixed steps per frame).</summary>
/// <summary>The six task messages of a driving HUD: one shows at a time, the tow button only with its own.</summary>
public static class TaskMessageView
{
    public static void ShowOnly(GameObject? shown, bool towButton, GameObject? tow, GameObject? a, GameObject? b,
        GameObject? c, GameObject? d, GameObject? e, GameObject? f)
    {
        Set(a, shown); Set(b, shown); Set(c, shown); Set(d, shown); Set(e, shown); Set(f, shown);
        tow?.SetActive(towButton);
    }

    static void Set(GameObject? obj, GameObject? shown) => obj?.SetActive(obj == shown);
}

public static class ControlRamps
{
    public static void Pedals(ref float acceleration, ref float animAccel, ref float animBrake, bool accel, bool brake, bool animate)
    {
        if (accel)
        {
            if (!brake)
            {
                if (acceleration < 1f) acceleration += 0.1f;
                if (animate && animAccel < 1f) animAccel += 0.25f;
            }
            return;
        }
        if (brake)
        {
            if (acceleration > -1f) acceleration -= 0.1f;
            if (animate && animBrake < 1f) animBrake += 0.25f;
            return;
        }
        if (acceleration > 0f) acceleration = MathF.Max(acceleration - 0.2f, 0f);
        else if (acceleration < 0f) acceleration = MathF.Min(acceleration + 0.2f, 0f);
        if (!animate) return;
        if (animAccel > 0f)
        {
            animAccel = MathF.Max(animAccel - 0.25f, 0f);
            if (animAccel > 0f) animAccel = MathF.Max(animAccel - 0.25f, 0f);
        }
        if (animBrake > 0f) animBrake = MathF.Max(animBrake - 0.25f, 0f);
    }

    public static void Steering(ref float turns, ref float driverAnim, bool left, bool right)
    {
        if (left)
        {
            if (!right)
            {
                if (turns > -1f) turns -= 0.1f;
                if (driverAnim > -1f) driverAnim -= 0.075f;
            }
            return;
        }
        if (right)
        {
            if (turns < 1f) turns += 0.1f;
            if (driverAnim <= 1f) driverAnim += 0.075f;
            return;
        }
        if (turns > 0f) turns = MathF.Max(turns - 0.2f, 0f);
        else if (turns < 0f) turns = MathF.Min(turns + 0.2f, 0f);
        if (driverAnim > 0f) driverAnim = MathF.Max(driverAnim - 0.075f, 0f);
        else driverAnim = MathF.Min(driverAnim + 0.075f, 0f);
    }
}

/// <summary>A stand-alone pedal ramp without steering or animations.</summary>
public sealed class AccelerationInput : Component
{
    public float Acceleration;
    public bool _Acceleration, _Brake;
    float unusedA, unusedB;

    public void accelinput() { _Acceleration = true; _Brake = false; }
    public void realseinput() { _Acceleration = false; _Brake = false; }

    protected override void OnUpdate() =>
        ControlRamps.Pedals(ref Acceleration, ref unusedA, ref unusedB, _Acceleration, _Brake, animate: false);
}

/// <summary>Switches off the animator on its own object (called at the end of an animation).</summary>
public sealed class AnimFalse : Component
{
    public void False()
    {
        var a = GetComponent<Animator>();
        if (a != null) a.Enabled = false;
    }
}
