using System.Security.Cryptography;
using System.Text;

namespace Orin.Host;

/// <summary>The headless prompt: the local test account named by the setting
/// <see cref="OrinGlobal.StoreLogin_TestAccount"/> signs in at once; an empty setting declines.</summary>
public sealed class TestAccountPrompt : ILoginPrompt
{
    public Task<LoginAccount?> AskAsync()
    {
        string name = OrinGlobal.StoreLogin_TestAccount;
        return Task.FromResult(string.IsNullOrEmpty(name) ? null : AccountFor(name));
    }

    /// <summary>The local account of a name: the same name gives the same player id in every run and on every machine.</summary>
    public static LoginAccount AccountFor(string name)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes("test-account\n" + name));
        return new LoginAccount("t" + Convert.ToHexStringLower(hash, 0, 8), name);
    }
}
