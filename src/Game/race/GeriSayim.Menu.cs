using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Ui;
using Kartal.Platform.Audio;
using Kartal.Platform.Cameras;

namespace Kartal.Game.Race;

// The in-race menu: pause and resume, the volume, restart and home, the horn, the camera and the rewarded video.
public sealed partial class GeriSayim
{
    public void btnPause_Clicked()
    {
        Engine.Audio.ListenerVolume = 0f;
        pnlPaused?.SetActive(true);
        // A room's race goes on for everyone: the panel opens over it, the clock and the kart run on.
        if (OdaYarisi)
        {
            KontrolModunuGoster();
            return;
        }
        Time.TimeScale = 0f;
        // Placing the slider is not a change by the player: it must not bring the sound back during the pause.
        if (Engine.Store.HasKey(StoreKeys.prfMuzik)) sldMuzik?.SetValueWithoutNotify(Engine.Store.GetFloat(StoreKeys.prfMuzik));
        KontrolModunuGoster();
        if (bizimAraba is not null) bizimAraba.Enabled = false;
    }

    public void btnPlay_Clicked()
    {
        Engine.Audio.ListenerVolume = Engine.Store.HasKey(StoreKeys.prfMuzik) ? Engine.Store.GetFloat(StoreKeys.prfMuzik) : 1f;
        if (OdaYarisi)
        {
            // The room's race holds its own time until the start instant; the panel only closes.
            pnlPaused?.SetActive(false);
            return;
        }
        // Only once the countdown has let the karts go: a pause during the countdown must not start the kart early.
        if (bizimAraba is not null && KartlarBirakildi) bizimAraba.Enabled = true;
        pnlPaused?.SetActive(false);
        Time.TimeScale = 1f;
    }

    public void slider_OnValueChanged()
    {
        if (sldMuzik is null) return;
        Engine.Store.SetFloat(StoreKeys.prfMuzik, sldMuzik.Value);
        FlushStore();
        Engine.Audio.ListenerVolume = Engine.Store.GetFloat(StoreKeys.prfMuzik);
    }

    public void btnReload_Clicked()
    {
        // A room's race is not raced again alone: the button goes back to the room, which starts the next one.
        if (OdaYarisi)
        {
            Yukle(DonusSahnesi ?? SceneNames.AnaMenuIndex);
            return;
        }
        if (bizimAraba is not null && KartlarBirakildi) bizimAraba.Enabled = true;
        pnlPaused?.SetActive(false);
        Time.TimeScale = 1f;
        Yukle(BolumNo);
    }

    public void btnHome_Clicked()
    {
        // From a room's race to the main menu is out of the room (the others see the kart stop where it was).
        if (OdaYarisi) OdadanAyril?.Invoke();
        Yukle(SceneNames.AnaMenuIndex);
    }

    public void btnKorna_Clicked()
    {
        if (sesKaynak is null) return;
        sesKaynak.Clip = korna;
        sesKaynak.Play();
    }

    public void KameraDegistir_Clicked()
    {
        var kamera = Scenes.FindByName(ObjectNames.RaceCamera)?.GetComponent<StateDrivenCamera>();
        var yeni = Scenes.FindByName(anaKamera ? ObjectNames.ChaseView : ObjectNames.HighView)?.GetComponent<VirtualCamera>();
        if (kamera is not null && yeni is not null && kamera.ChildCameras.Count > 0) kamera.ChildCameras[0] = yeni;
        anaKamera = !anaKamera;
    }

    public void OdulluReklamGoster()
    {
        var answer = reklam?.OdulluReklamGoster() ?? AdmobReklam.Answer.Unavailable;
        if (AdmobReklam.Neden(answer) is { } neden) reklamNotu?.Show(neden);
    }

    private void Yukle(int index)
    {
        if (pnlLoading is null) return;
        // Leaving from the pause panel must not carry its silence into the next scene: the race leaves the volume alone
        // when none is stored, so the menus and the next race would stay silent for the rest of the session.
        Engine.Audio.ListenerVolume = Engine.Store.HasKey(StoreKeys.prfMuzik) ? Engine.Store.GetFloat(StoreKeys.prfMuzik) : 1f;
        pnlLoading.SetActive(true);
        var yukleyici = pnlLoading.GetComponent<LoadingManager>();
        if (yukleyici is not null) yukleyici.StartRoutine(yukleyici.LoadProgress(index));
    }

    private void FlushStore()
    {
        try
        {
            Engine.Store.Flush();
        }
        catch (IOException ex)
        {
            Log.Warning($"The volume could not be saved yet: {ex.Message}");
        }
    }
}
