using System.Globalization;

namespace Bulwark.Bench;

/// <summary>How the quick modes print: invariant numbers, and the build the figures come from.</summary>
internal static class Print
{
    public static string Build()
    {
#if DEBUG
        return "DEBUG build (numbers are not meaningful)";
#else
        return "Release";
#endif
    }

    public static void Row(FormattableString text) => Console.WriteLine(text.ToString(CultureInfo.InvariantCulture));

    public static void Line(string text) => Console.WriteLine(text);
}
