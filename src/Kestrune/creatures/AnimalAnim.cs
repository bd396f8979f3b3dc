namespace Kestrune;

/// <summary>
/// Plays an animal's state on its figure: "Move" and "Run" every frame, the triggers "Attack",
/// "Damaged" and "Death" when the animal strikes, is hurt or dies, and "Alerted" (when the
/// controller has it) while a hunter stares down what it is about to attack. A hover outline
/// made from the figure is kept in the same pose. It may sit on the animal's object or on its
/// figure; the figure's animator is the first among the animal's children.
/// </summary>
public class AnimalAnim : Component
{
    public Animal? animal { get; private set; }
    public Selectable? select { get; private set; }
    public Animator? animator { get; private set; }
    public Animator? animator_outline { get; private set; }

    public const string MoveParam = "Move";
    public const string RunParam = "Run";
    public const string AttackParam = "Attack";
    public const string DamagedParam = "Damaged";
    public const string DeathParam = "Death";
    public const string AlertedParam = "Alerted";

    private bool has_alerted;

    protected override void Start()
    {
        // On the animal's object or on its figure, below it.
        animal = GetComponentInParent<Animal>(true);
        SceneObject root = animal != null ? animal.sceneObject : sceneObject;
        select = root.GetComponent<Selectable>();
        animator = FirstAnimatorUnder(root, select?.outline);
        if (select != null && SceneObject.Alive(select.outline))
            animator_outline = select.outline!.GetComponentInChildren<Animator>(true);
        if (animator == null || animal == null)
        {
            enabled = false;
            return;
        }
        has_alerted = animator.HasParameter(AlertedParam);
        animal.onAttack.Add(OnAttack);
        animal.onDamaged.Add(OnDamaged);
        animal.onDeath.Add(OnDeath);
    }

    // The first animator among the children that is not part of the outline copy.
    private static Animator? FirstAnimatorUnder(SceneObject root, SceneObject? outline)
    {
        foreach (Animator a in root.GetComponentsInChildren<Animator>(true))
        {
            if (outline == null || !a.transform.IsChildOf(outline.transform))
                return a;
        }
        return null;
    }

    protected override void OnDestroy()
    {
        if (animal != null)
        {
            animal.onAttack.Remove(OnAttack);
            animal.onDamaged.Remove(OnDamaged);
            animal.onDeath.Remove(OnDeath);
        }
    }

    protected override void Update()
    {
        if (animator == null || animal == null)
            return;
        TheGame? game = TheGame.Get();
        bool on = (game == null || !game.IsPaused()) && (select == null || select.AreScriptsActive());
        animator.enabled = on;
        if (!on)
            return;
        bool active = animal.IsActive();
        animator.SetBool(MoveParam, animal.IsMoving() && active);
        animator.SetBool(RunParam, animal.IsRunning() && active);
        if (has_alerted)
            animator.SetBool(AlertedParam, animal.state == AnimalState.Alerted && animal.HasAttackBehavior());
        // Only while the outline shows (the pointer is on the animal): a hidden copy need not move.
        if (animator_outline != null && animator_outline != animator && animator_outline.sceneObject.activeInHierarchy)
        {
            AnimatorStateInfo info = animator.GetCurrentStateInfo(0);
            if (info.IsValid)
                animator_outline.Play(info.name, 0, info.normalizedTime);
        }
    }

    private void OnAttack() => animator?.SetTrigger(AttackParam);

    private void OnDamaged() => animator?.SetTrigger(DamagedParam);

    private void OnDeath() => animator?.SetTrigger(DeathParam);
}
