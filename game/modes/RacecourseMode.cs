using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.Level;
using TruckGame.Online;
using TruckGame.State;

namespace TruckGame.Modes;

/// <summary>
/// The racecourse HUD: whole seconds from the start line to the finish, the bonus of the first of three limits
/// the time keeps to, less 10 points per damage unit, and the run put on the map's best-times board.
/// The one-second tick runs on a worker thread (<see cref="WorkerTimer"/>). It touches only
/// <see cref="gameTimeSn"/>, <see cref="gameTimeDc"/>, <see cref="bonusCount"/> and the label hand-off flag, all
/// through interlocked operations; the main thread reads them without a lock and is never held up by the tick.
/// </summary>
public sealed partial class RacecourseMode : Component
{
    public const int TickMilliseconds = 1000;
    /// <summary>The bonus for a run slower than all three limits.</summary>
    public const int SlowBonus = 500;
    public const int PointsPerDamage = 10;

    public ScoreType scoreType;
    public Label? sendScoreLB;
    public Button? sendScoreButton;
    public GameObject? pausePanel, controlPanel, buttonsPanel, timeOutPanel, successPanel;
    public Label? timeLB, damageLB, bonusLB, totalLB, successTimeLB;
    public Label? limitLb01, limitLb02, limitLb03;
    public int limit_01, limit_02, limit_03;
    public int bonus_01, bonus_02, bonus_03;
    public WorkerTimer? gameTimer;
    public int gameTimeSn;
    public int gameTimeDc;
    /// <summary>Gate progress ("GATES 1/3") and the gates in order, when the map has them.</summary>
    public Label? gateLB;
    public int gateCount;
    /// <summary>The board on the result panel; the hint shown until the start line.</summary>
    public BestTimesView? board;
    public SelfDestroy? startHint;
    /// <summary>Posts the run to the services server's board as well, when online services are set up.</summary>
    public BoardClient? server;
    /// <summary>The run's recording, ghost and splits, when the scene has them.</summary>
    public RaceGhost? ghost;
    /// <summary>The run is a replay: its finish shows no result and puts nothing on a board.</summary>
    public bool replaying;
    /// <summary>The truck named on the board.</summary>
    public Func<string> truckName = () => SceneLoader.active_car;

    /// <summary>The game's clock as the timer's worker sees it: published by the main thread each frame.</summary>
    volatile float gameClock;
    int timeEnter;
    int carDamage;
    int bonusCount;
    bool finish;
    bool posted;
    bool startedOnce;
    int gatesPassed;
    string[] gateTexts = Array.Empty<string>();

    static readonly string[] Seconds = Enumerable.Range(0, 3600).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public int BonusCount => Volatile.Read(ref bonusCount);
    public int CarDamagePoints => carDamage;
    public bool Finished => finish;
    public bool Running => gameTimer?.Running == true;
    public int GatesPassed => gatesPassed;
    /// <summary>The run's place on its board after the finish (1 = best), 0 when it did not make the ten.</summary>
    public int BoardPlace { get; private set; }

    /// <summary>The clock the tick follows; the game's own unless a test gives another (read on the worker thread).</summary>
    public Func<double>? clock;

    protected override void OnEnable()
    {
        gameClock = Time.SinceStart;
        StartDedect.OnStartLine += StartLine;
        FinishDedect.OnFinishLine += FinishLine;
        CarDamage.OnDamage += Damage;
    }

    protected override void OnDisable()
    {
        StartDedect.OnStartLine -= StartLine;
        FinishDedect.OnFinishLine -= FinishLine;
        CarDamage.OnDamage -= Damage;
        // Released, so no worker outlives the scene; a later enable makes a new one when the run starts.
        gameTimer?.Dispose();
        gameTimer = null;
    }

    protected override void OnStart()
    {
        carDamage = 0;
        gameTimer ??= new WorkerTimer(TickMilliseconds / 1000.0, Tick, clock ?? (() => gameClock));
        SetLimit(limitLb01, limit_01, bonus_01);
        SetLimit(limitLb02, limit_02, bonus_02);
        SetLimit(limitLb03, limit_03, bonus_03);
        gateTexts = new string[gateCount + 1];
        for (int i = 0; i <= gateCount; i++) gateTexts[i] = "GATES " + i.ToString(CultureInfo.InvariantCulture) + "/" + gateCount.ToString(CultureInfo.InvariantCulture);
        if (gateLB != null) gateLB.Text = gateCount > 0 ? gateTexts[0] : "";
        if (timeLB != null) timeLB.Text = Seconds[0];
        RacecourseMaps.Opened(scoreType);
        Log.Info($"Racecourse {scoreType}: limits {limit_01}/{limit_02}/{limit_03} s");
    }

