namespace Kestrune;

/// <summary>The game's global settings: the clock, day and night light, music, item effects and the content folders.</summary>
public class GameData : DataAsset
{
    /// <summary>Game hours per real hour.</summary>
    public float game_time_mult = 24f;

    public float day_light_dir_intensity = 1f;
    public float day_light_ambient_intensity = 1f;
    public float night_light_dir_intensity = 0.2f;
    public float night_light_ambient_intensity = 0.5f;

    /// <summary>Turn the sun with the time of day.</summary>
    public bool rotate_shadows = true;

    /// <summary>Background music, played in turn (when there is no day and night music).</summary>
    public SoundClip?[] music_playlist = [];

    /// <summary>Music looped by day and by night, cross-faded across dawn and dusk.</summary>
    public SoundClip? music_day;
    public SoundClip? music_night;

    /// <summary>Game hours each cross-fade takes, centred on the turn of the hour.</summary>
    public float music_fade_hours = 1f;

    /// <summary>Rung once as the day breaks and as night falls.</summary>
    public SoundClip? dawn_sound;
    public SoundClip? dusk_sound;

    /// <summary>Heard for a craftable or a buildable that has no sound of its own.</summary>
    public SoundClip? default_craft_sound;
    public SoundClip? default_build_sound;

    public ObjectTemplate? item_take_fx;
    public ObjectTemplate? item_select_fx;
    public ObjectTemplate? item_merge_fx;

    public string items_folder = "Items";
    public string constructions_folder = "Constructions";
    public string plants_folder = "Plants";
    public string characters_folder = "Characters";

    /// <summary>The settings of the scene's <see cref="TheData"/>, or null in a scene without one.</summary>
    public static GameData? Get() => TheData.Get()?.data;
}
