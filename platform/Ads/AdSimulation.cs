using System.Numerics;
using Platform.UI;

namespace Platform.Ads;

/// <summary>
/// How the simulated advert networks behave. Out of the box every request fills after a short load, so a
/// player's video buttons always work; tests set the fill, the latency and the failures to drive each path.
/// All times are real seconds: adverts load and play while the game's clock is stopped.
/// </summary>
public sealed record SimulatedAdSettings
{
    /// <summary>Chance, 0..1, that a load of the first network fills (drawn from <see cref="Seed"/>).</summary>
    public double FillRate { get; set; } = 1.0;
    /// <summary>Seconds from a load request to its loaded or failed event.</summary>
    public float LoadSeconds { get; set; } = 0.8f;
    /// <summary>Ad units of the first network that never fill, whatever the fill rate.</summary>
    public IReadOnlyList<string> UnfilledUnits { get; set; } = Array.Empty<string>();
    /// <summary>The message of a load that did not fill.</summary>
    public string NoFillMessage { get; set; } = "No fill";
    /// <summary>The second network has an advert ready this long after it is initialised or has shown one.</summary>
    public float ReadySeconds { get; set; } = 0.8f;
    /// <summary>False: the second network is never ready.</summary>
    public bool FallbackFills { get; set; } = true;
    /// <summary>True: every show of the second network ends at once with a failed result.</summary>
    public bool FallbackFails { get; set; }
    /// <summary>Length of a video; its reward comes at its end.</summary>
    public float VideoSeconds { get; set; } = 15f;
    /// <summary>Length of an interstitial's countdown.</summary>
    public float InterstitialSeconds { get; set; } = 5f;
    /// <summary>An advert that has run its time closes by itself this much later.</summary>
    public float CloseAfterSeconds { get; set; } = 3f;
    /// <summary>Placements of the second network that pay a reward; the others are plain videos.</summary>
    public IReadOnlyList<string> RewardedPlacements { get; set; } = new[] { "rewardedVideo" };
    public string RewardType { get; set; } = "Reward";
    public double RewardAmount { get; set; } = 1;
    public int Seed { get; set; } = 1;
}

public enum AdFormat { RewardedVideo, Interstitial, PlacementVideo }

/// <summary>What the game is asked to draw inside an advert: the format, the widget root to fill, and the advert's number in the run.</summary>
public sealed record AdCreativeRequest(AdFormat Format, Transform Content, int Number);

/// <summary>
/// The advert simulation shared by both networks: their settings, the queue that hands network events to
/// the main thread, the loads in flight and the one advert on screen. The drawing of an advert's content is
/// the game's (<see cref="Creatives"/>); the frame around it (countdown, close button) is drawn here.
/// </summary>
public static class AdSimulation
{
    public const int ScreenSortOrder = 5000;

    public static SimulatedAdSettings Settings { get; set; } = new();

    /// <summary>
    /// Fills an advert's content; may return a root of world objects (a model and its camera) to destroy when
    /// the advert closes. Null shows a plain advert.
    /// </summary>
    public static Func<AdCreativeRequest, GameObject?>? Creatives { get; set; }

    /// <summary>The advert on screen, or null.</summary>
    public static AdShow? Showing => State.showing;

    internal sealed class Runtime
    {
        public Engine? engine;
        public AdRunner? runner;
        public Random random = new(1);
        public readonly Queue<Action> events = new();
        public readonly List<(float due, Action done)> loads = new();
        public AdShow? showing;
        public int shown;
        /// <summary>The runner went with its engine: nothing is ticked or made any more.</summary>
        public bool ended;
    }

    static Runtime state = new();

    /// <summary>The simulation of the running engine: a new engine starts from nothing, as a new process would.</summary>
    internal static Runtime State
    {
        get
        {
            var engine = Engine.IsRunning ? Engine.Current : null;
            if (state.engine != engine) state = new Runtime { engine = engine, random = new Random(Settings.Seed) };
            return state;
        }
    }

    static float Now => Time.UnscaledSinceStart;

    /// <summary>The object that ticks the networks, made on first use and kept across scene loads.</summary>
    internal static void EnsureRunner()
    {
        var s = State;
        if (s.engine == null || s.ended || (s.runner != null && !s.runner.IsDestroyed)) return;
        var obj = new GameObject("Advert Networks");
        s.runner = obj.AddComponent<AdRunner>();
        GameObject.DontDestroyOnLoad(obj);
    }

    /// <summary>Hands a network event to the main thread: it runs at the runner's next dispatch, in the order given.</summary>
    internal static void Post(Action e)
    {
        EnsureRunner();
        State.events.Enqueue(e);
    }

