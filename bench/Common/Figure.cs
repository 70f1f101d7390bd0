using System.Globalization;

namespace Bench.Common;

/// <summary>
/// One reported figure as one line that <c>bench/all</c> collects:
/// <c>FIGURE | bench | figure | value unit | target | met</c>, where target is "&lt;= N", "&gt;= N"
/// or "-" (no target) and the last field is "met", "missed" or "-".
/// </summary>
public static class Figure
{
    public const string Prefix = "FIGURE | ";

    /// <summary>A figure that must stay at or under its target.</summary>
    public static bool AtMost(string bench, string name, double value, string unit, double target) =>
        Print(bench, name, value, unit, "<= " + F(target), value <= target);

    /// <summary>A figure that must reach at least its target.</summary>
    public static bool AtLeast(string bench, string name, double value, string unit, double target) =>
        Print(bench, name, value, unit, ">= " + F(target), value >= target);

    /// <summary>A figure printed for reference, without a target.</summary>
    public static void Info(string bench, string name, double value, string unit) =>
        Console.WriteLine($"{Prefix}{bench} | {name} | {F(value)} {unit} | - | -");

    private static bool Print(string bench, string name, double value, string unit, string target, bool met)
    {
        Console.WriteLine($"{Prefix}{bench} | {name} | {F(value)} {unit} | {target} | {(met ? "met" : "missed")}");
        return met;
    }

    private static string F(double v) =>
        v.ToString(Math.Abs(v) >= 100 ? "0" : Math.Abs(v) >= 10 ? "0.0" : "0.00#", CultureInfo.InvariantCulture);
}
