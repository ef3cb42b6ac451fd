using System.Collections;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Ui;

/// <summary>
/// The loading panel: loads a build index in the background and shows the load's progress on its bar. The scene
/// change removes the panel, so the bar never shows the final value.
/// </summary>
public sealed class LoadingManager : Component
{
    /// <summary>The bar, 0 to 1; without one the load runs without display.</summary>
    public Slider? progressBar;

    /// <summary>For a control to call: runs <see cref="LoadProgress"/> as a timed routine on this panel.</summary>
    public void LoadScene(int index) => StartRoutine(LoadProgress(index));

    /// <summary>One step per frame: start the background load, then, until it is done, move the bar.</summary>
    public IEnumerator LoadProgress(int index)
    {
        var load = Scenes.LoadInBackground(index);
        while (true)
        {
            // A build that failed leaves the old scene in place; the log tells why, and the routine stops waiting.
            if (load.IsDone || load.Failed) yield break;
            if (progressBar is not null) progressBar.Value = load.Progress;
            yield return null;
        }
    }
}
