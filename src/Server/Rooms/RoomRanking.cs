using Kartal.Contract.Rooms;

namespace Kartal.Server.Rooms;

/// <summary>
/// Orders a race's lines: checked finishes by time, then finishes the server could not replay by the time they
/// claim, each given a place; then the refused and the unfinished, ranked out. Ties go to the lower slot, so the
/// order never depends on when the records came in.
/// </summary>
internal static class RoomRanking
{
    public static IReadOnlyList<ResultEntry> Rank(IEnumerable<Room.Line> lines, bool final)
    {
        var ordered = lines
            .OrderBy(line => Group(line.Status))
            .ThenBy(line => Group(line.Status) < 2 ? line.TimeMs ?? long.MaxValue : 0)
            .ThenBy(line => line.Slot)
            .ToList();
        var entries = new List<ResultEntry>(ordered.Count);
        var place = 0;
        foreach (var line in ordered)
        {
            var ranked = Group(line.Status) < 2;
            var reason = line.Reason ?? (final && line.Status == ResultStatus.Pending ? "did not finish" : null);
            entries.Add(new ResultEntry(line.Slot, line.UserId, line.Name, ranked ? ++place : null, line.TimeMs, line.Status, reason));
        }

        return entries;
    }

    private static int Group(string status) => status switch
    {
        ResultStatus.Checked => 0,
        ResultStatus.Unchecked => 1,
        ResultStatus.Refused => 2,
        _ => 3,
    };
}
