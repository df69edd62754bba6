/*
 * Checks the binary player record: the bytes SaveFile encodes and decodes, what SaveStore does
 * with a file it cannot use, and what is left on disk when a writing process is killed. Records
 * built by reflection go through Bytes and back through Decode, and Records.Diff compares the two
 * ends. The store tests first put bytes at store.Path, then look at what Read returns and which
 * files remain.
 */
using System.Buffers;
using Tesmor.Game.Foundation.Save;

namespace Tesmor.App.Tests;

public class SaveFileTests
{
    /// <summary>A record whose every member holds a value different from its initial one and from the others.</summary>
    internal static save.Data Distinct()
    {
        var d = new save.Data();
        var n = 100;
        // A member added to the record is covered without an edit here, and one of a type not
        // handled below throws instead of passing untested.
        foreach (var f in Records.Members)
        {
            n++;
            // The counter goes up before its use, so an int in first place would get 101 * 7 - 300
            // = 407 and one in second place 414: no two ints share a value.
            if (f.FieldType == typeof(int)) f.SetValue(d, n * 7 - 300);
            else if (f.FieldType == typeof(string)) f.SetValue(d, $"값{n}/é");
            else if (f.FieldType == typeof(bool)) f.SetValue(d, !(bool)f.GetValue(d)!);
            else if (f.FieldType == typeof(List<string>)) f.SetValue(d, new List<string> { "a", "", "나다" });
            else if (f.FieldType == typeof(DateTime)) f.SetValue(d, new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc));
            else throw new InvalidOperationException("untested member type " + f.FieldType);
        }
        return d;
    }

    private static byte[] Bytes(save.Data d)
    {
        var w = new ArrayBufferWriter<byte>();
        SaveFile.Encode(d, w);
        return w.WrittenSpan.ToArray();
    }

    [Fact]
    public void Every_member_round_trips_and_changes_nothing_else()
    {
        var d = Distinct();
        // This check and the next guard the third: Diff is silent on equal records and counts each
        // member of Distinct as changed, so a member lost in encoding would show up.
        Assert.Empty(Records.Diff(new save.Data(), new save.Data()));
        Assert.Equal(Records.Members.Length, Records.Diff(new save.Data(), d).Count);
        Assert.Empty(Records.Diff(d, SaveFile.Decode(Bytes(d))));

        // Texts without a value stay without one; the initial record round-trips as is.
        var fresh = new save.Data { map_name = null };
        var back = SaveFile.Decode(Bytes(fresh));
        Assert.Null(back.map_name);
        Assert.Null(back.my_referrer);
        Assert.Empty(Records.Diff(fresh, back));
    }

    [Fact]
    public void Booked_keys_follow_the_record_only_when_there_are_any()
    {
        var d = Distinct();
        d.booked.Clear();
        var plain = Bytes(d);
        d.booked.Add("inbox/k1");
        var with = Bytes(d);
        // Adding a key leaves the earlier bytes as they were and appends to them.
        Assert.Equal(plain, with[..plain.Length]);
        Assert.Equal(["inbox/k1"], SaveFile.Decode(with).booked);
        // Past the bound the record still encodes, with the newest keys.
        d.booked.Clear();
        // Keys k0 to k(MaxBooked + 2) are three too many, so the oldest three fall away and the
        // kept list starts at k3.
        for (int i = 0; i < SaveFile.MaxBooked + 3; i++) d.booked.Add("k" + i);
        var kept = SaveFile.Decode(Bytes(d)).booked;
        Assert.Equal((SaveFile.MaxBooked, "k3", "k" + (SaveFile.MaxBooked + 2)), (kept.Count, kept[0], kept[^1]));
    }

    /// <summary>
    /// By the offset worked out below, the header takes 24 - 6 * 3 = 6 bytes, so bytes 7 and 8 lie
    /// in the first text's leading bytes. The boolean case ignores its input, because the longer
    /// texts of Distinct would shift byte 24.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Unreadable => new()
    {
        { "garbage", _ => "not a player file at all"u8.ToArray() },
        { "cut in the header", b => b[..5] },
        { "cut in the middle", b => b[..(b.Length / 2)] },
        { "cut one byte short", b => b[..^1] },
        { "trailing byte", b => [.. b, 0] },
        { "newer version", b => { var c = (byte[])b.Clone(); c[4] = 2; return c; } },
        // With every text empty (3 bytes each), change_available follows the header and six texts, at byte 24.
        { "boolean byte 7", _ => { var c = Bytes(new save.Data()); c[24] = 7; return c; } },
        { "text length over the bound", b => { var c = (byte[])b.Clone(); c[7] = 0xFF; c[8] = 0xFF; return c; } },
        { "text running past the end", b => { var c = (byte[])b.Clone(); c[7] = 0xA0; c[8] = 0x0F; return c; } },
    };

    [Theory, MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_and_read_as_missing(string what, Func<byte[], byte[]> spoil)
    {
        var dir = AppRun.NewDataDir();
        Directory.CreateDirectory(dir);
        var store = new SaveStore(dir);
        var bytes = spoil(Bytes(Distinct()));
        File.WriteAllBytes(store.Path, bytes);
        Assert.Throws<InvalidDataException>(() => SaveFile.Decode(bytes));

        // Where Decode throws, Read answers null and moves the file aside with its content
        // unchanged.
        Assert.Null(store.Read());
        Assert.False(File.Exists(store.Path));
        Assert.Equal(bytes, File.ReadAllBytes(store.Path + ".bad-1"));

        // A second bad file does not replace the first one kept aside.
        File.WriteAllBytes(store.Path, bytes);
        Assert.Null(store.Read());
        Assert.True(File.Exists(store.Path + ".bad-2"), what);
    }

    [Fact]
    public void An_empty_file_counts_as_missing_and_stays()
    {
        var dir = AppRun.NewDataDir();
        Directory.CreateDirectory(dir);
        var store = new SaveStore(dir);
        File.WriteAllBytes(store.Path, []);
        Assert.False(store.HasData);
        Assert.Null(store.Read());
        Assert.True(File.Exists(store.Path));
    }

    [Fact]
    public void A_player_starts_fresh_over_an_unreadable_file_and_writes_a_good_one()
    {
        var dir = AppRun.NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, SaveFile.FileName), [1, 2, 3, 4, 5, 6, 7]);
        var run = new AppRun(dir, new DateTime(2026, 5, 1, 12, 0, 0));
        var player = run.StartSave();
        Assert.Equal(0, player.heart);
        Assert.Equal("2026-05-01", player.day_time);
        Assert.Contains(run.Log, l => l.Contains("SaveFile.data.bad-1"));
        player.kakaoData("abc");
        Assert.Equal("abc", run.File.kakao);
        Assert.Equal(("2026-05-01", "2026-05"), (run.File.time, run.File.month_day));
    }

    [Fact]
    public void A_text_over_the_bound_is_refused_and_the_old_file_stays()
    {
        var dir = AppRun.NewDataDir();
        var store = new SaveStore(dir);
        Assert.True(store.Write(new save.Data { name = "old" }));
        // The name has exactly MaxTextBytes characters, but 가 takes three bytes in UTF-8, so a
        // check that counted characters would let it through.
        Assert.False(store.Write(new save.Data { name = new string('가', SaveFile.MaxTextBytes) }));
        Assert.Equal("old", store.Read()!.name);
    }
}

