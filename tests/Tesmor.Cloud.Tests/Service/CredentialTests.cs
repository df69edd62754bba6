/*
 * Checks how passwords and credentials are kept and how a service's address is read, without
 * starting a service. The password and digest tests compare stored text with the secret it was
 * made from, and with near misses. The DeviceCredential tests save and load in a temporary
 * directory of their own, where the nodes given decide which credential is found. The last test
 * covers the text form in which those nodes are given.
 */
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Tests.Service;

public class CredentialTests
{
    [Fact]
    public void Password_hash_is_salted_and_checks_only_the_right_password()
    {
        // A low count keeps the test quick. Verify is not told the count, so it has to take it
        // from the stored text; with the default of Iterations the check below would fail.
        string a = PasswordHasher.Hash("correct horse", iterations: 1000);
        string b = PasswordHasher.Hash("correct horse", iterations: 1000);
        Assert.NotEqual(a, b);
        Assert.DoesNotContain("correct horse", a);
        Assert.True(PasswordHasher.Verify("correct horse", a));
        // A missing last letter and an added space must both fail, so the password is neither cut
        // nor trimmed before it is compared.
        Assert.False(PasswordHasher.Verify("correct hors", a));
        Assert.False(PasswordHasher.Verify("correct horse ", b));
    }

    /// <summary>
    /// Each case breaks another part of the stored text: nothing at all, a plain password, a count
    /// of zero, a count above the int range (99999999999 against 2147483647), a part that is not
    /// base64, an empty last part and an unknown algorithm. The answer must be false, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("correct horse")]
    [InlineData("pbkdf2-sha256$0$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$99999999999$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$1000$not base64$AAAA")]
    [InlineData("pbkdf2-sha256$1000$AAAA$")]
    [InlineData("md5$1000$AAAA$AAAA")]
    public void Malformed_stored_hash_never_verifies(string stored) =>
        Assert.False(PasswordHasher.Verify("correct horse", stored));

    [Fact]
    public void New_hashes_use_a_slow_work_factor()
    {
        string h = PasswordHasher.Hash("x");
        // The count is the second part between the dollar signs, so a hash made at 1000 iterations
        // reads "pbkdf2-sha256$1000$...".
        Assert.Equal(PasswordHasher.Iterations.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Split('$')[1]);
        Assert.True(PasswordHasher.Iterations >= 600_000);
    }

    [Fact]
    public void Device_credential_digest_matches_only_its_credential()
    {
        string c = Secrets.NewCredential();
        Assert.NotEqual(c, Secrets.NewCredential());
        string digest = Secrets.Digest(c);
        Assert.DoesNotContain(c, digest);
        Assert.True(Secrets.Matches(c, digest));
        Assert.False(Secrets.Matches(c + "x", digest));
        // A stored digest that is not hex counts as no match and must not throw.
        Assert.False(Secrets.Matches(c, "zz-not-hex"));
    }

    [Fact]
    public void Stored_credential_is_owner_only_and_bound_to_its_service()
    {
        string dir = TestTemp.NewPath("cred");
        try
        {
            var service = new Uri("http://127.0.0.1:5080/");
            // With nothing saved yet, Load answers null and does not throw.
            Assert.Null(DeviceCredential.Load(dir, service));
            DeviceCredential.Save(dir, service, "d1.secret");
            Assert.Equal("d1.secret", DeviceCredential.Load(dir, service));
            Assert.Null(DeviceCredential.Load(dir, new Uri("http://10.0.0.9:5080/")));
            // Given later with another node of the same service, the device keeps its credential and remembers the
            // other node with it, so that node alone finds it too; a service of other nodes does not.
            var other = new Uri("http://127.0.0.1:5081/");
            // One known node among those given is enough: only service was saved, yet the list
            // that starts with other finds the credential.
            Assert.Equal("d1.secret", DeviceCredential.Load(dir, [other, service]));
            // Loading with both nodes did not need other to be stored. This save adds it, and the
            // next line depends on that.
            DeviceCredential.Save(dir, [other, service], "d1.secret");
            Assert.Equal("d1.secret", DeviceCredential.Load(dir, other));
            Assert.Null(DeviceCredential.Load(dir, [new Uri("http://10.0.0.9:5080/"), new Uri("http://10.0.0.9:5081/")]));
            // GetUnixFileMode is not supported on Windows, so the mode is checked elsewhere only.
            // It must be exactly read and write for the owner, with no group or other bits.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, DeviceCredential.FileName)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_credential_for_another_service_is_kept_beside_the_new_one()
    {
        // The same service reached under another name (localhost against 127.0.0.1) registers the device anew; the
        // first credential must stay, or that service refuses the app's device id for good.
        string dir = TestTemp.NewPath("cred");
        try
        {
            var a = new Uri("http://127.0.0.1:5080/");
            var b = new Uri("http://localhost:5080/");
            DeviceCredential.Save(dir, a, "a.secret");
            // Saving returns the credential now held for that service, here the new one and not
            // the one already kept for a.
            Assert.Equal("b.secret", DeviceCredential.Save(dir, b, "b.secret"));
            Assert.Equal("a.secret", DeviceCredential.Load(dir, a));
            Assert.Equal("b.secret", DeviceCredential.Load(dir, b));
            // Going back and forth keeps one copy of each.
            for (int i = 0; i < 3; i++)
            {
                // Each round saves what was just loaded, so the service saved last changes six
                // times. A save that set the other credential aside anew each time would leave
                // more files behind.
                Assert.Equal("a.secret", DeviceCredential.Save(dir, a, DeviceCredential.Load(dir, a)!));
                Assert.Equal("b.secret", DeviceCredential.Save(dir, b, DeviceCredential.Load(dir, b)!));
            }
            Assert.Equal("a.secret", DeviceCredential.Load(dir, a));
            // Two services, two files, whatever the number of saves.
            Assert.Equal(2, Directory.GetFiles(dir).Length);
            Assert.Null(DeviceCredential.Load(dir, new Uri("http://10.0.0.9:5080/")));
            if (!OperatingSystem.IsWindows())
                foreach (var f in Directory.GetFiles(dir))
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://a:1, https://b:2/x ,http://a:1", "http://a:1/ https://b:2/")]
    [InlineData("http://a:1,,", "http://a:1/")]
    [InlineData("http://a:1,ftp://b:2", null)]
    [InlineData("a:1", null)]
    [InlineData(" , ", null)]
    public void A_service_is_given_as_one_node_or_several_separated_by_commas(string given, string? nodes)
    {
        var (parsed, error) = ServiceNodes.Parse(given);
        Assert.Equal(nodes, parsed is null ? null : string.Join(' ', new ServiceNodes(parsed).All));
        // An error is given exactly when no nodes are, so a caller can test either one.
        Assert.Equal(nodes is null, error is not null);
    }
}
