using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Platform.Core;

namespace Kartal.Game.Frontend;

/// <summary>
/// The player's own way to the login screen, from the profile: open it to sign in with another account, or sign out
/// first. The screen then stays until the player chooses (an e-mail sign-in or a new guest account) instead of
/// leaving by itself as it does at a start. Registered as an engine service; the login screen takes the request on
/// its first frame.
/// </summary>
public sealed class AccountChoice
{
    private bool _pending;

    /// <summary>Takes the request: true once after <see cref="Open"/>, false at every ordinary start.</summary>
    public bool Take()
    {
        bool pending = _pending;
        _pending = false;
        return pending;
    }

    /// <summary>Opens the login screen to choose an account; the one signed in stays until another is chosen.</summary>
    public static void Open(Engine engine)
    {
        engine.GetOrAddService(static _ => new AccountChoice())._pending = true;
        engine.Scenes.LoadBlocking(SceneNames.Giris);
    }

    /// <summary>
    /// Signs out and forgets the account on this device (its name, id, address and password), then opens the login
    /// screen. A guest's generated password goes with it: the profile warns before this.
    /// </summary>
    public static async Task SignOutAsync(Engine engine)
    {
        if (AuthManager.Instance?.auth is { } accounts) await accounts.SignOutAsync();
        var store = engine.Store;
        store.DeleteKey(StoreKeys.OyuncuAd);
        store.DeleteKey(StoreKeys.UserId);
        store.DeleteKey(StoreKeys.EPosta);
        engine.Credentials.Delete(StoreKeys.Password);
        try
        {
            store.Flush();
        }
        catch (IOException ex)
        {
            engine.Log.Warning("The sign-out could not be saved yet: " + ex.Message);
        }
        DbManager.Instance?.ForgetPlayer();
        engine.Log.Info("Signed out; the account is no longer kept on this device.");
        Open(engine);
    }
}
