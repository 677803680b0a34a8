using Antline.Autoplay;
using Engine;
using Velmora;

namespace Antline;

/// <summary>One level as the bot played it: ants lost to obstacles, seconds from the start tap to the end.</summary>
public sealed record BotLevelReport(int LevelNo, string SceneKey, GameResult Result, int AntsLost, float Seconds)
{
    /// <summary>The largest crowd of the level (living ants following the leader).</summary>
    public int PeakAnts { get; init; }
}

/// <summary>
/// Plays the game through the input model only, as a person would: it waits for a level's HUD,
/// taps the start button where it shows on screen, holds the pointer down and drags sideways to
/// steer the leader along a planned lane (toward coins and food, away from where the obstacles
/// will reach), and on the end screen stops the bonus needle on x2 and then taps Next, or Try Again after a loss.
/// It reads the scene to decide (positions, kinds, what is shown), and never calls the game.
/// Call <see cref="Step"/> once before every frame.
/// </summary>
public sealed class AutoplayBot
{
    // A person's pauses, in real seconds.
    private const float StartDelay = 0.6f;
    private const float ButtonDelay = 0.5f;
    private const float CollectWait = 3f;
    private const float RetapAfter = 1.5f;

    // A plan looks three seconds ahead; making a new one every tenth of a second (one step of the plan) is as good.
    private const int PlanEveryFrames = 6;

    private readonly World _world;
    private readonly BotPointer _pointer;
    private readonly LanePlanner _planner = new();
    private Phase _phase = Phase.WaitingForLevel;
    private int _resumeAskedAt = int.MinValue / 2;
    private EndScreenController? _hud;
    private EndScreenController? _leftHud;
    private LevelView? _view;
    private double _phaseSince;
    private double _lastTap = double.NegativeInfinity;
    private int _goldBefore;
    private LevelState _state;
    private double _startedAt;
    private readonly List<BotLevelReport> _reports = new();

    private readonly PlayerStyle _style;
    private readonly BlindSteering? _blind;
    private int _peak;
    private int _planAge = PlanEveryFrames;
    private float _planned;

    public AutoplayBot(World world, PlayerStyle style = PlayerStyle.Skilled, int seed = 0)
    {
        _world = world;
        _style = style;
        if (style is not (PlayerStyle.Skilled or PlayerStyle.Casual)) _blind = new BlindSteering(style, seed);
        _pointer = new BotPointer(world);
        Game.LevelData.StateChanged += OnStateChanged;
    }

    /// <summary>Stops listening to the level record.</summary>
    public void Detach()
    {
        Game.LevelData.StateChanged -= OnStateChanged;
        EndScreenController.LevelLeft -= OnLevelLeft;
        _pointer.Release();
    }

    private void OnStateChanged(LevelState state, LevelData data)
    {
        _state = state;
        if (state == LevelState.Started) _startedAt = _world.Time.Time;
        if (state != LevelState.Ended || _view is null) return;
        float seconds = (float)(_world.Time.Time - _startedAt);
        _reports.Add(new BotLevelReport(data.LevelNo, data.SceneData?.runtimeKey ?? "", data.Result, _view.AntsLost, seconds) { PeakAnts = _peak });
    }

    /// <summary>How each level the bot played went, in order.</summary>
    public IReadOnlyList<BotLevelReport> Reports => _reports;

    public enum Phase
    {
        /// <summary>Splash, loading screen, or a level still coming up.</summary>
        WaitingForLevel,
        /// <summary>The level's HUD shows its start button.</summary>
        ReadyToStart,
        /// <summary>Steering the crowd.</summary>
        Playing,
        /// <summary>The level is decided; waiting for the end screen's buttons.</summary>
        Ending,
        /// <summary>Collected; waiting for the gold to be counted into the total.</summary>
        Collecting,
        /// <summary>Tapped Next or Try Again; waiting for the level to go.</summary>
        Leaving,
    }

    public Phase CurrentPhase => _phase;

    /// <summary>The plan's view of the level being played, if any.</summary>
    public LevelView? View => _view;

    public LanePlanner Planner => _planner;

    /// <summary>How this player steers.</summary>
    public PlayerStyle Style => _style;

    /// <summary>Off: the bot still starts and leaves levels but never steers (the crowd runs straight).</summary>
    public bool Steers { get; set; } = true;

