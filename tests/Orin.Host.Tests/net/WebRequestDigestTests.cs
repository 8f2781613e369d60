using System.Diagnostics;
using System.Security.Cryptography;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The digest of a body is taken beside the transfer, piece by piece: a large body sent in
/// small writes (so the reader runs ahead of the hash and waits for buffers) must still be checked
/// over every byte, in order, whether it goes to a file or stays in memory.</summary>
public sealed class WebRequestDigestTests
{
    [Theory]
    [InlineData(true, -1)]
    [InlineData(true, 0)]
    [InlineData(true, 6 * 1024 * 1024 - 1)]
    [InlineData(false, -1)]
    [InlineData(false, 3 * 1024 * 1024)]
    public void A_large_body_passes_only_with_its_own_digest(bool toFile, int flipped)
    {
        byte[] data = new byte[6 * 1024 * 1024];
        new Random(7).NextBytes(data);
        string md5 = Convert.ToHexStringLower(MD5.HashData(data));
        byte[] sent = (byte[])data.Clone();
        if (flipped >= 0) sent[flipped] ^= 0x40;
        using var server = new LoopbackHttpServer();
        server.Handle("/big", async c =>
        {
            c.Response.ContentLength = sent.Length;
            for (int at = 0; at < sent.Length; at += 50_000)
            {
                await c.Response.Body.WriteAsync(sent.AsMemory(at, Math.Min(50_000, sent.Length - at)));
                await c.Response.Body.FlushAsync();
            }
        });
        string dir = Directory.CreateTempSubdirectory("orin-digest-").FullName;
        try
        {
            string target = Path.Combine(dir, "big.bin");
            using WebRequest request = WebRequest.Get(server.BaseUrl + "/big");
            request.expectedMd5 = md5.ToUpperInvariant();
            if (toFile) request.downloadPath = target;
            request.Send();
            var clock = Stopwatch.StartNew();
            while (!request.isDone && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
            Assert.True(request.isDone, "the request did not end");

            if (flipped < 0)
            {
                Assert.True(request.result == WebRequestResult.Success, request.result + ": " + request.error);
                Assert.Equal(data, toFile ? File.ReadAllBytes(target) : request.bytes);
                Assert.Equal(toFile ? [target] : [], Directory.GetFiles(dir));
            }
            else
            {
                Assert.Equal(WebRequestResult.DataProcessingError, request.result);
                Assert.Contains("does not match the expected", request.error);
                Assert.Empty(request.bytes);
                Assert.Empty(Directory.GetFiles(dir));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
