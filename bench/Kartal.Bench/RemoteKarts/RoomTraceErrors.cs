using System.Globalization;
using System.Numerics;

namespace Kartal.Bench.RemoteKarts;

/// <summary>
/// `room-trace FILE...`: the drawn error of the remote karts of a room's race played by several game processes, from
/// the trace each process wrote (`--room-trace FILE`): every drawn pose of kart k against the pose process k itself
/// had at the same instant of the server's clock (the moment shown), and at that instant less the 100 ms the
/// drawing is behind (the buffer's own error). The clocks are each process's estimate of the server's, as in play.
/// </summary>
public static class RoomTraceErrors
{
    private readonly record struct Line(string Kind, int Observer, int Slot, double Ms, Vector3 Position, string How);

    public static int Run(string[] files)
    {
        if (files.Length == 0)
        {
            Console.Error.WriteLine("usage: room-trace FILE... (the traces of every player of one room's race)");
            return 2;
        }
        var lines = files.SelectMany(f => File.ReadLines(f).Select(Parse)).ToList();
        var truth = lines.Where(l => l.Kind == "own").GroupBy(l => l.Slot).ToDictionary(g => g.Key, g => g.OrderBy(l => l.Ms).ToArray());
        var shown = new List<double>();
        var instant = new List<double>();
        var how = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var d in lines.Where(l => l.Kind == "drawn" && l.Ms >= 1000))
        {
            if (!truth.TryGetValue(d.Slot, out var own) || d.Ms > own[^1].Ms || d.Ms - Game.Race.Rooms.RemoteKart.DrawDelayMs < own[0].Ms) continue;
            shown.Add(Vector3.Distance(d.Position, At(own, d.Ms)));
            instant.Add(Vector3.Distance(d.Position, At(own, d.Ms - Game.Race.Rooms.RemoteKart.DrawDelayMs)));
            how[d.How] = how.GetValueOrDefault(d.How) + 1;
        }
        if (shown.Count == 0)
        {
            Console.Error.WriteLine("no drawn pose could be set beside its kart's own");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{files.Length} players, {shown.Count} drawn poses: at the drawn instant mean {instant.Average():0.000} m, p95 {P(instant, 0.95):0.000}, max {instant.Max():0.000}; at the moment shown mean {shown.Average():0.000} m, p95 {P(shown, 0.95):0.000}, max {shown.Max():0.000}; {string.Join(", ", how.OrderBy(h => h.Key).Select(h => $"{h.Key} {100.0 * h.Value / shown.Count:0.0} %"))}"));
        return 0;
    }

    private static Line Parse(string text)
    {
        var f = text.Split(',');
        float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        return new Line(f[0], int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture), double.Parse(f[3], CultureInfo.InvariantCulture), new Vector3(F(4), F(5), F(6)), f.Length > 7 ? f[7] : "");
    }

    private static Vector3 At(Line[] own, double ms)
    {
        int lo = 0, hi = own.Length - 1;
        if (ms <= own[0].Ms) return own[0].Position;
        if (ms >= own[hi].Ms) return own[hi].Position;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (own[mid].Ms < ms) lo = mid;
            else hi = mid;
        }
        var (a, b) = (own[lo], own[hi]);
        float f = b.Ms == a.Ms ? 0f : (float)((ms - a.Ms) / (b.Ms - a.Ms));
        return a.Position * (1f - f) + b.Position * f;
    }

    private static double P(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
