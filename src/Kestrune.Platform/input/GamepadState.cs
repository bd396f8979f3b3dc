namespace Kestrune;

/// <summary>One gamepad's buttons and axes for one frame.</summary>
public sealed class GamepadState
{
    internal static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    internal static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    public bool connected;
    internal readonly bool[] held = new bool[ButtonCount];
    internal readonly bool[] down = new bool[ButtonCount];
    internal readonly bool[] up = new bool[ButtonCount];
    internal readonly float[] axes = new float[AxisCount];

    /// <summary>Records whether a button is held now, deriving its press and release from the last frame.</summary>
    public void SetButton(GamepadButton button, bool isHeld)
    {
        int i = (int)button;
        if ((uint)i >= (uint)ButtonCount)
            return;
        down[i] = isHeld && !held[i];
        up[i] = !isHeld && held[i];
        held[i] = isHeld;
    }

    /// <summary>Sets a button's state outright, for back ends that see presses shorter than a frame.</summary>
    public void SetButton(GamepadButton button, bool isHeld, bool wentDown, bool wentUp)
    {
        int i = (int)button;
        if ((uint)i >= (uint)ButtonCount)
            return;
        held[i] = isHeld;
        down[i] = wentDown;
        up[i] = wentUp;
    }

    public void SetAxis(GamepadAxis axis, float value)
    {
        int i = (int)axis;
        if ((uint)i < (uint)AxisCount)
            axes[i] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    internal void Clear()
    {
        connected = false;
        Array.Clear(held);
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(axes);
    }
}
