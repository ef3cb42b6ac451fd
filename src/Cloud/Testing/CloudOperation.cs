namespace Kartal.Cloud.Testing;

/// <summary>The backend operations a <see cref="FaultInjectingBackend"/> can fail or hold back.</summary>
public enum CloudOperation
{
    Initialize,
    CreateAccount,
    SignIn,
    SendPasswordReset,
    ConfirmPasswordReset,
    Reauthenticate,
    UpdateDisplayName,
    UpdateEmail,
    UpdatePassword,
    SignOut,

    /// <summary>Any write of the tree: JSON, a value or a removal.</summary>
    Write,

    /// <summary>A one-time read of a path.</summary>
    Read,

    /// <summary>An ordered, limited query.</summary>
    Query,
}
