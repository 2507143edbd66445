namespace Partwise.Host.Records;

/// <summary>One line of the report: a plan (no step) with its runs and completions, or one of its steps with the times it was shown.</summary>
public sealed record ReportRow(string Trainer, string Plan, string PlanEn, int? Step, int Runs, int? Completions, TimeSpan? Median, TimeSpan? Slowest);

/// <summary>Per plan and step: how often run and completed, the median and the slowest time.</summary>
public static class RecordReport
{
    public static IReadOnlyList<ReportRow> Build(IRecordStore store, RecordQuery query)
    {
        var plans = new SortedDictionary<(string, string, string), (int Runs, int Completions, List<long> Times)>();
        foreach (var run in store.PlanRuns(query))
        {
            var key = (run.Trainer, run.PlanEn, run.Plan);
            if (!plans.TryGetValue(key, out var p)) p = (0, 0, []);
            if (run.Completed && run.DurationMs is { } ms) p.Times.Add(ms);
            plans[key] = (p.Runs + 1, p.Completions + (run.Completed ? 1 : 0), p.Times);
        }
        var steps = new Dictionary<(string, string, string), SortedDictionary<int, List<long>>>();
        foreach (var step in store.StepTimes(query))
        {
            var key = (step.Trainer, step.PlanEn, step.Plan);
            if (!steps.TryGetValue(key, out var byIndex)) steps[key] = byIndex = [];
            if (!byIndex.TryGetValue(step.StepIndex, out var times)) byIndex[step.StepIndex] = times = [];
            times.Add(step.DurationMs);
        }
        var rows = new List<ReportRow>();
        foreach (var ((trainer, planEn, plan), p) in plans)
        {
            rows.Add(new ReportRow(trainer, plan, planEn, null, p.Runs, p.Completions, Median(p.Times), Slowest(p.Times)));
            if (!steps.TryGetValue((trainer, planEn, plan), out var byIndex)) continue;
            foreach (var (index, times) in byIndex)
                rows.Add(new ReportRow(trainer, plan, planEn, index + 1, times.Count, null, Median(times), Slowest(times)));
        }
        return rows;
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count); nothing of none.</summary>
    internal static TimeSpan? Median(List<long> ms)
    {
        if (ms.Count == 0) return null;
        ms.Sort();
        int mid = ms.Count / 2;
        double value = ms.Count % 2 == 1 ? ms[mid] : (ms[mid - 1] + ms[mid]) / 2.0;
        return TimeSpan.FromMilliseconds(value);
    }

    private static TimeSpan? Slowest(List<long> ms) => ms.Count == 0 ? null : TimeSpan.FromMilliseconds(ms.Max());
}
