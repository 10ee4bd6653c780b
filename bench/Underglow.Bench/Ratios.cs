namespace Underglow.Bench;

/// <summary>
/// Every suite's headline figures, each against the baseline measured beside it in the same run, gathered for
/// the one table that <c>all</c> prints at the end.
/// </summary>
public static class Ratios
{
    sealed record Row(string Suite, string What, double Measured, double Baseline, string Unit, string Goal, bool? Met);

    static readonly List<Row> rows = new();

    /// <summary>A measured figure against its baseline (same unit; the ratio is measured / baseline).</summary>
    public static void Add(string suite, string what, double measured, double baseline, string unit, string goal = "", bool? met = null) =>
        rows.Add(new Row(suite, what, measured, baseline, unit, goal, met));

    public static void Print(TextWriter o)
    {
        if (rows.Count == 0) return;
        o.WriteLine();
        o.WriteLine($"{"suite",-8} {"what",-58} {"measured",12} {"baseline",12} {"ratio",8}  goal");
        foreach (var r in rows)
        {
            string ratio = r.Baseline > 0 ? $"{r.Measured / r.Baseline:0.00}x" : "-";
            string verdict = r.Met switch { true => " (met)", false => " (NOT met)", null => "" };
            o.WriteLine($"{r.Suite,-8} {r.What,-58} {Fmt(r.Measured, r.Unit),12} {(r.Baseline > 0 ? Fmt(r.Baseline, r.Unit) : "-"),12} {ratio,8}  {r.Goal}{verdict}");
        }
    }

    static string Fmt(double v, string unit) => v >= 100 ? $"{v:0} {unit}" : v >= 1 ? $"{v:0.00} {unit}" : $"{v:0.000} {unit}";
}
