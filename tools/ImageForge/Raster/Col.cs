using System.Globalization;

namespace ImageForge.Raster;

/// <summary>Straight (non-premultiplied) RGBA colour, components 0..1.</summary>
public readonly record struct Col(float R, float G, float B, float A = 1f)
{
    public static readonly Col White = new(1, 1, 1);
    public static readonly Col Black = new(0, 0, 0);
    public static readonly Col Clear = new(0, 0, 0, 0);

    public static Col Hex(string hex, float alpha = 1f)
    {
        var s = hex.TrimStart('#');
        int v = int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Col(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    public Col WithA(float a) => this with { A = a };

    public Col Mix(Col o, float t) =>
        new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);

    /// <summary>Positive t lightens toward white, negative darkens toward black; alpha kept.</summary>
    public Col Shade(float t) => t >= 0
        ? new Col(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A)
        : new Col(R * (1 + t), G * (1 + t), B * (1 + t), A);

    /// <summary>Mix toward another hue without touching alpha.</summary>
    public Col Tint(Col o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A);
}
