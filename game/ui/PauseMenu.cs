using Engine;

namespace Antline;

/// <summary>
/// The level's pause menu and its keys, in the UI model so the window and a headless run behave
/// alike. Esc opens it (and closes it again); while it is up the game's time stands still and its
/// veil takes every tap. Resume goes back to the run, Restart starts the level again as Try Again
/// does (keeping the stored gold and progress), Quit ends the run. Esc and the pause key (P unless
/// rebound) open and close it. The restart key (R unless rebound) restarts at any time: mid-run,
/// on the end screen, and from the menu. The menu opens by itself when the window loses the focus
/// or is minimised during play, and stays open until the player resumes: coming back to the
/// window does not start the crowd running again under a hand still on the way to the mouse.
/// The keys and the pad work every button of the menu (a focus scope: arrows or Tab to move,
/// Enter or Space to press, Esc or B to resume). Settings opens the settings screen over it.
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

    /// <summary>Optional: the button that opens the settings over the menu, and the settings screen.</summary>
    public Button? settingsButton;
    public SettingsScreen? settings;

    /// <summary>Optional: the line naming the menu's keys, as the player bound them.</summary>
    public Text? keysText;

    private float _timeScaleBeforePause = 1f;

    /// <summary>The menu of the level on screen.</summary>
    public static PauseMenu? Instance { get; private set; }

    /// <summary>True while the menu is up and the game's time stands still.</summary>
    public bool IsOpen { get; private set; }

    public event Action? Opened;
    public event Action? Resumed;

    /// <summary>The keys' and the pad's way through the menu's buttons, on the veil.</summary>
    public FocusScope Focus { get; private set; } = null!;

    /// <summary>True while the level is being played: started, not over, not left.</summary>
    public bool InPlay => !endScreen.tapToStartButton.ActiveSelf && !endScreen.endPanel.ActiveSelf && !endScreen.HasLeft;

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
        // Tab order: the menu's own buttons, then the sound settings row by row.
        Focus = menu.GetComponent<FocusScope>() ?? menu.AddComponent<FocusScope>();
        Focus.Add(resumeButton, restartButton, quitButton);
        var sound = menu.GetComponentInChildren<SoundSettingsPanel>(includeInactive: true);
        if (sound is not null) Focus.Add(sound.FocusOrder);
        if (settingsButton is not null && settings is not null)
        {
            settingsButton.OnClick.AddListener(settings.Open);
            Focus.Add(settingsButton);
        }
        Focus.OnBack.AddListener(Resume);
    }

    protected override void Update()
    {
        // Over the menu the settings take Esc and B themselves (back to the menu); Start still resumes.
        if (KeyCapture.Busy(World)) return;
        if ((settings is { IsOpen: true } || ShopScreen.IsOpenIn(World)) && (Input.GetKeyDown(Key.Escape) || GameSettings.Pressed(GameSettings.PauseKey))) return;
        // Esc always pauses; the pause key the player chose does too.
        if (Input.GetKeyDown(Key.Escape) || GameSettings.Pressed(GameSettings.PauseKey) || Input.GetPadButtonDown(GamepadButton.Start)) Toggle();
        else if (GameSettings.Pressed(GameSettings.RestartKey)) Restart();
        else if (Input.FocusLost && InPlay) Open();
    }

    /// <summary>Holds the game under the menu; nothing once the player has left the level.</summary>
    public void Open()
    {
        if (IsOpen || endScreen.HasLeft) return;
        IsOpen = true;
        _timeScaleBeforePause = Time.TimeScale;
        Time.TimeScale = 0f;
        menu.SetActive(true);
        ShowKeys();
        Opened?.Invoke();
    }

    protected override void OnEnable() => GameSettings.Changed += ShowKeys;

    protected override void OnDisable() => GameSettings.Changed -= ShowKeys;

    private void ShowKeys()
    {
        if (keysText is null) return;
        var words = $"Esc resumes  ·  {GameSettings.KeyName(GameSettings.KeyOf(GameSettings.RestartKey))} restarts  ·  {GameSettings.KeyName(GameSettings.KeyOf(GameSettings.MuteKey))} mutes";
        if (keysText.Value != words) keysText.Value = words;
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
        settings?.Close();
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
