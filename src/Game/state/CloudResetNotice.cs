namespace Kartal.Game.State;

/// <summary>
/// Says that the cloud's file was found damaged at start and a new one was begun: the remembered sign-in and what the
/// embedded cloud kept are gone, and the player should be told once. Registered on the engine by
/// <see cref="GameCloud.Install(Kartal.Platform.Core.Engine, Kartal.Game.Config.GameSettings, string)"/>; a screen
/// polls <see cref="Pending"/> once per frame, shows <see cref="Text"/>, and calls <see cref="Dismiss"/>.
/// </summary>
public sealed class CloudResetNotice
{
    /// <summary>What the player is shown.</summary>
    public const string Text = "Kayıtlı oturum bozulmuştu ve sıfırlandı. Bozuk dosya yedek olarak saklandı.";

    private volatile bool pending;
    private volatile bool raised;
    private volatile bool newAccountAsked;
    private volatile string? asidePath;

    /// <summary>Set (release) by the cloud's opening on a worker thread, after <see cref="AsidePath"/>; read with acquire.</summary>
    public bool Pending => pending;

    /// <summary>Where the damaged file was kept, for the log and for support.</summary>
    public string? AsidePath => asidePath;

    internal void Raise(string aside)
    {
        asidePath = aside;
        Raised = true;
        pending = true;
    }

    /// <summary>The file was set aside this run: the account it held is gone, so the game makes a new one.</summary>
    public bool Raised
    {
        get => raised;
        private set => raised = value;
    }

    /// <summary>True the first time it is asked after a reset: the hub sends the player back for a new guest account once.</summary>
    public bool TakeNewAccountRequest()
    {
        if (!Raised || newAccountAsked) return false;
        newAccountAsked = true;
        return true;
    }

    /// <summary>The player has seen it.</summary>
    public void Dismiss() => pending = false;
}
