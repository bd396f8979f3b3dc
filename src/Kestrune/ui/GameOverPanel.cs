/*
 * Offers two ways on after death, each a MenuRoutines routine started from a button. Loading is
 * checked first and reports its problem in the status line; a new game starts without a check.
 */
namespace Kestrune;

/// <summary>The menu after the player died: load the last save or start over.</summary>
public class GameOverPanel : UISlotPanel
{
    public Button? load_button;
    public Button? new_button;

    /// <summary>Says why the last save could not be loaded.</summary>
    public Text? status_text;

    private static GameOverPanel? instance;

    public static GameOverPanel? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        load_button?.onClick.Add(OnClickLoad);
        new_button?.onClick.Add(OnClickNew);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this)
            instance = null;
    }

    public void OnClickLoad()
    {
        string? problem = MenuRoutines.LoadProblem(PlayerData.GetLastSave());
        // Null means no problem was found; otherwise the text is the reason, and the menu stays
        // open for another choice.
        if (problem != null)
        {
            SetStatus(problem);
            return;
        }
        // SetStatus goes along so the routine can write to the same line later.
        StartRoutine(MenuRoutines.LoadAfterBlack(null, SetStatus));
    }

    private void SetStatus(string line)
    {
        if (Alive(status_text))
            status_text!.text = line;
    }

    public void OnClickNew() => StartRoutine(MenuRoutines.NewGameAfterBlack());
}
