using System.Diagnostics;
using System.Text;

namespace Orin.Host.Tests;

/// <summary>The background writer of the local version list: the newest text wins, and a text written
/// at once is never overwritten by an older one still going out in the background.</summary>
public sealed class LocalListWriterTests
{
    private static byte[] Bom(string text) => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)];

    [Fact]
    public void The_newest_text_wins_and_an_immediate_write_is_never_overtaken()
    {
        string dir = Directory.CreateTempSubdirectory("orin-list-writer-").FullName;
        try
        {
            string path = Path.Combine(dir, "version.txt");
            var writer = new LocalListWriter();
            for (int round = 0; round < 20; round++)
            {
                for (int i = 0; i < 50; i++) writer.Write(path, $"round {round} text {i}\n");
                if (round % 2 == 0)
                {
                    // A long text going out in the background when the short one is written at once.
                    writer.Write(path, new string('x', 4 << 20));
                    writer.WriteNow(path, $"round {round} last\n");
                    Assert.True(writer.idle);
                    Assert.Equal(Bom($"round {round} last\n"), File.ReadAllBytes(path));
                }
                else
                {
                    var clock = Stopwatch.StartNew();
                    while (!writer.idle && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
                    Assert.True(writer.idle);
                    Assert.Equal(Bom($"round {round} text 49\n"), File.ReadAllBytes(path));
                }
            }
            Assert.Null(writer.TakeError());
            Assert.Equal(["version.txt"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
