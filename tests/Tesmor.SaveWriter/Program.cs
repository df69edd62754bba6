using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Records;
using Tesmor.Game.Social;

// Rewrites one data file in the given directory ("save" by default: "SaveFile.data" with two alternating records),
// forever, printing the number of each write once it is complete; the tests kill it at some point and check what the
// file holds or which system calls it made.
var dir = args[0];
var kind = args.Length > 1 ? args[1] : "save";
Func<long, Task<bool>> write = kind switch
{
    "save" => Save(dir),
    "inbox" => n =>
    {
        var d = new EventData();
        d.taken.Add("t" + n);
        return Task.FromResult(new EventStore(dir).Write(d));
    },
    "records" => n => Task.FromResult(new RecodeStore(dir).Write([new GameRecode { key = "7o" + n, mode = "single" }])),
    "accounts" => async n =>
    {
        await new LocalAccountBook(dir, 1000).CreateAccountAsync("user" + n, "secret");
        return true;
    },
    "device-id" => n =>
    {
        File.Delete(Path.Combine(dir, AppServices.DeviceIdFile));
        AppServices.LoadOrCreateDeviceId(dir);
        return Task.FromResult(true);
    },
    "credential" => n =>
    {
        // A credential for another service each time: one for the same service is kept, not replaced.
        Tesmor.Cloud.Remote.DeviceCredential.Save(dir, new Uri("http://127.0.0.1:" + (1 + n % 60000)), "device." + n);
        return Task.FromResult(true);
    },
    _ => throw new ArgumentException("unknown file kind " + kind),
};
for (long n = 1; ; n++)
{
    if (!await write(n)) return 1;
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}

static Func<long, Task<bool>> Save(string dir)
{
    var store = new SaveStore(dir);
    var a = Record('A', 4_000);
    var b = Record('B', 9_000);
    return n => Task.FromResult(store.Write(n % 2 == 0 ? a : b));
}

static save.Data Record(char mark, int hearts)
{
    var d = new save.Data { name = new string(mark, 8), heart = hearts };
    for (var i = 0; i < 20_000; i++) d.send_heart_list.Add(mark + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    return d;
}