    /// <summary>Looks at the frame just played and posts the input for the next one.</summary>
    public void Step()
    {
        double real = _world.Time.UnscaledTime;
        switch (_phase)
        {
            case Phase.WaitingForLevel:
                WaitForLevel(real);
                break;
            case Phase.ReadyToStart:
                ReadyToStart(real);
                break;
            case Phase.Playing:
                Play(real);
                break;
            case Phase.Ending:
                WaitForButtons(real);
                break;
            case Phase.Collecting:
                WaitForGold(real);
                break;
            case Phase.Leaving:
                WaitForLeave(real);
                break;
        }
    }

    private void Enter(Phase phase, double real)
    {
        _phase = phase;
        _phaseSince = real;
    }

    private void WaitForLevel(double real)
    {
        var hud = EndScreenController.Instance;
        if (hud == null || ReferenceEquals(hud, _leftHud)) return;
        if (_state != LevelState.Loaded) return;
        if (!hud.GameObject.ActiveInHierarchy || hud.tapToStartButton == null || !hud.tapToStartButton.ActiveInHierarchy) return;
        var leader = PlayerController.Instance;
        if (leader == null || leader.GameObject.Scene != hud.GameObject.Scene) return;
        _hud = hud;
        _view = new LevelView(leader, _world.Time.Time);
        _peak = 0;
        _planAge = PlanEveryFrames;
        Enter(Phase.ReadyToStart, real);
    }

    private void ReadyToStart(double real)
    {
        var view = _view!;
        view.Refresh(_world.Time.Time, _world.Time.DeltaTime);
        if (view.Leader.LevelStarted)
        {
            Enter(Phase.Playing, real);
            return;
        }
        if (real - _phaseSince < StartDelay || real - _lastTap < RetapAfter) return;
        if (TapButton(_hud!.tapToStartButton)) _lastTap = real;
    }

    private void Play(double real)
    {
        var view = _view!;
        double now = _world.Time.Time;
        view.Refresh(now, _world.Time.DeltaTime);
        var leader = view.Leader;
        if (_state == LevelState.Ended || leader == null || leader.LevelFinished)
        {
            _pointer.Release();
            Enter(Phase.Ending, real);
            return;
        }

        _peak = Math.Max(_peak, view.AntCount);
        // A pause the bot never asked for (the window lost the focus): it resumes as a player does, with Esc.
        if (PauseMenu.Instance is { IsOpen: true })
        {
            _pointer.Release();
            if (_world.Time.FrameCount - _resumeAskedAt > 2)
            {
                _world.Input.PostKey(Key.Escape, true);
                _world.Input.PostKey(Key.Escape, false);
                _resumeAskedAt = _world.Time.FrameCount;
            }
            return;
        }
        if (!Steers) return;
        float target, speed = LanePlanner.MaxSideSpeed;
        if (_blind is null)
        {
            if (++_planAge >= PlanEveryFrames)
            {
                _planned = _planner.Plan(view, now);
                _planAge = 0;
            }
            target = _planned;
        }
        else
        {
            var steering = view.Steering;
            if (_blind.Target(view.LeaderX, steering.MinX, steering.MaxX, now) is not { } blind) return;
            target = blind;
            speed = _blind.SideSpeed;
        }
        float frame = _world.Time.DeltaTime > 0f ? _world.Time.DeltaTime : HeadlessHost.DefaultFrame;
        float step = speed * frame;
        float dx = Math.Clamp(target - view.LeaderX, -step, step);
        float sensitivity = view.Steering.Sensitivity;
        float pixels = sensitivity > 0f ? dx / sensitivity * _world.ScreenWidth : 0f;
        _pointer.DragBy(pixels, Home());
    }

