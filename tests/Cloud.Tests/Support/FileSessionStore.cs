using Kartal.Cloud.Accounts;

namespace Kartal.Cloud.Tests.Support;

/// <summary>A session store in a plain file, to play a restart across two backends. Tests only: it does not encrypt.</summary>
public sealed class FileSessionStore(string path) : ISessionStore
{
    public int ThreadOfLastCall { get; private set; }

    public string? Read()
    {
        ThreadOfLastCall = Environment.CurrentManagedThreadId;
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public void Write(string secret)
    {
        ThreadOfLastCall = Environment.CurrentManagedThreadId;
        File.WriteAllText(path, secret);
    }

    public void Clear()
    {
        ThreadOfLastCall = Environment.CurrentManagedThreadId;
        File.Delete(path);
    }
}
