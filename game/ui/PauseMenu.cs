using Engine;

namespace Antline;

/// <summary>
/// The level's pause menu and its keys, in the UI model so the window and a headless run behave
/// alike. Esc opens it (and closes it again); while it is up the game's time stands still and its
/// veil takes every tap. Resume goes back to the run, Restart starts the level again as Try Again
/// does (keeping the stored gold and progress), Quit ends the run. R restarts at any time: mid-run,
/// on the end screen, and from the menu.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The veil and the panel with the buttons; shown while the menu is open.</summary>
    public GameObject menu = null!;

    /// <summary>The level's HUD, whose restart the menu and the R key use.</summary>
    public EndScreenController endScreen = null!;

    /// <summary>Optional: a button in the in-level HUD that opens the menu.</summary>
    public Button? pauseButton;

    public Button resumeButton = null!;
    public Button restartButton = null!;
    public Button quitButton = null!;

    private float _timeScaleBeforePause = 1f;

    /// <summary>The menu of the level on screen.</summary>
    public static PauseMenu? Instance { get; private set; }

    /// <summary>True while the menu is up and the game's time stands still.</summary>
    public bool IsOpen { get; private set; }

    public event Action? Opened;
    public event Action? Resumed;

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void ResetForNewRun() => Instance = null;

    protected override void Awake()
    {
        Instance = this;
        menu.SetActive(false);
        resumeButton.OnClick.AddListener(Resume);
        restartButton.OnClick.AddListener(Restart);
        quitButton.OnClick.AddListener(Quit);
        pauseButton?.OnClick.AddListener(Open);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(GamepadButton.Start)) Toggle();
        else if (Input.GetKeyDown(Key.R)) Restart();
    }

    /// <summary>Holds the game under the menu; nothing once the player has left the level.</summary>
    public void Open()
    {
        if (IsOpen || endScreen.HasLeft) return;
        IsOpen = true;
        _timeScaleBeforePause = Time.TimeScale;
        Time.TimeScale = 0f;
        menu.SetActive(true);
        Opened?.Invoke();
    }

    public void Resume()
    {
        if (!IsOpen) return;
        Close();
        Resumed?.Invoke();
    }

    public void Toggle()
    {
        if (IsOpen) Resume();
        else Open();
    }

    /// <summary>Starts the level again, as Try Again does; the game's time runs again first.</summary>
    public void Restart()
    {
        Close();
        endScreen.RestartLevel();
    }

    public void Quit()
    {
        Close();
        Application.Quit();
    }

    private void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Time.TimeScale = _timeScaleBeforePause;
        menu.SetActive(false);
    }

    // A menu unloaded while open must not leave the next level frozen.
    protected override void OnDestroy()
    {
        Close();
        if (Instance == this) Instance = null;
    }
}
