using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kestrune;

/// <summary>
/// The game's own process-wide state, put back as a fresh process has it whenever the runtime's
/// <see cref="GlobalState.Reset"/> runs: no current save (nor a last load's error), no kinds loaded,
/// no interface hooks (the camera's blocking-panel hook among them), no callbacks kept across
/// scenes, nothing registered by uid. The registries of live objects (items, plants, players,
/// selectables) need nothing here: the reset unloads the scene first, and every object leaves its
/// registry as it is destroyed. A static the game adds that outlives a scene belongs here.
/// </summary>
internal static class GameReset
{
    // Read when the game's code is first loaded, before anything can have changed it.
    private static string defaultScene = "";

    // Registered as soon as the game's code is loaded, so no test or tool has to remember it;
    // before that moment none of this state can have been touched.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game's own assembly registers its own resetter; nothing is read here.")]
    internal static void Install()
    {
        defaultScene = TheGame.default_scene;
        GlobalState.Register(Reset);
    }

    internal static void Reset()
    {
        PlayerData.Unload();
        SaveSystem.Reset();
        TheGame.default_scene = defaultScene;
        TheGame.clock_scale = 1f;
        TheGame.create_interface = true;
        TheGame.afterLoad.Clear();
        TheGame.afterNewGame.Clear();
        TheGame.beforeChangeScene.Clear();
        TheGame.onGameOver.Clear();
        Selectable.interface_selected_slot = null;
        Selectable.interface_cancel_selection = null;
        Selectable.interface_action_menu = null;
        CraftStation.interface_crafting_panel = null;
        MixingPot.interface_mixing_panel = null;
        ActionStorage.interface_storage_panel = null;
        ItemData.Unload();
        ConstructionData.Unload();
        PlantData.Unload();
        CharacterData.Unload();
        CraftData.Unload();
        UniqueID.ForgetAll();
        TheCamera.interface_blocking_panel = null;
        NavMeshTool.thread_list.Clear();
        Character.ResetSensing();
        SpriteShadow.ResetShared();
        WorldGen.Voronoi.Reset();
        TheUI.ResetHooks();
        UISlotPanel.ResetAll();
        ItemSlotPanel.ResetAll();
        PlayerUI.ResetAll();
        ReadPanel.ResetAll();
        MenuButton.ResetAll();
    }
}
