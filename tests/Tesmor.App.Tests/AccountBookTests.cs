/*
 * Tests how LocalAccountBook treats lines it cannot read or that have an older form. Each test
 * writes a one-line file before opening the book, creates an account so the file is saved again,
 * then checks what survived.
 */
using Tesmor.Cloud;
using Tesmor.Game.Foundation.Account;

namespace Tesmor.App.Tests;

public class AccountBookTests
{
    /// <summary>
    /// The cases break different parts of a line: no tab-separated fields, a third field that is
    /// not a number, a hash that is not Base64 (@@@@), and a leading x instead of a.
    /// </summary>
    [Theory]
    [InlineData("not a line at all")]
    [InlineData("a\tname\tnot-a-number\tpbkdf2-sha256$1000$AAAA$AAAA")]
    [InlineData("a\tname\t12\tpbkdf2-sha256$1000$AAAA$@@@@")]
    [InlineData("x\tname\t12\tpbkdf2-sha256$1000$AAAA$AAAA")]
    public async Task An_unreadable_line_is_logged_and_survives_the_next_save(string bad)
    {
        var run = new AppRun(AppRun.NewDataDir(), new DateTime(2026, 1, 1));
        try
        {
            Directory.CreateDirectory(run.DataDir);
            var file = Path.Combine(run.DataDir, LocalAccountBook.FileName);
            File.WriteAllLines(file, [bad]);
            var book = new LocalAccountBook(run.DataDir, 1000, run.Engine.Log);

            // Forces the save; without it the bad line would still be there simply because nothing
            // had rewritten the file.
            await book.CreateAccountAsync("player1", "secret");

            Assert.Contains(bad, File.ReadAllLines(file));
            Assert.Equal(AccountCheck.Ok, await book.CheckAccountAsync("player1", "secret"));
            Assert.Single(run.Log, l => l.Contains("accounts.data has 1 unreadable line"));
        }
        finally { Directory.Delete(run.DataDir, recursive: true); }
    }

    [Fact]
    public async Task An_older_entry_still_signs_in_after_the_book_is_rewritten()
    {
        var dir = AppRun.NewDataDir();
        Directory.CreateDirectory(dir);
        try
        {
            // The older form keeps salt, hash and work factor in fields of their own.
            var parts = PasswordHasher.Hash("pass", 1000).Split('$');
            // Splitting at $ puts the salt in parts[2] and the hash in parts[3]; the last field
            // must repeat the 1000 given to Hash, or the right password would not match.
            File.WriteAllLines(Path.Combine(dir, LocalAccountBook.FileName), [$"a\tolder\t123\t{parts[2]}\t{parts[3]}\t1000"]);
            var book = new LocalAccountBook(dir, 1000);

            Assert.Equal(AccountCheck.Ok, await book.CheckAccountAsync("older", "pass"));
            Assert.Equal(AccountCheck.WrongPassword, await book.CheckAccountAsync("older", "pas"));
            await book.CreateAccountAsync("newer", "other");

            Assert.Equal(AccountCheck.Ok, await book.CheckAccountAsync("older", "pass"));
            Assert.Equal(AccountCheck.Ok, await book.CheckAccountAsync("newer", "other"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
