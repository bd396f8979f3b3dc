using System.Numerics;

namespace Kestrune;

/// <summary>
/// The game controller of a playable scene: keeps a save state current, creates the interface,
/// audio and action-selector roots the scene lacks, runs the game clock, and offers pause, save,
/// load, new game and scene change. Everything timed asks it whether the game is paused and how
/// fast game hours pass.
/// </summary>
public class TheGame : Component
{
    /// <summary>Desktop interface root.</summary>
    public ObjectTemplate? ui_canvas;

    /// <summary>Touch interface root, created when the scene has no interface root.</summary>
    public ObjectTemplate? ui_canvas_mobile;

    public ObjectTemplate? audio_manager;
    public ObjectTemplate? action_selector;

    /// <summary>Called with the save name just before a save is written.</summary>
    public readonly CallbackList<string> beforeSave = new();

    /// <summary>Called with true on <see cref="Pause"/>, false on <see cref="Unpause"/>.</summary>
    public readonly CallbackList<bool> onPause = new();

    // These outlive scene changes, unlike the instance's own lists.
    public static readonly CallbackList afterLoad = new();
    public static readonly CallbackList afterNewGame = new();
    public static readonly CallbackList<string> beforeChangeScene = new();

    /// <summary>Called once when the game is over (the interface root shows the game-over panel).</summary>
    public static readonly CallbackList onGameOver = new();

    public bool paused;
    public bool paused_by_player;
    public float death_timer;
    public float speed_multiplier = 1f;

    /// <summary>Game hours per real hour when no content says otherwise.</summary>
    public const float DefaultGameTimeMult = 24f;

    /// <summary>Seconds the first player lies dead before the game is over.</summary>
    public const float GameOverDelay = 2f;

    private static TheGame? instance;
    private bool game_over;
    private bool was_night, knows_day;

    public static TheGame? Get() => Alive(instance) ? instance : null;

    /// <summary>The phone build answers true; the desktop build runs with keyboard, mouse and gamepad first.</summary>
    public static bool IsMobile() => false;

    /// <summary>How many times faster than the content says game time passes (a command-line choice for trying nights and spoilage).</summary>
    public static float clock_scale = 1f;

    /// <summary>False to play without the interface root (what a benchmark compares the interface's cost against).</summary>
    public static bool create_interface = true;

    /// <summary>The name of the scene the game falls back to when a loaded state names none.</summary>
    public static string default_scene = "Meadow";

    protected override void Awake()
    {
        instance = this;
        PlayerData.LoadLast();
        if (create_interface)
            EnsureRoot(IsMobile() ? ui_canvas_mobile : ui_canvas ?? ui_canvas_mobile);
        EnsureRoot(audio_manager);
        EnsureRoot(action_selector);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        // Made at start, when the scene's game settings are awake to name it.
        if (create_interface)
            EnsureRoot(GameData.Get()?.item_select_fx);

        // The music takes a tenth of a second to make: made aside now, it does not stall the frame it starts in.
        if (Engine.sound.available && GameData.Get() is GameData sounds)
        {
            sounds.music_day?.Prepare();
            sounds.music_night?.Prepare();
        }

        var data = PlayerData.Get();
        if (data == null)
        {
            FadeIn();
            return;
        }
        // A generated world is built first: its exit zones are where players arrive, and what
        // the save changed in it (objects felled, taken) applies to the objects it makes.
        WorldGen.WorldGenerator.Get()?.GenerateOnStart();
        PlacePlayers(data);
        data.current_scene = Scenes.ActiveName;
        // Everything respawned from the save goes under this object.
        var spawns = SceneObject.Create("SaveFileSpawns");
        foreach (CraftableKind kind in CraftableKinds.All)
        {
            if (kind != CraftableKinds.Piles)
                kind.SpawnAll(data, spawns.transform);
        }
        // The piles come over the next frames behind the black cover, which lifts once the last is in.
        var first = PlayerCharacter.GetFirst();
        BlackPanel.Get()?.Show(true);
        PileRespawn respawn = PileRespawn.Begin(data, spawns.transform, first != null ? first.transform.position : Vector3.Zero);
        if (PileRespawn.IsRespawning())
            respawn.onDone.Add(FadeIn);
        else
            FadeIn();
    }

