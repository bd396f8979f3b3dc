namespace Kestrune;

/// <summary>
/// A window of the interface that fades in and out. <see cref="visible"/> is what the game asks
/// about; the opacity only follows it, so a panel being hidden already counts as closed. A fully
/// faded-out panel switches its object off, which also stops its frame updates until it is shown.
/// Fades run on real time: menus must open and close while the game is paused.
/// </summary>
public class UIPanel : Component
{
    /// <summary>Opacity units per second; below 0.01 the panel shows and hides at once.</summary>
    public float display_speed = 4f;

    public readonly CallbackList onShow = new();
    public readonly CallbackList onHide = new();

    public CanvasGroup? canvas_group { get; private set; }
    public bool visible { get; private set; }

    // Kept apart from the group so a panel without one still knows how far its fade has gone.
    private float alpha;
    private bool blocks_when_shown = true;

    protected override void Awake()
    {
        canvas_group = GetComponent<CanvasGroup>();
        blocks_when_shown = canvas_group?.blocks_raycasts ?? true;
        visible = false;
        SetAlpha(0f);
    }

    protected override void Update() => UpdateFade(Time.unscaledDeltaTime);

    /// <summary>One step of the fade towards the logical state; a hidden panel that has faded out switches off.</summary>
    protected void UpdateFade(float dt)
    {
        float speed = visible ? display_speed : -display_speed;
        SetAlpha(Math.Clamp(alpha + speed * dt, 0f, 1f));
        if (alpha < 0.01f && !visible)
            AfterHide();
    }

    public virtual void Toggle(bool instant = false)
    {
        if (visible)
            Hide(instant);
        else
            Show(instant);
    }

    public virtual void Show(bool instant = false)
    {
        visible = true;
        sceneObject.SetActive(true);
        SetAlpha(instant || display_speed < 0.01f ? 1f : alpha);
        onShow.Invoke();
    }

    public virtual void Hide(bool instant = false)
    {
        visible = false;
        SetAlpha(instant || display_speed < 0.01f ? 0f : alpha);
        onHide.Invoke();
    }

    /// <summary>Shows or hides only on a change, so no callback runs twice.</summary>
    public void SetVisible(bool visi)
    {
        if (!visible && visi)
            Show(false);
        else if (visible && !visi)
            Hide(false);
    }

    public virtual void AfterHide() => sceneObject.SetActive(false);

    public bool IsVisible() => visible;
    public bool IsFullyVisible() => visible && alpha > 0.99f;
    public float GetAlpha() => alpha;

    private void SetAlpha(float a)
    {
        alpha = a;
        if (Alive(canvas_group))
        {
            canvas_group!.alpha = a;
            // A panel on its way out no longer catches the pointer.
            canvas_group.blocks_raycasts = visible && blocks_when_shown;
        }
    }
}
