using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Overland.Engine.UI;

namespace Overland;

/// <summary>Time texts, thousands separators, truncation, member placeholders, lines of a text resource, Turkish letter folding.</summary>
public static partial class StringExtensions
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Time text of seconds: HH:MM, HH:MM:SS or MM:SS; days are dropped, negative fields keep their sign.</summary>
    public static string ConvertTimeToStringMSS(float aTime, bool addHours, bool onlyHourAndMinute)
    {
        var span = TimeSpan.FromMilliseconds(Math.Round((double)aTime * 1000.0, MidpointRounding.AwayFromZero));
        int h = span.Hours, m = span.Minutes, s = span.Seconds;
        if (onlyHourAndMinute) return string.Format(Inv, "{0:D2}:{1:D2}", h, m);
        if (addHours) return string.Format(Inv, "{0:D2}:{1:D2}:{2:D2}", h, m, s);
        return string.Format(Inv, "{0:D2}:{1:D2}", m, s);
    }

    public static string ConvertTimeToHour(int intTime) => ConvertTimeToStringMSS(intTime, false, true);
    public static string ConvertTimeToHourAndMinute(int intTime) => ConvertTimeToStringMSS(intTime, true, false);
    public static string ConvertTimeToMinute(int intTime) => ConvertTimeToStringMSS(intTime, false, false);
    public static string ConvertTimeToStringFromMS(int intTime, bool addHours) => ConvertTimeToStringMSS(intTime * 0.001f, addHours, false);

    public static string AddSeparatorToInt(int number, string aSeperator) => ComponentExtensions.AddSeparatorInInt(number, aSeperator);

    public static string EmptyString(int count) => count <= 0 ? "" : new string(' ', count);

    public static string? Truncate(this string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value) || value.Length <= maxLength) return value;
        return value[..maxLength];
    }

    /// <summary>The lines of a text resource, split at every line feed, empty ones included.</summary>
    public static List<string> ReadFromText(TextAsset textFile) => new(textFile.Text.Split('\n'));

    /// <summary>Folds Turkish letters to their Latin bases and upper-cases the text (in the current culture).</summary>
    public static string ConvertTurkishChars(string text)
    {
        text = text.Replace("Ğ", "G").Replace("ğ", "g").Replace("Ü", "U").Replace("ü", "u").Replace("Ş", "S").Replace("ş", "s")
                   .Replace("İ", "I").Replace("i", "i").Replace("Ö", "O").Replace("ö", "o").Replace("Ç", "C").Replace("ç", "c");
        return text.ToUpper();
    }

    [GeneratedRegex("({)([^}]+)(})")]
    private static partial Regex PlaceholderPattern();

    public static string ToString(object anObject, string aFormat) => ToString(anObject, aFormat, null);

    /// <summary>Replaces each {Member} or {Member:format} with that public property or field of the object.</summary>
    public static string ToString(object anObject, string aFormat, IFormatProvider? formatProvider)
    {
        var sb = new StringBuilder();
        var type = anObject.GetType();
        int last = 0;
        foreach (Match m in PlaceholderPattern().Matches(aFormat))
        {
            sb.Append(aFormat, last, m.Index - last);
            var inner = m.Groups[2].Value;
            int colon = inner.IndexOf(':');
            var member = colon < 0 ? inner : inner[..colon];
            var format = colon < 0 ? null : inner[(colon + 1)..];
            object? value = null;
            bool found = false;
            var prop = type.GetProperty(member, BindingFlags.Public | BindingFlags.Instance);
            if (prop != null) { value = prop.GetValue(anObject); found = true; }
            else
            {
                var field = type.GetField(member, BindingFlags.Public | BindingFlags.Instance);
                if (field != null) { value = field.GetValue(anObject); found = true; }
            }
            if (!found) sb.Append('{').Append(inner).Append('}');
            else if (format == null) sb.Append(value?.ToString());
            else if (value is IFormattable f) sb.Append(f.ToString(format, formatProvider));
            else sb.Append(value?.ToString());
            last = m.Index + m.Length;
        }
        sb.Append(aFormat, last, aFormat.Length - last);
        return sb.ToString();
    }

    /// <summary>The count-up routine (the one in <see cref="ComponentExtensions.UpdateTextAmount"/>).</summary>
    public static IEnumerator UpdateTextAmount(Text text, int amount, string header, string footer, int startAmount)
        => ComponentExtensions.UpdateTextAmount(text, amount, header, footer, startAmount);
}

/// <summary>Number conversions and random digit strings.</summary>
public static class Number
{
    /// <summary>A boxed number as int: reals rounded to the nearest, ties to even; out of range is an overflow error.</summary>
    public static int ToInt(object obj) => Convert.ToInt32(obj, CultureInfo.InvariantCulture);

    /// <summary>A text of random digits 0 to 8.</summary>
    public static string GetRandomNumber(int count)
    {
        var sb = new StringBuilder(Math.Max(0, count));
        for (int i = 0; i < count; i++) sb.Append((char)('0' + Rng.Range(0, 9)));
        return sb.ToString();
    }

    public static double ToRadians(double val) => val * 0.017453292519943295;

    /// <summary>The value rounded toward zero to a multiple of the interval; an interval of 0 gives 0.</summary>
    public static int FloorTo(int value, int interval) => interval == 0 ? 0 : interval * (value / interval);
}

/// <summary>A latitude and longitude in degrees.</summary>
public sealed class LatLng
{
    public LatLng(double lat, double lng) { Latitude = lat; Longitude = lng; }
    public double Latitude { get; }
    public double Longitude { get; }
}
