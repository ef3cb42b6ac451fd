using System.Numerics;
using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Garage;

/// <summary>
/// The row of kart panels on the content of the garage's scrolling view. It makes the panels from the templates
/// side by side, tells every frame which panel is nearest the middle of the view, and, while the player is not
/// dragging, glides the content so that panel comes to rest in the middle. The view's drag begin and end call
/// <see cref="Scrolling"/>; the keys, the wheel and a gamepad ask for a neighbouring panel with <see cref="PaneleKay"/>.
/// </summary>
public sealed class GaleriYonetim : Component
{
    public int panCount;

    /// <summary>The gap between neighbouring panels, in the content's units.</summary>
    public int panOffset = 40;

    /// <summary>The gliding rate: the share of the way closed per frame is worked out from it and the physics step.</summary>
    public float snapSpeed = 10f;

    /// <summary>One panel template per model, in model order.</summary>
    public SceneObject[] arabaSablon = [];

    public SceneObject[] instPans = [];

    /// <summary>For each panel, the content position that brings it to the middle.</summary>
    public Vector2[] panPos = [];

    /// <summary>The content position written by the last gliding step; its vertical part stays 0.</summary>
    public Vector2 contentVector;

    public LayoutRect? contentRect;

    /// <summary>The panel nearest the middle: its index is the model number − 1.</summary>
    public int selectedPanID { get; private set; }

    /// <summary>True while the player drags the row.</summary>
    public bool isScrolling;

    // A panel asked for by the keys, the wheel or a gamepad; the glide heads there instead of to the nearest panel
    // until it has become the nearest one. Null while no such request stands.
    private int? hedefPanel;

    protected override void OnCreate()
    {
        panCount = arabaSablon.Length;
        contentRect = SceneObject.GetComponent<LayoutRect>();
        instPans = new SceneObject[panCount];
        panPos = new Vector2[panCount];

        for (int i = 0; i < panCount; i++)
        {
            // The copy keeps the template's local placement; from the second panel on it goes beside the one before.
            var kopya = arabaSablon[i].Clone(Transform);
            if (i > 0 && kopya.GetComponent<LayoutRect>() is { } rect)
            {
                float onceki = instPans[i - 1].GetComponent<LayoutRect>()?.AnchoredPosition.X ?? 0f;
                float genislik = arabaSablon[i].GetComponent<LayoutRect>()?.Size.X ?? 0f;
                rect.AnchoredPosition = new Vector2(onceki + genislik + panOffset, rect.AnchoredPosition.Y);
                panPos[i] = -rect.AnchoredPosition;
            }

            instPans[i] = kopya;
        }

        // The kart chosen last time is on show at once, without a glide. The garage stores only 1 to the panel
        // count; another stored number has no panel, so the content then stays where the scene put it.
        if (Engine.Store.HasKey(StoreKeys.seciliKart) && contentRect is not null)
        {
            int secili = Engine.Store.GetInt(StoreKeys.seciliKart);
            if (secili >= 1 && secili <= panCount) contentRect.AnchoredPosition = panPos[secili - 1];
        }

        // Known before the first frame, so whoever follows the row never sees a panel it is not on.
        EnYakiniBul();
    }

    protected override void OnFrame()
    {
        if (contentRect is null || panCount == 0) return;
        EnYakiniBul();
        float x = contentRect.AnchoredPosition.X;
        if (hedefPanel == selectedPanID) hedefPanel = null;
        if (isScrolling) return;

        // The fixed step, not the frame time: every frame closes the same share of the way, so the glide takes the
        // same number of frames at any frame rate.
        float t = Math.Clamp(snapSpeed * Time.FixedDeltaTime, 0f, 1f);
        float s = t * t * (3f - 2f * t);
        float hedefX = panPos[hedefPanel ?? selectedPanID].X;
        contentVector.X = x + (hedefX - x) * s;
        contentRect.AnchoredPosition = new Vector2(contentVector.X, contentVector.Y);
    }

    private void EnYakiniBul()
    {
        if (contentRect is null) return;
        float x = contentRect.AnchoredPosition.X;

        // Only the horizontal distance counts; the strict comparison gives a tie to the lower index.
        float enYakin = float.MaxValue;
        for (int i = 0; i < panCount; i++)
        {
            float d = MathF.Abs(x - panPos[i].X);
            if (d < enYakin)
            {
                selectedPanID = i;
                enYakin = d;
            }
        }
    }

    /// <summary>The scrolling view's drag began (true) or ended (false).</summary>
    public void Scrolling(bool scroll)
    {
        isScrolling = scroll;
        if (scroll) hedefPanel = null;
    }

    /// <summary>
    /// Glides to the panel <paramref name="adim"/> places from the one the row is heading for (kept within the row);
    /// repeated presses add up. Ignored while the player drags.
    /// </summary>
    public void PaneleKay(int adim)
    {
        if (isScrolling || panCount == 0) return;
        int baslangic = hedefPanel ?? selectedPanID;
        hedefPanel = Math.Clamp(baslangic + adim, 0, panCount - 1);
    }

    /// <summary>The panel the row is heading for: a requested one, else the nearest.</summary>
    public int HedefPanel => hedefPanel ?? selectedPanID;
}