    static void SetLimit(Label? label, int limit, int bonus)
    {
        if (label != null) label.Text = limit.ToString(CultureInfo.InvariantCulture) + "sc : " + bonus.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Worker thread: one second of the run has passed.</summary>
    public void Tick()
    {
        int before, after;
        do
        {
            before = Volatile.Read(ref gameTimeSn);
            after = before + 1 >= 60 ? 0 : before + 1;
        } while (Interlocked.CompareExchange(ref gameTimeSn, after, before) != before);
        if (after == 0) Interlocked.Increment(ref gameTimeDc);
        Interlocked.Increment(ref bonusCount);
        Interlocked.Exchange(ref timeEnter, 1);
    }

    protected override void OnUpdate()
    {
        gameClock = Time.SinceStart;
        if (Interlocked.Exchange(ref timeEnter, 0) == 0 || timeLB == null) return;
        int s = Volatile.Read(ref bonusCount);
        timeLB.Text = s < Seconds.Length ? Seconds[s] : s.ToString(CultureInfo.InvariantCulture);
    }

    void StartLine()
    {
        if (finish) return;
        if (!startedOnce) ghost?.Started();
        startedOnce = true;
        gameClock = Time.SinceStart;
        gameTimer ??= new WorkerTimer(TickMilliseconds / 1000.0, Tick, clock ?? (() => gameClock));
        gameTimer.Start();
        startHint?.deactivate();
        Log.Info($"Racecourse {scoreType}: timing");
    }

    /// <summary>The bonus the current time earns: the first limit it keeps to, else <see cref="SlowBonus"/>.</summary>
    public int getBonus()
    {
        int count = BonusCount;
        if (count <= limit_01) return bonus_01;
        if (count <= limit_02) return bonus_02;
        if (count <= limit_03) return bonus_03;
        return SlowBonus;
    }

    public int Total => getBonus() - carDamage * PointsPerDamage;

    void FinishLine()
    {
        if (finish) return;
        finish = true;
        gameTimer?.Stop();
        ghost?.Finished(replaying);
        int count = BonusCount;
        if (replaying)
        {
            Log.Info($"Racecourse {scoreType} replay finished: {count} s");
            return;
        }
        if (successTimeLB != null) successTimeLB.Text = count.ToString(CultureInfo.InvariantCulture) + "sc";
        timeLB?.GameObject.SetActive(false);
        successPanel?.SetActive(true);
        buttonsPanel?.SetActive(false);
        controlPanel?.SetActive(false);
        int damagePoints = carDamage * PointsPerDamage;
        if (damageLB != null) damageLB.Text = "-" + damagePoints.ToString(CultureInfo.InvariantCulture);
        int bonus = getBonus();
        if (bonusLB != null) bonusLB.Text = "+" + bonus.ToString(CultureInfo.InvariantCulture);
        if (totalLB != null) totalLB.Text = (bonus - damagePoints).ToString(CultureInfo.InvariantCulture);
        Log.Info($"Racecourse {scoreType} finished: {count} s, bonus {bonus}, damage {damagePoints}, total {bonus - damagePoints}");
        // Kept at once, so a run is never lost to a forgotten button.
        SendScore();
    }

    void Damage(float damage) => carDamage += CarDamage.RoundPoints(damage);

    /// <summary>A gate's trigger: counts when it is the next gate, so gates are taken in order.</summary>
    public void GatePassed(int number)
    {
        if (finish || number != gatesPassed + 1 || number > gateCount) return;
        gatesPassed = number;
        ghost?.Gate(number);
        if (gateLB != null) gateLB.Text = gateTexts[number];
    }

    public void ClickPause()
    {
        RaisePause();
        gameTimer?.Stop();
        controlPanel?.SetActive(false);
        buttonsPanel?.SetActive(false);
        pausePanel?.SetActive(true);
    }

    public void ClickContunie()
    {
        RaiseContunie();
        // Only a run under way goes on ticking: a pause before the start line or after the finish starts nothing.
        gameClock = Time.SinceStart;
        if (startedOnce && !finish)
        {
            gameTimer ??= new WorkerTimer(TickMilliseconds / 1000.0, Tick, clock ?? (() => gameClock));
            gameTimer.Start();
        }
        controlPanel?.SetActive(!finish);
        buttonsPanel?.SetActive(!finish);
        pausePanel?.SetActive(false);
    }


    public void ClickRestart() => SceneLoader.RestartLevel();
    public void ClickMain() => SceneLoader.GoMain();
    public void ClickShowroom() => SceneLoader.OpenLevelName(SceneNames.Showroom);

    /// <summary>Puts the finished run on the map's board, once.</summary>
    public void SendScore()
    {
        if (!finish || posted) return;
        posted = true;
        if (!startedOnce)
        {
            // Round the start line through the trees: there is no time to keep, and 0 s would top the board.
            if (sendScoreLB != null) sendScoreLB.Text = "START LINE MISSED: NOT TIMED";
            if (sendScoreButton != null) sendScoreButton.Interactable = false;
            Log.Info($"Racecourse {scoreType}: finished without crossing the start line; not put on the board");
            return;
        }
        var map = RacecourseMaps.Of(scoreType);
        BoardPlace = LeaderboardManager.Post(map.Board, new BoardEntry(BonusCount, Total, truckName(), LeaderboardManager.Today()));
        if (sendScoreLB != null) sendScoreLB.Text = BoardPlace > 0 ? "ON THE BOARD: #" + BoardPlace.ToString(CultureInfo.InvariantCulture) : "NOT IN THE TOP 10";
        if (sendScoreButton != null) sendScoreButton.Interactable = false;
        board?.Show(map.Board, BoardPlace);
        if (ghost?.PostableGhost is { } run) server?.SendGhost(map.Board, run);
        else server?.SendScore(map.Board, BonusCount * 1000L);
    }

    public void AuthenticateLogin(bool success, string error)
    {
        if (sendScoreLB != null) sendScoreLB.Text = success ? "SEND SCORE" : "ERROR";
    }
}
