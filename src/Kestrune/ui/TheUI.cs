using System.Numerics;

namespace Kestrune;

/// <summary>
/// The interface root of a scene: owns the pause and game-over menus, turns the pause input into
/// the player's pause, and answers whether a panel is open that should stop the camera holding the
/// cursor and the player being steered. The pause menu follows the player's pause state every
/// frame, whoever set it.
/// </summary>
public class TheUI : Component
{
    public PausePanel? pause_panel;
    public GameOverPanel? game_over_panel;
    public MapPanel? map_panel;
    public SoundClip? ui_sound;
    public Color filter_red = new(0.85f, 0.25f, 0.2f, 0.5f);
    public Color filter_yellow = new(0.9f, 0.75f, 0.2f, 0.5f);

    /// <summary>Sound channel of the interface's own clicks.</summary>
    public const string SoundChannel = "UI";

    public Canvas? canvas { get; private set; }
    public RectTransform? rect { get; private set; }

    private static TheUI? instance;

    public static TheUI? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        instance = this;
        canvas = GetComponent<Canvas>();
        rect = GetComponent<RectTransform>();
        TheGame.onGameOver.Add(ShowGameOver);
        Selectable.interface_cancel_selection = CancelSelectionOf;
    }

    protected override void Start()
    {
        SettingsPanel.ApplyStoredVolumes();
        if (GetComponentInChildren<PlayerUI>(includeInactive: true) == null)
            Log.Error(this + ": the player interface component (PlayerUI) is missing from the gameplay interface");
    }

    protected override void OnDestroy()
    {
        TheGame.onGameOver.Remove(ShowGameOver);
        if (instance == this)
            instance = null;
    }

    protected override void Update()
    {
        var game = TheGame.Get();
        if (game == null)
            return;
        var controls = PlayerControls.Get();
        if (Alive(map_panel) && map_panel!.IsVisible() && (controls?.IsPressPause() ?? false))
            map_panel.Hide(false); // the pause key closes the map rather than pausing over it
        else if (controls?.IsPressPause() ?? false)
            OnPressPause(game);
        UpdateMap(game, controls);
        // After the key, so the menu opens in the frame the game pauses.
        if (Alive(pause_panel))
            pause_panel!.SetVisible(game.IsPausedByPlayer());
    }

    private void OnPressPause(TheGame game)
    {
        // An open page of the pause menu takes the key first, so one press goes back one step.
        if (game.IsPausedByPlayer() && Alive(pause_panel) && pause_panel!.CloseSubPage())
            return;
        if (IsGameOverShown())
            return;
        if (!game.IsPausedByPlayer())
            game.Pause();
        else
            game.Unpause();
    }

    // The map key opens and closes the map; cancel closes it too. Not over a menu.
    private void UpdateMap(TheGame game, PlayerControls? controls)
    {
        if (!Alive(map_panel) || controls == null)
            return;
        if (map_panel!.IsVisible())
        {
            if (controls.IsPressMap() || controls.IsPressMenuCancel() || IsMenuOpened())
                map_panel.Hide(false);
        }
        else if (controls.IsPressMap() && !IsMenuOpened() && !game.IsPausedByPlayer())
            map_panel.Show(false);
    }

    /// <summary>True while a panel is open that the world must not be played under.</summary>
    public bool IsBlockingPanelOpened()
    {
        if ((StoragePanelOpen?.Invoke() ?? false) || (MixingPanelOpen?.Invoke() ?? false))
            return true;
        if (ReadPanel.Get(0)?.IsVisible() ?? false)
            return true;
        if (Alive(pause_panel) && pause_panel!.IsVisible())
            return true;
        if (Alive(map_panel) && map_panel!.IsVisible())
            return true;
        return IsGameOverShown();
    }

    /// <summary>
    /// Whether the storage panel is open; filled in by the storage panel once it exists, so the
    /// chest window blocks like the menus do.
    /// </summary>
    public static Func<bool>? StoragePanelOpen;

    /// <summary>Whether the mixing panel is open; filled in by that panel, so an open pot blocks like a chest.</summary>
    public static Func<bool>? MixingPanelOpen;

    public bool IsMenuOpened() => (Alive(pause_panel) && pause_panel!.IsVisible()) || IsGameOverShown();

    private bool IsGameOverShown() => Alive(game_over_panel) && game_over_panel!.IsVisible();

    public void ShowGameOver()
    {
        foreach (var ui in PlayerUI.GetAll())
            ui.CancelSelection();
        if (Alive(game_over_panel))
            game_over_panel!.Show(false);
    }

    /// <summary>The on-screen pause button: toggles on the general paused state.</summary>
    public void OnClickPause()
    {
        var game = TheGame.Get();
        if (game == null)
            return;
        if (game.IsPaused())
            game.Unpause();
        else
            game.Pause();
        PlayUISound();
    }

    /// <summary>The click of the interface: a menu entry or the pause button.</summary>
    public void PlayUISound() => TheAudio.Get()?.PlaySFX(SoundChannel, ui_sound, 0.8f, true);

    /// <summary>A screen point (pixels) as a point of the interface root (units from its top-left corner).</summary>
    public Vector2 ScreenPointToCanvasPos(Vector2 pos) => Alive(canvas) ? canvas!.ScreenToCanvas(pos) : pos;

    private static void CancelSelectionOf(PlayerCharacter player) => PlayerUI.Get(player.player_id)?.CancelSelection();

    /// <summary>Forgets the hooks the interface fills in (the scene that held it is gone).</summary>
    internal static void ResetHooks()
    {
        StoragePanelOpen = null;
        MixingPanelOpen = null;
        UISlot.key_focus = null;
    }
}
