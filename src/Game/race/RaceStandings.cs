namespace Kartal.Game.Race;

/// <summary>
/// How far round one kart is: laps, waypoints reached, the distance still to its next waypoint, and the game time it
/// finished (when it has).
/// </summary>
public readonly record struct RaceProgress(int Laps, int Waypoints, float ToNext, double? Finish)
{
    /// <summary>
    /// Positive when <paramref name="a"/> is ahead of <paramref name="b"/>, negative when behind, 0 when nothing tells
    /// them apart. A kart home is ahead of every kart still racing, and of karts home later; among the rest more laps
    /// lead, then more waypoints, then the shorter way to the next one.
    /// </summary>
    public static int Compare(in RaceProgress a, in RaceProgress b)
    {
        if (a.Finish is double fa)
        {
            if (b.Finish is not double fb) return 1;
            return fb.CompareTo(fa); // the earlier crossing wins
        }
        if (b.Finish is not null) return -1;
        if (a.Laps != b.Laps) return a.Laps.CompareTo(b.Laps);
        if (a.Waypoints != b.Waypoints) return a.Waypoints.CompareTo(b.Waypoints);
        return b.ToNext.CompareTo(a.ToNext);
    }
}

/// <summary>
/// The order of the field, worked out every frame from each kart's <see cref="RaceProgress"/>. Entry 0 is the player,
/// entries 1 to n the computer karts in the race's order. A computer kart that nothing tells apart from the player
/// counts ahead of it, as it always has; anything that does tell them apart decides.
/// </summary>
public sealed class RaceStandings
{
    private RaceProgress[] _progress = [];
    private int[] _order = [];

    /// <summary>Karts in the standings, the player included.</summary>
    public int Count => _progress.Length;

    /// <summary>Kart indices (0 the player, i + 1 computer kart i) from first to last, as of the last <see cref="Update"/>.</summary>
    public ReadOnlySpan<int> Order => _order;

    /// <summary>The player's place, 1 for first.</summary>
    public int PlayerPlace { get; private set; } = 1;

    public RaceProgress this[int kart] => _progress[kart];

    public void Resize(int karts)
    {
        if (_progress.Length == karts) return;
        _progress = new RaceProgress[karts];
        _order = new int[karts];
    }

    public void Set(int kart, in RaceProgress progress) => _progress[kart] = progress;

    /// <summary>Sorts the field (in place, no allocation) and works out the player's place.</summary>
    public void Update()
    {
        int n = _progress.Length;
        for (int i = 0; i < n; i++) _order[i] = i;
        // An insertion sort: six karts, nearly in order from one frame to the next.
        for (int i = 1; i < n; i++)
        {
            int kart = _order[i];
            int j = i - 1;
            while (j >= 0 && Before(kart, _order[j])) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = kart;
        }
        int place = 1;
        for (int i = 1; i < n; i++) if (RaceProgress.Compare(_progress[i], _progress[0]) >= 0) place++;
        PlayerPlace = place;
    }

    private bool Before(int a, int b)
    {
        int c = RaceProgress.Compare(_progress[a], _progress[b]);
        if (c != 0) return c > 0;
        // A tie with the player goes to the computer kart; ties between computer karts keep the race's order.
        if (a == 0 || b == 0) return b == 0;
        return a < b;
    }
}
