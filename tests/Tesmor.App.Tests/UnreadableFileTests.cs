using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Records;
using Tesmor.Game.Social;

namespace Tesmor.App.Tests;

/// <summary>
/// A data file that exists but cannot be opened (another program holds it exclusively, or it belongs to another
/// user) is the player's data all the same: starting without it must not replace it on the next write.
/// </summary>
public class UnreadableFileTests
{
    // A store's cycle of a start-up read followed by one write of whatever was read.
    private static void Save(string dir)
    {
        var store = new SaveStore(dir);
        var read = store.Read() ?? new save.Data();
        read.heart++;
        store.Write(read);
    }

    private static void Inbox(string dir)
    {
        var store = new EventStore(dir);
        var read = store.Read();
        read.taken.Add("later");
        store.Write(read);
    }

    private static void Gifts(string dir)
    {
        var store = new PendingGiftStore(dir);
        var read = store.Read();
        read.gifts.Add(new PendingGift("c" + read.gifts.Count.ToString("D10", System.Globalization.CultureInfo.InvariantCulture), HeartGifts.Friend, "222o", "g1", "", 1, "111o", "", "", 0, true));
        store.Write(read);
    }

    private static void Records(string dir)
    {
        var store = new RecodeStore(dir);
        var read = store.Read();
        read.Add(new GameRecode { key = "7o" + read.Count, mode = "single" });
        store.Write(read);
    }

    /// <summary>A file's name and its store's cycle.</summary>
    public static TheoryData<string, Action<string>> Stores => new()
    {
        { SaveFile.FileName, Save },
        { EventData.FileName, Inbox },
        { PendingGifts.FileName, Gifts },
        { RecodeFile.FileName, Records },
        { AppServices.DeviceIdFile, dir => AppServices.LoadOrCreateDeviceId(dir) },
    };

    /// <summary>The stores whose cycle writes every time.</summary>
    public static TheoryData<string, Action<string>> Rewriting => new()
    {
        { SaveFile.FileName, Save },
        { EventData.FileName, Inbox },
        { PendingGifts.FileName, Gifts },
        { RecodeFile.FileName, Records },
    };

    [Theory, MemberData(nameof(Stores))]
    public void A_file_that_cannot_be_opened_is_kept_not_replaced(string fileName, Action<string> startAndWrite)
    {
        var dir = AppRun.NewDataDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, fileName);
        // Two runs leave a good file that a fresh start would not write again.
        startAndWrite(dir);
        startAndWrite(dir);
        var kept = File.ReadAllBytes(path);

        // The next run starts while the file is held exclusively: it may start without it, but not write over it.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            startAndWrite(dir);

        Assert.True(Directory.EnumerateFiles(dir).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(kept)),
            $"{fileName} held while the app started is gone");
    }

    [Theory, MemberData(nameof(Rewriting))]
    public void A_write_that_fills_the_disk_leaves_the_old_file(string fileName, Action<string> startAndWrite)
    {
        Assert.SkipUnless(File.Exists("/dev/full"), "no /dev/full to stand for a full disk");
        var dir = AppRun.NewDataDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, fileName);
        startAndWrite(dir);
        File.Delete(path + ".tmp");
        var kept = File.ReadAllBytes(path);

        // Every write into the temporary file fails as on a full disk.
        File.CreateSymbolicLink(path + ".tmp", "/dev/full");
        startAndWrite(dir);
        Assert.Equal(kept, File.ReadAllBytes(path));
        Assert.Empty(Directory.EnumerateFiles(dir, fileName + ".bad-*"));
    }
}

/// <summary>
/// A killed process leaves its writes to the system; a power cut or a system crash does not. Unless a new file is on
/// the disk before it is renamed over the old one, the rename can reach the disk first and leave an empty or partly
/// written file. The system calls of a child that rewrites the file show the order.
/// </summary>
public class DurableFileTests
{
    private static readonly string? Strace = new[] { "/usr/bin/strace", "/bin/strace" }.FirstOrDefault(File.Exists);

    /// <summary>The child's name for the file and the temporary file it renames.</summary>
    public static TheoryData<string, string> Files => new()
    {
        { "save", SaveFile.FileName },
        { "inbox", EventData.FileName },
        { "records", RecodeFile.FileName },
        { "accounts", Tesmor.Game.Foundation.Account.LocalAccountBook.FileName },
        { "device-id", AppServices.DeviceIdFile },
        { "credential", Tesmor.Cloud.Remote.DeviceCredential.FileName },
    };

    [Theory, MemberData(nameof(Files))]
    public void Each_write_reaches_the_disk_before_it_replaces_the_old_file(string kind, string fileName)
    {
        Assert.SkipUnless(Strace is not null || Environment.GetEnvironmentVariable("CI") == "true", "strace is not installed (./test installs it)");
        var dir = AppRun.NewDataDir();
        Directory.CreateDirectory(dir);
        var trace = Path.Combine(dir, "trace");
        var start = new System.Diagnostics.ProcessStartInfo(Strace ?? "strace") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", "-qq", "-e", "trace=fsync,fdatasync,rename,renameat,renameat2", "-o", trace,
                     "dotnet", "exec", Path.Combine(AppContext.BaseDirectory, "Tesmor.SaveWriter.dll"), dir, kind })
            start.ArgumentList.Add(a);
        using (var child = System.Diagnostics.Process.Start(start)!)
        {
            for (var i = 0; i < 3; i++) Assert.NotNull(child.StandardOutput.ReadLine());
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        var renames = 0;
        var synced = false;
        foreach (var line in File.ReadLines(trace))
        {
            if (line.Contains("fsync(", StringComparison.Ordinal) || line.Contains("fdatasync(", StringComparison.Ordinal)) synced = true;
            else if (line.Contains("rename", StringComparison.Ordinal) && line.Contains(fileName + ".tmp\"", StringComparison.Ordinal))
            {
                Assert.True(synced, $"{kind}: rename {renames + 1} with nothing flushed to the disk before it: {line}");
                renames++;
                synced = false;
            }
        }
        Assert.True(renames >= 3, $"{kind}: {renames} renames traced");
    }
}