    internal static void StartLoad(string unit, Action<bool> done)
    {
        EnsureRunner();
        var s = State;
        var set = Settings;
        bool fills = !set.UnfilledUnits.Contains(unit) && (set.FillRate >= 1.0 || s.random.NextDouble() < set.FillRate);
        s.loads.Add((Now + MathF.Max(0f, set.LoadSeconds), () => done(fills)));
    }

    /// <summary>Puts an advert on screen; false when one is already showing.</summary>
    internal static bool TryShow(AdFormat format, bool rewarded, float seconds, bool testMode, AdShow.Callbacks callbacks)
    {
        EnsureRunner();
        var s = State;
        if (s.showing != null) return false;
        s.showing = AdShow.Open(format, rewarded, seconds, testMode, ++s.shown, callbacks);
        return true;
    }

    internal static void Tick()
    {
        var s = State;
        for (int i = 0; i < s.loads.Count; i++)
        {
            if (s.loads[i].due > Now + 1e-6f) continue;
            var done = s.loads[i].done;
            s.loads.RemoveAt(i--);
            Post(done);
        }
        s.showing?.Tick();
        if (s.showing != null && s.showing.IsClosed) s.showing = null;
        // Events posted while these run wait for the next tick, as a network's next message would.
        int count = s.events.Count;
        for (int i = 0; i < count && s.events.Count > 0; i++)
        {
            var e = s.events.Dequeue();
            try { e(); }
            catch (Exception ex) { Log.Error($"Advert event handler failed: {ex}"); }
        }
    }
}

/// <summary>Ticks the simulated networks once a frame, on the main thread, whatever the time scale.</summary>
internal sealed class AdRunner : Component
{
    protected internal override void OnUpdate() => AdSimulation.Tick();

    protected internal override void OnDestroy()
    {
        AdSimulation.State.ended = true;
        AdSimulation.Showing?.Close();
    }
}

/// <summary>
/// One advert on screen, over the whole window. The game under it is paused (time scale and sound) and gets
/// no input; both come back exactly as they were when it closes. It runs its time with a countdown, then its
/// end is reached (a video's reward), and it closes by itself a little later, or on its close button or
/// Escape at any time; closed before its end it has not been watched.
/// </summary>
public sealed class AdShow
{
    internal sealed record Callbacks(Action? Started = null, Action? Ended = null, Action<bool>? Closed = null);

    readonly Callbacks callbacks;
    readonly float savedScale;
    readonly bool savedPaused;
    readonly Transform? savedModal;
    readonly bool savedCovers;
    GameObject? screen, world;
    Label? countdown, closeCaption;
    ProgressBar? bar;
    float elapsed, closeAt = float.PositiveInfinity;
    int shownSeconds = int.MinValue;

    AdShow(AdFormat format, bool rewarded, float seconds, Callbacks callbacks)
    {
        Format = format;
        Rewarded = rewarded;
        Seconds = MathF.Max(0f, seconds);
        this.callbacks = callbacks;
        savedScale = Time.TimeScale;
        savedPaused = AudioMixer.Paused;
        savedModal = UiSystem.ModalRoot;
        savedCovers = UiSystem.ModalCovers;
    }

    public AdFormat Format { get; }
    /// <summary>Watched to its end, it pays a reward (so the player is told what skipping costs).</summary>
    public bool Rewarded { get; }
    public float Seconds { get; }
    public float Remaining => MathF.Max(0f, Seconds - elapsed);
    public bool ReachedEnd { get; private set; }
    public bool IsClosed { get; private set; }
    /// <summary>The widget root the game filled (tests look inside).</summary>
    public Transform? Content { get; private set; }

    internal static AdShow Open(AdFormat format, bool rewarded, float seconds, bool testMode, int number, Callbacks callbacks)
    {
        var show = new AdShow(format, rewarded, seconds, callbacks);
        show.Build(testMode, number);
        Time.TimeScale = 0f;
        AudioMixer.Paused = true;
        callbacks.Started?.Invoke();
        show.Tick();
        return show;
    }