    private void WaitForButtons(double real)
    {
        var hud = _hud!;
        if (_state != LevelState.Ended) return;
        bool won = Game.LevelData.Result == GameResult.Win;
        var buttons = won ? hud.winButton : hud.loseButton;
        if (buttons == null || !buttons.ActiveInHierarchy) { _phaseSince = real; return; }
        if (real - _phaseSince < ButtonDelay || real - _lastTap < RetapAfter) return;
        if (won)
        {
            _goldBefore = PlayerProfile.For(_world).CollectedGold;
            // The casual player takes the plain collect. The skilled one takes the bonus at x2: the
            // press lands a frame or two after the tap, so it waits until the needle stays in an
            // x2 zone for a tenth of a second more.
            if (hud.LevelGold > 0 && _style != PlayerStyle.Casual && !OnDoubling(hud)) return;
            if (hud.LevelGold > 0 && (_style == PlayerStyle.Casual ? TapNamed(buttons, "Collect") : TapNamed(buttons, "Bonus Collect", "Collect")))
            {
                _lastTap = real;
                Enter(Phase.Collecting, real);
                return;
            }
            if (TapNamed(buttons, "Next")) Leave(hud, real);
        }
        else if (TapNamed(buttons, "Try Again")) Leave(hud, real);
    }

    private const double NeedleLead = 0.1;

    private static bool OnDoubling(EndScreenController hud)
    {
        if (!hud.NeedleSweeping) return true;
        double now = hud.NeedleSeconds;
        for (double t = now; t <= now + NeedleLead; t += NeedleLead / 4)
            if (BonusNeedle.HalvesAt(BonusNeedle.Position(t)) != BonusNeedle.DoubleHalves) return false;
        return true;
    }

    private void WaitForGold(double real)
    {
        var hud = _hud!;
        int stored = PlayerProfile.For(_world).CollectedGold;
        bool counted = stored >= _goldBefore + hud.LevelGold;
        if (!counted && real - _phaseSince < CollectWait) return;
        if (real - _lastTap < ButtonDelay) return;
        if (TapNamed(hud.winButton, "Next")) Leave(hud, real);
    }

    private void Leave(EndScreenController hud, double real)
    {
        _lastTap = real;
        _leftHud = hud;
        EndScreenController.LevelLeft -= OnLevelLeft;
        EndScreenController.LevelLeft += OnLevelLeft;
        Enter(Phase.Leaving, real);
    }

    private void OnLevelLeft(EndScreenController hud)
    {
        if (!ReferenceEquals(hud, _leftHud)) return;
        EndScreenController.LevelLeft -= OnLevelLeft;
        _view = null;
        _hud = null;
        _phase = Phase.WaitingForLevel;
    }

    private void WaitForLeave(double real)
    {
        // The tap did not take (the button was covered or had not woken): tap again.
        if (real - _lastTap < RetapAfter) return;
        var hud = _hud!;
        bool won = Game.LevelData.Result == GameResult.Win;
        if (TapNamed(won ? hud.winButton : hud.loseButton, won ? "Next" : "Try Again")) _lastTap = real;
    }

    /// <summary>Where the finger goes down to steer: the middle of the screen's lower third.</summary>
    private Vector2 Home() => new(_world.ScreenWidth * 0.5f, _world.ScreenHeight * 0.3f);

    private bool TapNamed(GameObject? parent, params string[] names)
    {
        if (parent == null) return false;
        foreach (var name in names)
        {
            foreach (var b in parent.GetComponentsInChildren<Button>())
                if (b.GameObject.Name == name && b.IsActiveAndEnabled && TapButton(b.GameObject)) return true;
        }
        return false;
    }

    /// <summary>Taps the middle of a button's rectangle on screen, or another point of it that the UI would give to it.</summary>
    private bool TapButton(GameObject button)
    {
        var rect = button.GetComponent<RectTransform>();
        if (rect is null) return false;
        var r = rect.ScreenRect;
        var ui = UIEventSystem.Current;
        Span<Vector2> points = stackalloc Vector2[5];
        points[0] = r.Center;
        points[1] = r.Center + new Vector2(-r.Width * 0.25f, 0f);
        points[2] = r.Center + new Vector2(r.Width * 0.25f, 0f);
        points[3] = r.Center + new Vector2(0f, -r.Height * 0.25f);
        points[4] = r.Center + new Vector2(0f, r.Height * 0.25f);
        foreach (var p in points)
        {
            if (p.X < 0 || p.Y < 0 || p.X >= _world.ScreenWidth || p.Y >= _world.ScreenHeight) continue;
            var hit = ui?.Raycast(p);
            if (hit is null || !IsUnder(hit.Transform, button.Transform)) continue;
            _pointer.Tap(p);
            return true;
        }
        return false;
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
