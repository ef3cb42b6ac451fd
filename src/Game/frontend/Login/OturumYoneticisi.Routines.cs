using System.Collections;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Platform.Timing;

namespace Kartal.Game.Frontend;

/// <summary>The login screen's routines: the connectivity check at the start and the main menu's background load.</summary>
public sealed partial class OturumYoneticisi
{
    /// <summary>
    /// Asks the connectivity probe once; without an answer it shows the warning with the no-connection element. The
    /// probe runs on the thread pool and the routine only looks at it once per frame, so the start never waits.
    /// </summary>
    private IEnumerator BaglantiDenetimi()
    {
        var probe = ConnectivityProbe.For(Engine);
        if (!probe.IsConfigured) yield break; // no probe set up for this installation

        var istek = probe.IsOnlineAsync();
        while (!istek.IsCompleted) yield return null;
        if (istek.ResultOfCompleted()) yield break;

        Log.Warning("The connectivity probe got no answer from " + probe.Address + ".");
        if (IsDestroyed) yield break;
        uyariTextInternet?.SetActive(true);
        uyariPanel?.SetActive(true);
    }

    /// <summary>Loads the main menu in the background, one step per frame, moving the progress bar meanwhile.</summary>
    private void AnaMenuyeGec()
    {
        if (_cikiyor && Scenes.PendingLoad is not null) return;
        _cikiyor = true;
        StartRoutine(AnaMenuYukle());
    }

    private IEnumerator AnaMenuYukle()
    {
        var load = Scenes.LoadInBackground(AnaMenuSahneAdi);
        while (true)
        {
            if (load.IsDone || load.Failed) yield break;
            if (progressBar is not null) progressBar.Value = load.Progress;
            yield return null;
        }
    }

    private const string AnaMenuSahneAdi = SceneNames.AnaMenu;
}
