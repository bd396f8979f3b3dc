using System.Numerics;

namespace Kestrune;

/// <summary>
/// The interface layer: lays out every enabled canvas, finds what the pointer is over and sends it
/// the pointer's events, and lists what to draw. Layout and hit testing need no window, so they
/// run the same headless. The engine calls <see cref="ProcessPointer"/> once a frame before the
/// frame updates; the window's device draws <see cref="BuildDrawList"/> after the 3D pass.
/// The topmost element is the one drawn last: hit tests walk the drawing order backwards.
/// </summary>
public static class UserInterface
{
    private static readonly List<Canvas> canvases = new();
    private static readonly List<Canvas> ordered = new();
    private static readonly List<UiElement> elements = new();
    private static readonly UiDrawList drawList = new();
    private static readonly SceneObject?[] pressed = new SceneObject?[3];
    private static readonly List<IPointerHandler> handlers = new();
    private static readonly Func<Vector2, bool> overInterface = IsOverInterface;
    private static SceneObject? hovered;
    private static int registrations;
    private static long laidOutFrame = -1;
    private static (int, int) laidOutScreen;

    /// <summary>Every enabled canvas, in the order they are drawn.</summary>
    public static IReadOnlyList<Canvas> allCanvases
    {
        get
        {
            EnsureLayout();
            return ordered;
        }
    }

    /// <summary>The element under the pointer that receives its events, or null.</summary>
    public static SceneObject? hoveredElement => hovered;

