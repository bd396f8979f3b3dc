namespace Kestrune;

/// <summary>
/// A bar showing a whole-number value between bounds, with an optional number on it. A jump
/// shows the value at once; a roll moves the shown value to the new one over two seconds, always
/// from where the last settled value was (a roll restarted midway starts again from there).
/// </summary>
public class ProgressBar : Component
{
    public const float RollSeconds = 2f;

    public Image? bar_fill;
    public Text? bar_text;
    public int max_value = 100;
    public int min_value;

    public int target_value { get; private set; }
    public int current_value { get; private set; }
    public int start_value { get; private set; }
    public float current_value_float { get; private set; }
    public float timer { get; private set; }

    protected override void Start() => start_value = current_value;

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of the roll, then the fill and the number drawn from the shown value.</summary>
    public void Step(float dt)
    {
        if (current_value == target_value)
        {
            start_value = current_value;
        }
        else
        {
            timer += dt;
            float t = Math.Clamp(timer / RollSeconds, 0f, 1f);
            current_value_float = (1f - t) * start_value + t * target_value;
            current_value = (int)MathF.Round(current_value_float, MidpointRounding.ToEven);
        }
        if (Alive(bar_fill))
        {
            float span = max_value - min_value;
            bar_fill!.fill_amount = span > 0f ? (current_value_float - min_value) / span : 0f;
        }
        if (Alive(bar_text))
        {
            string s = current_value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (bar_text!.text != s)
                bar_text.text = s;
        }
    }

    public void SetMax(int value) => max_value = value;
    public void SetMin(int value) => min_value = value;

    public void SetValue(int value)
    {
        target_value = value;
        current_value = value;
        start_value = value;
        current_value_float = value;
        timer = 0f;
    }

    public void SetValueRoll(int value)
    {
        target_value = value;
        timer = 0f;
    }
}
