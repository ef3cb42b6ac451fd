namespace Kartal.Cloud;

/// <summary>Why a cloud operation failed. The set is fixed so callers can switch on it.</summary>
public enum CloudErrorCode
{
    /// <summary>Another account already uses the e-mail address.</summary>
    EmailAlreadyInUse,

    /// <summary>The password does not match the account.</summary>
    WrongPassword,

    /// <summary>No account has the e-mail address.</summary>
    NoSuchAccount,

    /// <summary>The text is not one well-formed e-mail address.</summary>
    InvalidEmail,

    /// <summary>The password is too short or too long.</summary>
    WeakPassword,

    /// <summary>The operation needs a signed-in account and there is none (or another one is signed in).</summary>
    NotSignedIn,

    /// <summary>The credential belongs to another account than the one signed in.</summary>
    UserMismatch,

    /// <summary>Changing the e-mail address or the password needs a sign-in or re-authentication a short time before.</summary>
    RecentSignInRequired,

    /// <summary>The password-reset token is unknown, used or expired.</summary>
    InvalidResetToken,

    /// <summary>A display name or another text argument is not acceptable.</summary>
    InvalidArgument,

    /// <summary>The JSON text or a key inside it cannot be stored.</summary>
    InvalidData,

    /// <summary>The game server's rules refuse this read or write for the signed-in account.</summary>
    PermissionDenied,

    /// <summary>Too many failed sign-ins or requests in a short time; try again later.</summary>
    TooManyAttempts,

    /// <summary>The backend cannot be reached or is not available (also injected faults).</summary>
    Unavailable,

    /// <summary>The local store failed (disk, locked file, broken database).</summary>
    StorageFailure,

    /// <summary>The backend was closed before the operation ran.</summary>
    Closed,

    /// <summary>A purchase, upgrade or repaint that costs more money than the player has.</summary>
    NotEnoughMoney,
}