    internal static void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas))
            return;
        canvas.registration = ++registrations;
        canvases.Add(canvas);
        Input.pointerOverInterface = overInterface;
        laidOutFrame = -1;
    }

    internal static void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        laidOutFrame = -1;
    }

    /// <summary>Lays out every canvas now (also when it was done earlier this frame).</summary>
    public static void Layout()
    {
        elements.Clear();
        ordered.Clear();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (!Component.Alive(canvases[i]) || !canvases[i].isActiveAndEnabled)
                canvases.RemoveAt(i);
        }
        foreach (var c in canvases)
        {
            c.UpdateScale();
            if (c.onScreen && c.scaleFactor > 0f)
                ordered.Add(c);
        }
        ordered.Sort(static (a, b) =>
        {
            bool wa = a.render_mode == CanvasRenderMode.WorldSpace, wb = b.render_mode == CanvasRenderMode.WorldSpace;
            if (wa != wb)
                return wa ? -1 : 1;
            if (wa && a.depth != b.depth)
                return b.depth.CompareTo(a.depth);
            return a.sort_order != b.sort_order ? a.sort_order.CompareTo(b.sort_order) : a.registration.CompareTo(b.registration);
        });
        foreach (var c in ordered)
            Visit(c, c.sceneObject, c.rootRect, 1f, UiRect.everything, false, true, true);
        laidOutFrame = Time.frameCount;
        laidOutScreen = (Screen.width, Screen.height);
    }

    private static void EnsureLayout()
    {
        if (laidOutFrame != Time.frameCount || laidOutScreen != (Screen.width, Screen.height))
            Layout();
    }

    private static void Visit(Canvas canvas, SceneObject obj, UiRect parentRect, float alpha, UiRect clip, bool clipped, bool blocks, bool isRoot)
    {
        if (!obj.activeInHierarchy)
            return;
        var rect = parentRect;
        var components = obj.Components;
        if (!isRoot)
        {
            // A canvas further down lays out on its own.
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { enabled: true })
                    return;
            }
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RectTransform rt && rt.enabled)
                {
                    rect = rt.Place(parentRect);
                    break;
                }
            }
        }
        bool mask = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { enabled: true } group:
                    alpha *= Math.Clamp(group.alpha, 0f, 1f);
                    blocks = group.ignore_parent_groups ? group.blocks_raycasts : blocks && group.blocks_raycasts;
                    break;
                case RectMask { enabled: true }:
                    mask = true;
                    break;
            }
        }
        float scale = canvas.scaleFactor;
        var screenRect = rect.Scaled(canvas.origin, scale);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { enabled: true } g)
                elements.Add(new UiElement(g, canvas, rect, screenRect, scale, alpha, clip, clipped, blocks && g.raycast_target));
        }
        if (mask)
        {
            clip = clipped ? clip.Intersect(screenRect) : screenRect;
            clipped = true;
        }
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(canvas, children[i].sceneObject, rect, alpha, clip, clipped, blocks, false);
    }

    /// <summary>
    /// The topmost graphic that catches the pointer at a screen point, or null. It answers for
    /// this frame's layout (made before the frame updates, or by the last <see cref="Layout"/>):
    /// what the player saw when they pointed, not changes made since.
    /// </summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        EnsureLayout();
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.raycast && e.screenRect.Contains(screen) && (!e.clipped || e.clip.Contains(screen)) && Component.Alive(e.graphic))
                return e.graphic;
        }
        return null;
    }

    /// <summary>Whether an interface element catches the pointer at a screen point (what <see cref="Input.IsPointerOverUI()"/> asks).</summary>
    public static bool IsOverInterface(Vector2 screen) => Raycast(screen) != null;

    /// <summary>Graphics in drawing order as of the last layout (for tests and tools).</summary>
    public static IEnumerable<Graphic> drawOrder
    {
        get
        {
            EnsureLayout();
            return elements.Select(e => e.graphic).ToList();
        }
    }

    /// <summary>The draw list of every canvas, laid out now. The list is reused: read it before the next call.</summary>
    public static UiDrawList BuildDrawList()
    {
        Layout();
        drawList.Clear();
        foreach (var e in elements)
        {
            if (!Component.Alive(e.graphic))
                continue;
            drawList.clip = e.clip;
            drawList.clipped = e.clipped;
            try
            {
                e.graphic.Populate(drawList, e);
            }
            catch (Exception ex)
            {
                Log.Error("Drawing " + e.graphic + " failed: " + ex.Message);
            }
        }
        return drawList;
    }

    /// <summary>
    /// Sends this frame's pointer events: exit and enter as the element under the pointer changes,
    /// down and up for each mouse button, and a click when a button goes up over the element it
    /// went down on. The element is the nearest one, from the graphic hit upwards, with a
    /// <see cref="IPointerHandler"/>. The first finger on a touch screen stands for the mouse
    /// and its left button while it touches.
    /// </summary>
    public static void ProcessPointer()
    {
        if (canvases.Count == 0 && hovered == null)
            return;
        Input.pointerOverInterface ??= overInterface;
        Layout();
        // A finger on a touch screen is the pointer while it touches, and its left button.
        bool touch = Input.touchCount > 0;
        var finger = touch ? Input.GetTouch(0) : default;
        var position = touch ? finger.position : Input.mousePosition;
        SceneObject? target = null;
        if (touch || Input.mousePresent)
        {
            var hit = Raycast(position);
            if (hit != null)
                target = HandlerObject(hit.sceneObject);
        }
        if (hovered != null && !Usable(hovered))
            hovered = null;
        if (target != hovered)
        {
            var old = hovered;
            hovered = target;
            if (old != null)
                Send(old, new PointerEvent(position, -1, old), static (h, e) => h.OnPointerExit(e));
            if (target != null)
                Send(target, new PointerEvent(position, -1, target), static (h, e) => h.OnPointerEnter(e));
        }
        for (int button = 0; button < 3; button++)
        {
            bool down = touch ? button == 0 && finger.phase == TouchPhase.Began : Input.GetMouseButtonDown(button);
            bool up = touch ? button == 0 && finger.phase is TouchPhase.Ended or TouchPhase.Canceled : Input.GetMouseButtonUp(button);
            if (down)
            {
                pressed[button] = target;
                if (target != null)
                    Send(target, new PointerEvent(position, button, target), static (h, e) => h.OnPointerDown(e));
            }
            if (up)
            {
                var was = pressed[button];
                pressed[button] = null;
                if (was != null && Usable(was))
                {
                    Send(was, new PointerEvent(position, button, was), static (h, e) => h.OnPointerUp(e));
                    if (was == target && !(touch && finger.phase == TouchPhase.Canceled))
                        Send(was, new PointerEvent(position, button, was), static (h, e) => h.OnPointerClick(e));
                }
            }
        }
    }

    private static bool Usable(SceneObject obj) => SceneObject.Alive(obj) && obj.activeInHierarchy;

    private static SceneObject? HandlerObject(SceneObject from)
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            foreach (var c in t.sceneObject.Components)
            {
                if (c is IPointerHandler && c.isActiveAndEnabled)
                    return t.sceneObject;
            }
            if (t.sceneObject.GetComponent<Canvas>() != null)
                break;
        }
        return null;
    }

    private static void Send(SceneObject obj, PointerEvent e, Action<IPointerHandler, PointerEvent> call)
    {
        handlers.Clear();
        foreach (var c in obj.Components)
        {
            if (c is IPointerHandler h && c.isActiveAndEnabled)
                handlers.Add(h);
        }
        foreach (var h in handlers.ToArray())
        {
            try
            {
                call(h, e);
            }
            catch (Exception ex)
            {
                Log.Error("Pointer event on " + obj.name + " failed: " + ex.Message);
            }
        }
    }

    /// <summary>Forgets every canvas and pointer state (a fresh host starts from here).</summary>
    internal static void Reset()
    {
        canvases.Clear();
        ordered.Clear();
        elements.Clear();
        drawList.Clear();
        Array.Clear(pressed);
        hovered = null;
        registrations = 0;
        laidOutFrame = -1;
        if (Input.pointerOverInterface == overInterface)
            Input.pointerOverInterface = null;
    }
}
