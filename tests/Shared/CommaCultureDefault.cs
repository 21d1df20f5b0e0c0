using System.Globalization;
using System.Runtime.CompilerServices;

namespace Pelacor.Tests.Shared;

/// <summary>
/// Every test process runs with a decimal-comma culture as its default ("1,5" for one and a half,
/// "1.000" for a thousand, U+2212 for minus), so any text a host, a file or a log line gets that
/// leans on the current culture fails some test. Built from the invariant culture, so it works
/// under invariant globalization; embedders of the library may run under any culture.
/// </summary>
internal static class CommaCultureDefault
{
    public static CultureInfo Culture { get; } = Make();

    private static CultureInfo Make()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        var n = c.NumberFormat;
        n.NumberDecimalSeparator = n.CurrencyDecimalSeparator = n.PercentDecimalSeparator = ",";
        n.NumberGroupSeparator = n.CurrencyGroupSeparator = n.PercentGroupSeparator = ".";
        n.NegativeSign = "\u2212";
        return CultureInfo.ReadOnly(c);
    }

    [ModuleInitializer]
    internal static void Apply()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = Culture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = Culture;
    }
}