    /// <summary>The scene opens from black: up at once (unless a menu left it up) and faded out.</summary>
    private static void FadeIn()
    {
        var black = BlackPanel.Get();
        if (black == null)
            return;
        if (!black.IsVisible())
            black.Show(true);
        black.Hide(false);
    }

    protected override void Update()
    {
        if (IsPaused() || game_over)
            return;

        var first = PlayerCharacter.GetFirst();
        if (first != null && first.IsDead())
        {
            death_timer += Time.deltaTime;
            if (death_timer > GameOverDelay)
            {
                game_over = true;
                onGameOver.Invoke();
                return;
            }
        }

        var data = PlayerData.Get();
        if (data != null)
            AdvanceClock(data, Time.deltaTime);

        RingDayChange();
        PlayMusic();
        UpdateDurability();
    }

    /// <summary>One frame of wear, spoilage, running-out bonuses and regrowth over the whole save state.</summary>
    public void UpdateDurability()
    {
        if (PlayerData.Get() is PlayerData data)
            DurabilitySweep.Sweep(data, GetGameTimeSpeedPerSec());
    }

    /// <summary>
    /// Keeps music playing: with day and night music in the settings, both loop on their own
    /// channels and cross-fade with the hour; otherwise a random clip of the playlist starts on
    /// the music channel whenever nothing plays there.
    /// </summary>
    private void PlayMusic()
    {
        var settings = GameData.Get();
        var audio = TheAudio.Get();
        if (settings == null || audio == null)
            return;
        if (settings.music_day != null || settings.music_night != null)
        {
            float night = NightWeight(PlayerData.Get()?.day_time ?? 12f, settings.music_fade_hours);
            PlayLayer(audio, MusicChannel, settings.music_day, 1f - night);
            PlayLayer(audio, NightMusicChannel, settings.music_night, night);
            return;
        }
        var playlist = settings.music_playlist;
        if (playlist == null || playlist.Length == 0 || audio.IsMusicPlaying(MusicChannel))
            return;
        var clip = playlist[GameRandom.Range(0, playlist.Length)];
        audio.PlayMusic(MusicChannel, clip, TheAudio.DefaultMusicVolume, false);
    }

    private static void PlayLayer(TheAudio audio, string channel, SoundClip? clip, float weight)
    {
        float vol = TheAudio.DefaultMusicVolume * weight;
        if (clip == null || weight <= 0f)
            audio.StopMusic(channel);
        else if (audio.IsMusicPlaying(channel) && audio.GetMusicChannel(channel)!.clip == clip)
            audio.SetMusicVolume(channel, vol);
        else
            audio.PlayMusic(channel, clip, vol, true);
    }

    /// <summary>
    /// How much of the music is the night's at that hour, 0–1: none by day, all by night, and an
    /// even ease between across <paramref name="fadeHours"/> centred on dawn (6:00) and dusk (18:00).
    /// </summary>
    public static float NightWeight(float dayTime, float fadeHours)
    {
        float fade = float.IsFinite(fadeHours) ? Math.Clamp(fadeHours, 0.01f, 6f) : 1f;
        float t = float.IsFinite(dayTime) ? dayTime : 12f;
        static float Ease(float x)
        {
            x = Math.Clamp(x, 0f, 1f);
            return x * x * (3f - 2f * x);
        }
        return t >= 12f ? Ease((t - (NightStart - fade * 0.5f)) / fade) : 1f - Ease((t - (DayStart - fade * 0.5f)) / fade);
    }

    /// <summary>Rings the settings' dawn or dusk sound when the clock crosses into day or night.</summary>
    private void RingDayChange()
    {
        bool night = IsNight();
        if (night != was_night && knows_day)
        {
            var settings = GameData.Get();
            TheAudio.Get()?.PlaySFX(AmbientChannel, night ? settings?.dusk_sound : settings?.dawn_sound, TheAudio.DefaultSfxVolume, true);
        }
        was_night = night;
        knows_day = true;
    }

    public const string NightMusicChannel = "music_night";

    /// <summary>The effect channel of the world's own sounds: the turn of day and night.</summary>
    public const string AmbientChannel = "ambient";

