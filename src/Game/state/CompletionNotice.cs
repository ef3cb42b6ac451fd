namespace Kartal.Game.State;

/// <summary>
/// One screen's own notice that database operations have finished. The shared flag
/// <see cref="DbManager.gorevTamamlandi"/> is cleared by the first screen that acts on it, so a second screen in the
/// same scene (a status bar in the garage) could miss the news; each screen takes one of these instead and reads it
/// once per frame. It also answers to the flag itself, so a flag raised without <see cref="DbManager.RaiseCompleted"/>
/// is not missed either.
/// </summary>
public sealed class CompletionNotice
{
    private readonly DbManager db;
    private int seen;

    internal CompletionNotice(DbManager db)
    {
        this.db = db;
        seen = db.CompletedOperations;
    }

    /// <summary>
    /// True when an operation has finished since the last true answer (several finishing between two frames answer
    /// once), or while the shared flag stands raised. Reading the count is an acquire, so the records it announces
    /// are there to read.
    /// </summary>
    public bool Take()
    {
        int now = db.CompletedOperations;
        if (now == seen && !db.gorevTamamlandi) return false;
        seen = now;
        return true;
    }
}
