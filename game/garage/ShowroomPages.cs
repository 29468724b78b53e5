using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Modes;
using TruckGame.Online;
using TruckGame.State;
using TruckGame.Trucks;

namespace TruckGame.Garage;

/// <summary>A truck's look on the showroom turntable, made the first time it is shown (so opening the showroom builds one truck, not all).</summary>
public sealed class ShowroomModel : Component
{
    public TruckDesign? design;
    public CarColorPalet? Paint { get; private set; }

    protected override void OnCreate()
    {
        if (design == null) return;
        var parts = TruckLook.Build(design, Transform);
        // Lights off in the hall: the lamps of a parked truck read as a fault.
        parts.BrakeLights.SetActive(false);
        var paint = GameObject.AddComponent<CarColorPalet>();
        paint.carBody = parts.BodyMaterial;
        paint.ColorPalet = TruckPalettes.For(design);
        paint.ApplySaved();
        Paint = paint;
    }
}

/// <summary>Turns the turntable slowly, so every side of the truck comes round.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 9f;
    float yaw;

    protected override void OnUpdate()
    {
        yaw = (yaw + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = MathUtil.FromEuler(0f, yaw, 0f);
    }
}

/// <summary>The challenge page: how far the main path has got, the next level to play, and the challenge progress reported.</summary>
public sealed class ChallengeView : Component
{
    public Label? progressLB, nextLB;
    public ProgressBar? bar;

    /// <summary>Levels finished: the highest open level's number is one past them.</summary>
    public static int Finished => Math.Clamp(Keys.HighLev.Get(), 0, SceneLoader.MaxLevel);

    protected override void OnEnable()
    {
        int done = Finished;
        if (progressLB != null) progressLB.Text = done.ToString(CultureInfo.InvariantCulture) + " OF " + SceneLoader.MaxLevel.ToString(CultureInfo.InvariantCulture) + " LEVELS FINISHED";
        if (bar != null) bar.Value = done / (float)SceneLoader.MaxLevel;
        if (nextLB != null) nextLB.Text = done >= SceneLoader.MaxLevel ? "ALL LEVELS DONE" : "PLAY LEVEL " + (done + 1).ToString(CultureInfo.InvariantCulture);
        ArchievementManager.Challenge_Set(done);
    }

    /// <summary>Opens the next level of the main path ("Game"), as the garage's play button does.</summary>
    public void PlayNext()
    {
        Keys.CurLev.Set(Math.Min(Finished, SceneLoader.MaxLevel - 1));
        Scenes.Load(SceneNames.Game);
    }
}

/// <summary>The maps page: each racecourse map's card shows its best three runs, read afresh each time the page opens.</summary>
public sealed class MapCardsView : Component
{
    public BestTimesView[] boards = Array.Empty<BestTimesView>();

    protected override void OnEnable()
    {
        for (int i = 0; i < boards.Length && i < RacecourseMaps.All.Length; i++) boards[i].Show(RacecourseMaps.All[i].Board);
    }

    public static void Open(RaceMap map) => SceneLoader.OpenLevelName(map.Scene);
}

/// <summary>The achievements screen: each achievement with the date it was won, or what wins it.</summary>
public sealed class AchievementsView : Component
{
    public Label[] states = Array.Empty<Label>();
    public Panel[] rows = Array.Empty<Panel>();
    public Color won = new(120, 220, 120), locked = new(170, 170, 176);
    /// <summary>The buttons under the screen: off while it is open, so its keys reach only the screen.</summary>
    public GameObject? under;

    protected override void OnDisable() => under?.SetActive(true);

    protected override void OnEnable()
    {
        under?.SetActive(false);
        for (int i = 0; i < states.Length && i < ArchievementManager.All.Length; i++)
        {
            var key = ArchievementManager.All[i].Key;
            string date = ArchievementManager.UnlockedOn(key);
            bool isWon = date.Length > 0;
            states[i].Text = isWon ? "WON " + date
                : key == ArchievementManager.CHALLENGE ? "LEVEL " + Keys.ChallengeLevel.Get().ToString(CultureInfo.InvariantCulture) + " OF " + SceneLoader.MaxLevel.ToString(CultureInfo.InvariantCulture)
                : "LOCKED";
            states[i].Color = isWon ? won : locked;
            if (i < rows.Length) rows[i].Background = isWon ? new Color(30, 60, 36, 220) : new Color(30, 32, 38, 220);
        }
    }

    public void Close() => GameObject.SetActive(false);
}

/// <summary>The paint swatches take the colours of the palette of the truck on show.</summary>
public sealed class PaletteSwatches : Component
{
    public Button[] faces = Array.Empty<Button>();
    public Garage? garage;
    /// <summary>A ring around the swatch the truck wears.</summary>
    public Image? marker;
    string truck = "";

    protected override void OnEnable()
    {
        Garage.OnChangeCurrentCar += Recolour;
        GUICarColorButton.ChangeCarColor += Mark;
        Recolour(SceneLoader.active_car);
    }

    protected override void OnDisable()
    {
        Garage.OnChangeCurrentCar -= Recolour;
        GUICarColorButton.ChangeCarColor -= Mark;
    }

    void Mark(int index)
    {
        if (marker == null || index < 0 || index >= faces.Length) return;
        marker.AnchorMin = faces[index].AnchorMin;
        marker.AnchorMax = faces[index].AnchorMax;
        marker.OffsetMin = faces[index].OffsetMin - new Vector2(4, 4);
        marker.OffsetMax = faces[index].OffsetMax + new Vector2(4, 4);
    }

    void Recolour(string truck)
    {
        this.truck = truck;
        var design = TruckCatalog.Find(truck);
        if (design == null) return;
        var palette = TruckPalettes.For(design);
        for (int i = 0; i < faces.Length; i++)
        {
            bool has = i < palette.Count;
            faces[i].GameObject.SetActive(has);
            if (!has) continue;
            faces[i].Normal = palette[i];
            faces[i].Pressed = palette[i].Scale(1.3f);
        }
        Mark(Preferences.GetInt(Keys.PaletteColor(truck), 0));
    }
}