    void Build(bool testMode, int number)
    {
        var root = new GameObject("Advert");
        var panel = root.AddComponent<Panel>();
        panel.Stretch();
        panel.SortOrder = AdSimulation.ScreenSortOrder;
        panel.RaycastTarget = true;
        GameObject.DontDestroyOnLoad(root);
        screen = root;

        var content = new GameObject("Advert Content", root.Transform);
        content.AddComponent<Panel>().Stretch();
        Content = content.Transform;
        try { world = AdSimulation.Creatives?.Invoke(new AdCreativeRequest(Format, content.Transform, number)); }
        catch (Exception e) { Log.Error($"Advert content failed to build: {e}"); }
        if (world != null) GameObject.DontDestroyOnLoad(world);
        if (content.Transform.ChildCount == 0) Plain(content.Transform);

        var strip = Make<Panel>(root.Transform, "Advert Strip");
        strip.AnchorMin = Vector2.Zero; strip.AnchorMax = new Vector2(1, 0);
        strip.OffsetMin = Vector2.Zero; strip.OffsetMax = new Vector2(0, 46);
        strip.Background = new Color(0, 0, 0, 170);
        var tag = Make<Label>(strip.Transform, "Advert Tag");
        tag.Place(new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(260, 32));
        tag.Text = "ADVERT";
        tag.FontSize = 18f;
        tag.Align = TextAlign.Left;
        tag.Color = new Color(220, 220, 220);
        if (testMode)
        {
            // A network in test mode says so, quietly: a small tag beside the word, not a banner.
            var test = Make<Label>(strip.Transform, "Advert Test Tag");
            test.Place(new Vector2(0, 0.5f), new Vector2(132, 0), new Vector2(64, 18));
            test.Text = "TEST";
            test.FontSize = 11f;
            test.Align = TextAlign.Left;
            test.Color = new Color(150, 150, 150);
        }
        countdown = Make<Label>(strip.Transform, "Advert Countdown");
        countdown.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 32));
        countdown.FontSize = 20f;
        bar = Make<ProgressBar>(strip.Transform, "Advert Progress");
        bar.AnchorMin = new Vector2(0, 1); bar.AnchorMax = new Vector2(1, 1);
        bar.OffsetMin = new Vector2(0, -4); bar.OffsetMax = Vector2.Zero;
        bar.Back = new Color(255, 255, 255, 30);

        var close = Make<Button>(strip.Transform, "Advert Close");
        close.Place(new Vector2(1, 0.5f), new Vector2(-123, 0), new Vector2(226, 34));
        close.Normal = new Color(40, 44, 52, 230);
        close.Pressed = new Color(250, 180, 40, 255);
        close.OnClick.Add(Close);
        close.BindKey(Key.Escape).BindPad(PadButton.FaceRight);
        closeCaption = Make<Label>(close.Transform, "Advert Close Caption");
        closeCaption.Stretch();
        closeCaption.FontSize = 17f;
        UiSystem.ModalRoot = root.Transform;
        UiSystem.ModalCovers = true;
    }

    static void Plain(Transform parent)
    {
        var back = Make<Panel>(parent, "Plain Advert");
        back.Stretch();
        back.Background = new Color(24, 26, 32);
        var l = Make<Label>(back.Transform, "Plain Advert Text");
        l.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 80));
        l.Text = "ADVERTISEMENT";
        l.FontSize = 48f;
    }

    static T Make<T>(Transform parent, string name) where T : Widget, new() => new GameObject(name, parent).AddComponent<T>();

    internal void Tick()
    {
        if (IsClosed) return;
        if (screen == null || screen.IsDestroyed) { Close(); return; }
        elapsed += Time.UnscaledDeltaTime;
        // The end and the closing that follows it never fall in one frame: the end's events come first.
        if (ReachedEnd && elapsed + 1e-4f >= closeAt) { Close(); return; }
        if (!ReachedEnd && elapsed + 1e-4f >= Seconds)
        {
            ReachedEnd = true;
            closeAt = elapsed + MathF.Max(0f, AdSimulation.Settings.CloseAfterSeconds);
            callbacks.Ended?.Invoke();
        }
        ShowTime();
    }

    void ShowTime()
    {
        if (bar != null) bar.Value = Seconds <= 0f ? 1f : elapsed / Seconds;
        int left = (int)MathF.Ceiling(Remaining);
        // The captions change once a second and once at the end, not every frame.
        int shown = ReachedEnd ? -1 : left;
        if (shown == shownSeconds) return;
        shownSeconds = shown;
        string seconds = left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " S";
        if (countdown != null)
            countdown.Text = Rewarded ? (ReachedEnd ? "REWARD EARNED" : "REWARD IN " + seconds)
                : ReachedEnd ? "THANKS FOR WATCHING" : "CLOSES IN " + seconds;
        if (closeCaption != null)
            closeCaption.Text = ReachedEnd ? "CLOSE   ESC" : Rewarded ? "SKIP, NO REWARD   ESC" : "SKIP   ESC";
    }

    /// <summary>Takes the advert off the screen and gives the game back its clock, sound and input.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        Time.TimeScale = savedScale;
        AudioMixer.Paused = savedPaused;
        if (screen != null && UiSystem.ModalRoot == screen.Transform)
        {
            UiSystem.ModalRoot = savedModal;
            UiSystem.ModalCovers = savedCovers;
        }
        if (Engine.IsRunning)
        {
            GameObject.Destroy(screen);
            GameObject.Destroy(world);
        }
        callbacks.Closed?.Invoke(ReachedEnd);
    }
}
