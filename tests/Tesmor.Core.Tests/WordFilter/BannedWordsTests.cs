using System.Runtime.Loader;
using Tesmor.Core.Ports;
using Tesmor.WordFilter;

namespace Tesmor.Core.Tests.WordFilter;

// These tests share the filter's process-wide list and log, so they live in one class and run one after another.
public class BannedWordsTests
{
    [Fact]
    public void the_first_tests_work_from_many_threads_before_anything_has_filled_the_list()
    {
        // A fresh copy of the assembly has never been touched: no scene object started, nothing loaded.
        var context = new AssemblyLoadContext("word-check-first-use", isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(typeof(BannedWords).Assembly.Location)
                .GetType(typeof(BannedWords).FullName!)!;
            var check = fresh.GetMethod(nameof(BannedWords.CheckLimitUseWord), [typeof(string)])!.CreateDelegate<Func<string?, bool>>();

            const int threads = 8;
            using var start = new Barrier(threads);
            var answers = new bool[threads];
            var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                answers[i] = check("이 씨발놈아") && !check("안녕하세요");
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());

            Assert.All(answers, Assert.True);
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void a_hit_goes_to_the_log_the_game_gave()
    {
        var log = new MemoryLog();
        Assert.False(BannedWords.CheckLimitUseWord("좋은 게임이었어요", log.Write));
        Assert.True(BannedWords.CheckLimitUseWord("이 씨발놈아", log.Write));
        Assert.True(BannedWords.CheckLimitUseWord("이 씨발놈아")); // no log named: logged nowhere
        Assert.Equal(["msg 이 씨발놈아", "badword 씨발놈"], log.lines);
    }

    [Fact]
    public void a_reader_never_sees_an_empty_or_partial_list_while_the_list_is_replaced()
    {
        var entries = BannedWords.arrList.ToArray();
        var last = entries[^1];
        using var reading = new ManualResetEventSlim();
        var done = false;
        var misses = 0;
        var reads = 0;
        var reader = new Thread(() =>
        {
            reading.Set();
            while (!Volatile.Read(ref done))
            {
                // The last entry is found only when the whole list is there.
                if (!BannedWords.CheckLimitUseWord(last) || BannedWords.arrList.Count != entries.Length)
                    misses++;
                Interlocked.Increment(ref reads);
            }
        });
        reader.Start();
        reading.Wait();
        // Swap on until the reader has read many times in between, however the threads are scheduled.
        for (int swaps = 0; swaps < 300 || Volatile.Read(ref reads) < 2000; swaps++)
            BannedWords.ReplaceList();
        Volatile.Write(ref done, true);
        reader.Join();

        Assert.Equal(0, misses);
        Assert.Equal(entries, BannedWords.arrList);
    }

    [Fact]
    public void the_list_is_appended_in_file_order_after_what_is_already_there()
    {
        var list = new List<string> { "kept" };
        BannedWords.AddList(list);
        Assert.Equal("kept", list[0]);
        Assert.Equal(BannedWordList.shipped().entries, list.Skip(1));
    }
}
