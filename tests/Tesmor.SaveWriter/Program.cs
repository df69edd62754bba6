using Tesmor.Game.Foundation.Save;

// Rewrites "SaveFile.data" in the given directory with two alternating records, forever, printing the number of
// each write once it is complete; the test kills it at some point and checks what the file holds.
var store = new SaveStore(args[0]);
var a = Record('A', 4_000);
var b = Record('B', 9_000);
for (long n = 1; ; n++)
{
    if (!store.Write(n % 2 == 0 ? a : b)) return 1;
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}

static save.Data Record(char mark, int hearts)
{
    var d = new save.Data { name = new string(mark, 8), heart = hearts };
    for (var i = 0; i < 20_000; i++) d.send_heart_list.Add(mark + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    return d;
}
