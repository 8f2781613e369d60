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
        if (string.IsNullOrEmpty(name)) return Task.FromResult<LoginAccount?>(null);
        // the same account name gives the same player id in every run and on every machine
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes("test-account\n" + name));
        return Task.FromResult<LoginAccount?>(new LoginAccount("t" + Convert.ToHexStringLower(hash, 0, 8), name));
    }
}
