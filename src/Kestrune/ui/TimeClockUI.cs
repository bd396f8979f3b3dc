using System.Globalization;

namespace Kestrune;

/// <summary>
/// The day counter and clock of the saved game. The dial grows clockwise through the morning
/// and shrinks back through the afternoon and night, so its size reads as the height of the sun.
/// </summary>
public class TimeClockUI : Component
{
    public Text? day_txt;
    public Text? time_txt;
    public Image? clock_fill;

    protected override void Update()
    {
        if (PlayerData.Get() is PlayerData data)
            Show(data.day, data.day_time);
    }

    public void Show(int day, float day_time)
    {
        if (!float.IsFinite(day_time))
            day_time = 0f;
        SetText(day_txt, DayText(day));
        SetText(time_txt, TimeText(day_time));
        if (Alive(clock_fill))
        {
            bool morning = day_time <= 12f;
            clock_fill!.fill_clockwise = morning;
            clock_fill.fill_amount = morning ? day_time / 12f : (24f - day_time) / 12f;
        }
    }

    public static string DayText(int day) => "DAY " + day.ToString(CultureInfo.InvariantCulture);

    public static string TimeText(float day_time)
    {
        int h = (int)MathF.Floor(day_time);
        int m = (int)MathF.Floor((day_time * 60f) % 60f);
        return h.ToString(CultureInfo.InvariantCulture) + ":" + m.ToString("00", CultureInfo.InvariantCulture);
    }

    private static void SetText(Text? t, string s)
    {
        if (Alive(t) && t!.text != s)
            t.text = s;
    }
}