    public const float DayStart = 6f;
    public const float NightStart = 18f;

    public const string MusicChannel = "music";

    /// <summary>
    /// Moves the clock on by real seconds: day_time gains game hours and a day rolls at 24, the
    /// excess dropped (a rolled day starts at exactly 0).
    /// </summary>
    public void AdvanceClock(PlayerData data, float seconds)
    {
        data.day_time += GetGameTimeSpeed() / 3600f * seconds;
        if (data.day_time >= 24f)
        {
            data.day += 1;
            data.day_time = 0f;
        }
    }

    // ----- clock -----

    /// <summary>Game hours per real hour.</summary>
    public float GetGameTimeSpeed() => speed_multiplier * clock_scale * GameTimeMult();

    /// <summary>Game hours per real second: what every timed process multiplies its frame time by.</summary>
    public float GetGameTimeSpeedPerSec() => GetGameTimeSpeed() / 3600f;

    public void SetGameSpeedMultiplier(float mult) => speed_multiplier = mult;

    /// <summary>
    /// Game hours the world's timed things (fires, furnaces, providers) move on by this frame: none
    /// while paused or in a scene without a game controller, where no clock runs.
    /// </summary>
    public static float FrameGameHours()
    {
        TheGame? game = Get();
        if (game == null || game.IsPaused())
            return 0f;
        return game.GetGameTimeSpeedPerSec() * Time.deltaTime;
    }

    /// <summary>
    /// Game hours since the first dawn of the save's clock (day 1, hour 0), or 0 without a save:
    /// what something asleep compares when it wakes, to know how much game time it missed.
    /// </summary>
    public static double GetTotalGameHours()
    {
        PlayerData? data = PlayerData.Get();
        if (data == null || !float.IsFinite(data.day_time))
            return 0.0;
        return (data.day - 1) * 24.0 + data.day_time;
    }

    public bool IsNight()
    {
        float t = PlayerData.Get()?.day_time ?? 6f;
        return t >= NightStart || t < DayStart;
    }

    // A scene without content definitions (tools, tests) runs at the default rate.
    private static float GameTimeMult() => GameData.Get()?.game_time_mult ?? DefaultGameTimeMult;

    // ----- pause -----

    public void Pause()
    {
        paused = true;
        paused_by_player = true;
        onPause.Invoke(true);
    }

    public void Unpause()
    {
        paused = false;
        paused_by_player = false;
        onPause.Invoke(false);
    }

    public void PauseScripts()
    {
        paused = true;
        paused_by_player = false;
    }

    public void UnpauseScripts()
    {
        paused = false;
        paused_by_player = false;
    }

    /// <summary>
    /// Paused by the player or by gameplay, or still making the save's piles: nothing timed or
    /// counted runs on a world that is only partly back.
    /// </summary>
    public bool IsPaused() => paused || PileRespawn.IsRespawning();
    public bool IsPausedByPlayer() => paused_by_player;
    public bool IsPausedByGameplay() => paused && !paused_by_player;

    /// <summary>True once the first player has been dead long enough to end the game.</summary>
    public bool IsGameOver() => game_over;

    // ----- save, load, new game, scene change -----

    public bool Save() => Save(PlayerData.GetFileLoaded());

    /// <summary>Stores where every player stands and writes the state under the name; false for an invalid name.</summary>
    public bool Save(string filename)
    {
        if (!SaveSystem.IsValidFilename(filename))
            return false;
        var data = PlayerData.Get();
        if (data == null)
            return false;
        foreach (var player in PlayerCharacter.GetAll())
        {
            if (!player.destroyed)
                data.GetPlayerCharacter(player.player_id).position = player.transform.position;
        }
        data.current_scene = Scenes.ActiveName;
        data.current_entry_index = -1;
        beforeSave.Invoke(filename);
        return PlayerData.Save(filename, data);
    }

    public static bool Load() => Load(PlayerData.GetLastSave());

