using System.Globalization;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Host-side routines over the engine's scene and rendering objects.</summary>
public static partial class OrinEngineHelper
{
    /// <summary>A packed colour: alpha in the top byte, then red, green and blue.</summary>
    public static Color32 UInt32ToColor32(uint color) => new(GetRed(color), GetGreen(color), GetBlue(color), GetAlpha(color));

    public static byte GetAlpha(uint color) => (byte)(color >> 24);

    public static byte GetRed(uint color) => (byte)(color >> 16);

    public static byte GetGreen(uint color) => (byte)(color >> 8);

    public static byte GetBlue(uint color) => (byte)color;

    public static bool Color32Equal(Color32 color, byte r, byte g, byte b, byte a) =>
        color.r == r && color.g == g && color.b == b && color.a == a;

    /// <summary>Six lowercase hexadecimal digits for red, green and blue; alpha is left out.</summary>
    public static string RGBHexString(Color32 color) =>
        string.Create(CultureInfo.InvariantCulture, $"{color.r:x2}{color.g:x2}{color.b:x2}");

    /// <summary>The length of the vector in the horizontal plane.</summary>
    public static float GetMagnitudeH(Vector3 v) => MathF.Sqrt(v.x * v.x + v.z * v.z);

    /// <summary>The sun's zenith angle in degrees on a day of the year at a fixed latitude of 39.92 degrees;
    /// the year is taken as 356 days long.</summary>
    public static float SolarZenithAngle(int dayOfYear)
    {
        double declination = 23.45 * Math.Sin((dayOfYear + 284) * 2.0 * Math.PI / 356.0);
        return (float)(90.0 - Math.Abs(39.92 - Math.Abs(declination)));
    }
}
