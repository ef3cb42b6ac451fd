using System.Text.Json;
using Kartal.Cloud.Accounts;
using Kartal.Platform.Logging;
using Kartal.Platform.Storage;

namespace Kartal.Game.State;

/// <summary>
/// The details of a guest sign-up on its way: address, name and password, kept in the credential storage before the
/// account is asked for. The account's remembered session lands in that same storage, so whoever finds the session
/// at the next start also finds these, even when the game was stopped before the login screen could store them.
/// </summary>
public sealed record GuestSignUpRecord(string Email, string Name, string Password)
{
    /// <summary>The credential storage key; removed once the details are in the local store.</summary>
    internal const string Key = "signup.pending";

    /// <summary>Keeps the details, encrypted with the other secrets, before the account exists.</summary>
    public void Keep(CredentialStorage credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        credentials.Write(Key, JsonSerializer.Serialize(new[] { Email, Name, Password }, StateJson.Default.StringArray));
    }

    /// <summary>The details kept by a sign-up that has not finished storing them, or null.</summary>
    public static GuestSignUpRecord? Find(CredentialStorage credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        if (credentials.Read(Key) is not { } text) return null;
        try
        {
            return JsonSerializer.Deserialize(text, StateJson.Default.StringArray) is [var email, var name, var password] ? new(email, name, password) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Stores the keys of a finished guest sign-up, commits them, and only then lets the kept details go.
    /// </summary>
    public static void Store(LocalStore store, CredentialStorage credentials, string userId, string email, string name, string password)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(credentials);
        store.SetInt(StoreKeys.prfKontrol, 3);
        if (!string.IsNullOrEmpty(name)) store.SetString(StoreKeys.OyuncuAd, name.Trim());
        if (!string.IsNullOrEmpty(userId)) store.SetString(StoreKeys.UserId, userId);
        if (!string.IsNullOrEmpty(email)) store.SetString(StoreKeys.EPosta, email);
        store.SetInt(StoreKeys.Tur, 1);
        credentials.Write(StoreKeys.Password, password);
        store.Flush();
        credentials.Delete(Key);
    }

    /// <summary>
    /// At a start with a remembered account: a sign-up that was cut short before its keys were stored left them
    /// missing, so the next starts would never know the account's address, name or password. Stores them from the
    /// kept details of that same account, or, without them, the address and id from the account itself. True when
    /// something was repaired.
    /// </summary>
    public static bool Repair(AccountUser account, LocalStore store, CredentialStorage credentials, Log log)
    {
        ArgumentNullException.ThrowIfNull(account);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(credentials);
        ArgumentNullException.ThrowIfNull(log);
        if (Find(credentials) is { } kept && string.Equals(kept.Email, account.Email, StringComparison.OrdinalIgnoreCase))
        {
            log.Warning("The last start was stopped before the guest account's details were stored; they were stored now.");
            bool hadControl = store.HasKey(StoreKeys.prfKontrol);
            int control = store.GetInt(StoreKeys.prfKontrol);
            Store(store, credentials, account.Id, kept.Email, kept.Name, kept.Password);
            if (hadControl) store.SetInt(StoreKeys.prfKontrol, control); // a choice made since stays
            return true;
        }

        bool missing = !store.HasKey(StoreKeys.EPosta) || !store.HasKey(StoreKeys.UserId);
        if (!missing) return false;
        log.Warning("The remembered account's address was not stored on this device; it was stored now.");
        store.SetString(StoreKeys.EPosta, account.Email);
        store.SetString(StoreKeys.UserId, account.Id);
        store.Flush();
        return true;
    }
}