    /// <summary>
    /// Replaces the state with the named save (a new game when there is none) and loads its scene.
    /// False, and nothing changed, for an invalid name or a save that cannot be read: the game being
    /// played goes on, and <see cref="SaveSystem.LastLoadError"/> says why for the interface.
    /// </summary>
    public static bool Load(string filename)
    {
        if (!SaveSystem.IsValidFilename(filename) || !PlayerData.Reload(filename))
            return false;
        var data = PlayerData.Get()!;
        afterLoad.Invoke();
        string scene = string.IsNullOrEmpty(data.current_scene) ? FallbackScene() : data.current_scene;
        Scenes.Load(scene);
        return true;
    }

    public static void NewGame() => NewGame(PlayerData.GetLastSave(), Scenes.ActiveName);

    /// <summary>A fresh state under the name, starting the scene; the file on disk is untouched until the next save.</summary>
    public static bool NewGame(string filename, string scene) => NewGame(filename, scene, 0);

    /// <summary>The same, with the seed of the world a generating scene makes (0: none; the meadow).</summary>
    public static bool NewGame(string filename, string scene, int world_seed)
    {
        if (!SaveSystem.IsValidFilename(filename))
            return false;
        PlayerData.NewGame(filename).world_seed = world_seed;
        afterNewGame.Invoke();
        Scenes.Load(string.IsNullOrEmpty(scene) ? FallbackScene() : scene);
        return true;
    }

    /// <summary>Carries the state in memory into another scene, entering it by the index given.</summary>
    public static void GoToScene(string scene, int entry_index = 0)
    {
        if (string.IsNullOrEmpty(scene))
            return;
        var data = PlayerData.Get();
        if (data != null)
        {
            data.current_scene = scene;
            data.current_entry_index = entry_index;
        }
        beforeChangeScene.Invoke(scene);
        Scenes.Load(scene);
    }

    // A state with no scene of its own (a name without a file) restarts the scene being played,
    // or the game's first scene when none is.
    private static string FallbackScene() => Scenes.ActiveName.Length > 0 ? Scenes.ActiveName : default_scene;

    /// <summary>
    /// Puts the players where they enter this scene, when the state was saved or sent here: a
    /// negative entry index means each at its saved position, 0 where the scene placed it, and a
    /// positive one at the exit zone of that entry index, facing along the zone's offset.
    /// </summary>
    private static void PlacePlayers(PlayerData data)
    {
        if (string.IsNullOrEmpty(data.current_scene) || data.current_scene != Scenes.ActiveName)
            return;
        if (data.current_entry_index > 0)
        {
            PlaceAtZone(data.current_entry_index);
            return;
        }
        if (data.current_entry_index == 0)
            return;
        foreach (var player in PlayerCharacter.GetAll())
        {
            // A player the save never knew keeps the scene's start rather than going to the origin.
            if (player.destroyed || !data.player_characters.TryGetValue(player.player_id, out var record) || record == null)
                continue;
            Vector3 pos = record.position;
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z))
            {
                Log.Error("Saved position of player " + player.player_id + " is not a number; it stays at the scene's start");
                continue;
            }
            player.transform.position = pos;
            TheCamera.Get()?.MoveToTarget(pos);
        }
    }

    // A scene without a zone of that index leaves the players where the scene put them.
    private static void PlaceAtZone(int index)
    {
        if (ExitZone.GetIndex(index) is not ExitZone zone)
            return;
        Vector3 pos = zone.transform.position + zone.entry_offset;
        Vector3 flat = new(zone.entry_offset.X, 0f, zone.entry_offset.Z);
        foreach (var player in PlayerCharacter.GetAll())
        {
            if (player.destroyed)
                continue;
            player.transform.position = pos;
            if (flat.Length() > 0.1f)
                player.FaceAt(Vector3.Normalize(flat));
            TheCamera.Get()?.MoveToTarget(pos);
        }
    }

    /// <summary>Creates a root from its template unless the scene already has the component its root carries first.</summary>
    private void EnsureRoot(ObjectTemplate? template)
    {
        if (template == null)
            return;
        var first = template.root.components.FirstOrDefault();
        if (first != null && sceneObject.scene != null)
        {
            foreach (var c in sceneObject.scene.AllComponents)
            {
                if (!c.destroyed && first.type.IsInstanceOfType(c))
                    return;
            }
        }
        Templates.Instantiate(template);
    }
}
