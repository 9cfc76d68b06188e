/*
 * Writes 2,000 lines to a RotatingFileLog in a temporary folder, far more than three files of
 * 4,096 bytes can hold, and checks the names, sizes and newest line of what remains.
 */
using Kestrix.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrix.Server.Tests;

public class RotatingFileLogTests
{
    [Fact]
    public void The_log_folder_never_holds_more_than_its_files_at_their_size_and_keeps_the_newest_lines()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrix-log-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Leaving this block disposes the log before its files are read.
            using (var log = new RotatingFileLog(folder, maxBytes: 4096, files: 3))
            {
                var logger = log.CreateLogger("Kestrix.Server.Hub");
                for (var i = 0; i < 2000; i++)
                    logger.LogWarning("Hub frame dropped {Index}: {Blob}", i, new string('x', i % 7 == 0 ? 10_000 : 40));
            }

            var files = Directory.GetFiles(folder);
            Assert.Equal(["server.1.log", "server.2.log", "server.log"], files.Select(Path.GetFileName).Order());
            // A file is over its size by at most one line, and a line is cut to 4,000 characters.
            Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 4096 + 4100));
            Assert.Contains("Hub frame dropped 1999", File.ReadAllText(Path.Combine(folder, "server.log")));
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
