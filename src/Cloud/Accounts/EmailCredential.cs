namespace Kartal.Cloud.Accounts;

/// <summary>An e-mail address and a password, used to re-authenticate the signed-in account.</summary>
public sealed class EmailCredential
{
    public EmailCredential(string email, string password)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(password);
        Email = email;
        Password = password;
    }

    public string Email { get; }

    /// <summary>The password in the clear, kept only as long as the credential lives.</summary>
    public string Password { get; }

    /// <summary>Shows the address only, so a credential that ends up in a log leaks no password.</summary>
    public override string ToString() => $"{nameof(EmailCredential)}({Email})";
}
