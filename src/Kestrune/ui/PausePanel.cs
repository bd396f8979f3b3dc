namespace Kestrune;

/// <summary>
/// The pause menu: back to the game, save, load, new game, sound on or off. It is open exactly
/// while the player has paused the game (the interface root keeps it so).
/// </summary>
public class PausePanel : UISlotPanel
{
    public Image? speaker_btn;
    public Sprite? speaker_on;
    public Sprite? speaker_off;

    public Button? resume_button;
    public Button? save_button;
    public Button? load_button;
    public Button? new_button;
    public Button? sound_button;

    public Button? settings_button;

    /// <summary>The save list that load and new game open; without one they load the last save or start over at once.</summary>
    public SaveBrowserPanel? save_browser;
    public SettingsPanel? settings_panel;

    /// <summary>The sound entry's label, which says whether sound is on.</summary>
    public Text? sound_label;

    /// <summary>The generated world's seed, to share it or make the world again; empty in the meadow.</summary>
    public Text? seed_text;

    /// <summary>A line under the entries saying what the last entry did ("Game saved", or why not).</summary>
    public Text? status_text;

    private static PausePanel? instance;

    public static PausePanel? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        resume_button?.onClick.Add(OnClickResume);
        save_button?.onClick.Add(OnClickSave);
        load_button?.onClick.Add(OnClickLoad);
        new_button?.onClick.Add(OnClickNew);
        sound_button?.onClick.Add(OnClickMusicToggle);
        settings_button?.onClick.Add(OnClickSettings);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this)
            instance = null;
    }

    public override void Show(bool instant = false)
    {
        SetStatus("");
        if (Alive(seed_text))
            seed_text!.text = SeedLine(PlayerData.Get()?.world_seed ?? 0);
        base.Show(instant);
    }

    // Its pages close with it, so the menu opens on its own entries next time.
    public override void Hide(bool instant = false)
    {
        if (Alive(save_browser))
            save_browser!.Hide(true);
        if (Alive(settings_panel))
            settings_panel!.Hide(true);
        base.Hide(instant);
    }

    protected override void Update()
    {
        base.Update();
        if (Alive(speaker_btn))
        {
            var want = (PlayerData.Get()?.master_volume ?? 1f) > 0.1f ? speaker_on : speaker_off;
            if (speaker_btn!.sprite != want)
                speaker_btn.sprite = want;
        }
        if (Alive(sound_label))
        {
            string line = (PlayerData.Get()?.master_volume ?? 1f) > 0.1f ? "Sound: on" : "Sound: off";
            if (sound_label!.text != line)
                sound_label.text = line;
        }
    }

    /// <summary>Closes an open page of the menu (the save list, the settings); false when none was open.</summary>
    public bool CloseSubPage()
    {
        if (KeyBindingsPanel.Get()?.CloseTop() ?? false)
            return true;
        if (Alive(save_browser) && save_browser!.CloseTop())
            return true;
        if (Alive(settings_panel) && settings_panel!.IsVisible())
        {
            settings_panel.Hide(false);
            return true;
        }
        return false;
    }

    public void OnClickResume() => TheGame.Get()?.Unpause();

    public void OnClickSave()
    {
        var game = TheGame.Get();
        bool ok = game != null && game.Save();
        SetStatus(ok ? "Game saved as \"" + PlayerData.GetFileLoaded() + "\"" : "The game could not be saved (see the log)");
    }

    public void OnClickLoad()
    {
        if (Alive(save_browser))
            save_browser!.Open();
        else
            StartRoutine(MenuRoutines.LoadAfterBlack(null, SetStatus));
    }

    public void OnClickNew()
    {
        if (Alive(save_browser))
            save_browser!.AskNewGame();
        else
            StartRoutine(MenuRoutines.NewGameAfterBlack());
    }

    public void OnClickSettings() => settings_panel?.Open();

    /// <summary>Sound off when it is on (above a tenth), else full; kept like the settings page's volume.</summary>
    public void OnClickMusicToggle()
    {
        var data = PlayerData.Get();
        if (data == null)
            return;
        SettingsPanel.SetVolume("master", data.master_volume > 0.1f ? 0f : 1f);
    }

    public static string SeedLine(int world_seed) => world_seed != 0 ? "World seed: " + WorldGen.WorldSeed.Show(world_seed) : "";

    protected void SetStatus(string line)
    {
        if (Alive(status_text) && status_text!.text != line)
            status_text.text = line;
    }
}
