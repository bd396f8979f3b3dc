namespace Kestrune;

/// <summary>The menu after the player died: load the last save or start over.</summary>
public class GameOverPanel : UISlotPanel
{
    public Button? load_button;
    public Button? new_button;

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

    public void OnClickLoad() => StartRoutine(MenuRoutines.LoadAfterBlack());

    public void OnClickNew() => StartRoutine(MenuRoutines.NewGameAfterBlack());
}
