using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The sky's clock on the trip screen, in the culture's short date and time. Before its first frame
/// it switches the formatting culture (Turkish by default); what is stored or parsed uses the
/// invariant culture, so nothing else changes with it.
/// </summary>
public class SkyTimeUI : Behaviour
{
    public Text? txtTime;
    public string culture = "tr-TR";

    long shownMinute = long.MinValue;
    CultureInfo? shownCulture;
    readonly char[] buffer = new char[64];
    string pattern = "g";

    protected override void Start()
    {
        if (string.IsNullOrEmpty(culture)) return;
        try
        {
            var c = CultureInfo.GetCultureInfo(culture);
            CultureInfo.CurrentCulture = c;
        }
        catch (CultureNotFoundException) { Log.Warning("SkyTimeUI: unknown culture " + culture); }
    }

    protected override void LateUpdate()
    {
        var sky = SkyDome.Current;
        if (sky == null || txtTime == null) return;
        var now = sky.Now;
        long minute = now.Ticks / TimeSpan.TicksPerMinute;
        var current = CultureInfo.CurrentCulture;
        // the text changes once a minute of the sky's clock, so the frame makes no new string
        if (minute == shownMinute && ReferenceEquals(current, shownCulture)) return;
        shownMinute = minute;
        if (!ReferenceEquals(current, shownCulture))
        {
            // the general short pattern ("g") spelled out once per culture, so formatting makes no garbage
            var f = current.DateTimeFormat;
            pattern = f.ShortDatePattern + " " + f.ShortTimePattern;
            shownCulture = current;
        }
        if (now.TryFormat(buffer, out int n, pattern, current)) txtTime.SetText(buffer.AsSpan(0, n));
        else txtTime.Value = now.ToString(pattern, current);
    }
}
