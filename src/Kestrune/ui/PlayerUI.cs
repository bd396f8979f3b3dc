using System.Collections;

namespace Kestrune;

/// <summary>
/// The heads-up display of one player: attribute bars, the clock, a red flash when hurt, the
/// build-mode notice and the aiming cursor, and the interface-wide cancel that world interactions
/// call after an action. It is visible from the first frame and binds to its player as soon as
/// that player exists.
/// </summary>
public class PlayerUI : UIPanel
{
    private static readonly List<PlayerUI> all = new();

    public const float DamageFlashSeconds = 1f;

    public int player_id;
    public UIPanel? damage_fx;
    public Text? build_mode_text;
    public Image? tps_cursor;

    /// <summary>The bar that shows how far a timed action of the player has gone; hidden when none runs.</summary>
    public ProgressBar? action_bar;

    public readonly CallbackList onCancelSelection = new();

    private PlayerCharacterCombat? bound_combat;
    private PlayerCharacterCraft? bound_craft;

    protected override void Awake()
    {
        base.Awake();
        all.Add(this);
        SetShown(build_mode_text, false);
        SetShown(tps_cursor, false);
        SetShown(action_bar, false);
        Show(true);
    }

    protected override void OnDestroy()
    {
        all.Remove(this);
        if (Alive(bound_combat))
            bound_combat!.onDamaged.Remove(DoDamageFX);
    }

    protected override void Start() => BindPlayer();

    protected override void Update()
    {
        base.Update();
        BindPlayer();
        SetShown(build_mode_text, IsBuildMode());
        SetShown(tps_cursor, TheCamera.Get()?.IsLocked() ?? false);
        UpdateActionBar();
        // The crafting bar lives beside the display (it must catch clicks, which the display lets through).
        if ((PlayerControls.Get()?.IsPressCraft() ?? false) && !(TheUI.Get()?.IsBlockingPanelOpened() ?? false))
        {
            CraftPanel.Get()?.Toggle();
            ActionSelector.Get()?.Hide(false);
            ActionSelectorUI.Get()?.Hide(false);
        }
    }

    // The player may come after the interface (a save placing it late, a respawn); the damage
    // flash binds to whichever player carries this id now.
    private void BindPlayer()
    {
        var player = GetPlayer();
        var combat = player?.Combat;
        if (combat != bound_combat)
        {
            if (Alive(bound_combat))
                bound_combat!.onDamaged.Remove(DoDamageFX);
            bound_combat = combat;
            bound_combat?.onDamaged.Add(DoDamageFX);
        }
        // Cancelling the interface's selection also drops a construction being placed.
        var craft = player?.Crafting;
        if (craft != bound_craft)
        {
            if (Alive(bound_craft))
                onCancelSelection.Remove(bound_craft!.CancelBuilding);
            bound_craft = craft;
            if (bound_craft != null)
                onCancelSelection.Add(bound_craft.CancelBuilding);
        }
    }

    private void UpdateActionBar()
    {
        if (!Alive(action_bar))
            return;
        var player = GetPlayer();
        float progress = 0f;
        bool busy = player != null && player.IsDoingTimedAction(out progress);
        SetShown(action_bar, busy);
        if (busy)
        {
            action_bar!.SetMax(100);
            action_bar.SetValue((int)MathF.Round(progress * 100f, MidpointRounding.ToEven));
        }
    }

    public PlayerCharacter? GetPlayer() => PlayerCharacter.Get(player_id);

    /// <summary>Drops every selection and closes the action menus, then tells whoever listens.</summary>
    public void CancelSelection() => onCancelSelection.Invoke();

    public bool IsBuildMode() => GetPlayer()?.Crafting?.IsBuildMode() ?? false;

    public void DoDamageFX()
    {
        if (Alive(damage_fx))
            StartRoutine(DamageFlash());
    }

    // A second hit during the flash starts its own routine; the first one's hide still ends the
    // flash a second after the first hit.
    private IEnumerator DamageFlash()
    {
        damage_fx!.Show(false);
        yield return new WaitSeconds(DamageFlashSeconds);
        if (Alive(damage_fx))
            damage_fx!.Hide(false);
    }

    private static void SetShown(Component? c, bool shown)
    {
        if (Alive(c) && c!.sceneObject.activeSelf != shown)
            c.sceneObject.SetActive(shown);
    }

    public static PlayerUI? Get(int player_id)
    {
        foreach (var ui in all)
        {
            if (ui.player_id == player_id)
                return ui;
        }
        return null;
    }

    public static PlayerUI? GetFirst()
    {
        var first = PlayerCharacter.GetFirst();
        return first != null ? Get(first.player_id) : null;
    }

    public static IReadOnlyList<PlayerUI> GetAll() => all;

    public static void ShowUI()
    {
        foreach (var ui in all.ToArray())
            ui.Show(false);
    }

    public static void HideUI()
    {
        foreach (var ui in all.ToArray())
            ui.Hide(false);
    }

    public static bool IsUIVisible() => all.Count > 0 && all[0].visible;

    internal static void ResetAll() => all.Clear();
}
