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
    /// <summary>A store's file name and its cycle of a start-up read followed by one write of whatever was read.</summary>
    public static TheoryData<string, string, Action<string>> Stores => new()
    {
        { "player file", SaveFile.FileName, dir =>
            {
                var store = new SaveStore(dir);
                var read = store.Read() ?? new save.Data();
                read.heart++;
                store.Write(read);
            } },
        { "inbox", EventData.FileName, dir =>
            {
                var store = new EventStore(dir);
                var read = store.Read();
                read.taken.Add("later");
                store.Write(read);
            } },
        { "records", RecodeFile.FileName, dir =>
            {
                var store = new RecodeStore(dir);
                var read = store.Read();
                read.Add(new GameRecode { key = "7o" + read.Count, mode = "single" });
                store.Write(read);
            } },
        { "device id", AppServices.DeviceIdFile, dir => AppServices.LoadOrCreateDeviceId(dir) },
    };

    [Theory, MemberData(nameof(Stores))]
    public void A_file_that_cannot_be_opened_is_kept_not_replaced(string what, string fileName, Action<string> startAndWrite)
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
            $"{what}: the file held while the app started is gone");
    }
}