public class SaveCrashTests
{
    [Fact]
    public void Killing_the_process_during_saves_leaves_the_previous_or_the_new_file_never_a_broken_one()
    {
        var dir = AppRun.NewDataDir();
        Directory.CreateDirectory(dir);
        var writer = Path.Combine(AppContext.BaseDirectory, "Tesmor.SaveWriter.dll");
        Assert.True(File.Exists(writer), writer);
        // The directory is kept over the rounds, so from the second one on the child writes over
        // what a kill left behind. The rounds wait for 20, 57, 94 and 131 lines.
        for (var round = 0; round < 4; round++)
        {
            var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(dir);
            using var child = System.Diagnostics.Process.Start(start)!;
            // Let it complete a different number of writes each round, then kill it (SIGKILL) mid-loop.
            var writes = 20 + round * 37;
            // ReadLine gives null once the child's output ends, so a child that died early fails
            // here.
            for (var i = 0; i < writes; i++) Assert.NotNull(child.StandardOutput.ReadLine());
            child.Kill();
            child.WaitForExit();

            var read = new SaveStore(dir).Read();
            Assert.NotNull(read);
            Assert.Contains(read.name, new[] { "AAAAAAAA", "BBBBBBBB" });
            // Name and heart belong together, A with 4,000 and B with 9,000, so a mix of two saves
            // would be caught even if it decoded.
            Assert.Equal(read.name[0] == 'A' ? 4_000 : 9_000, read.heart);
            Assert.Equal(20_000, read.send_heart_list.Count);
            Assert.False(File.Exists(Path.Combine(dir, SaveFile.FileName + ".bad-1")));
        }
    }
}
