/*
 * Checks where ServiceSecrets.Load gets the shared key and the digest salt: from files it creates
 * in the data directory, or from the files the options name. A malformed configured key must stop
 * the load. Every test works in its own data directory and deletes it in a finally block.
 */
using VoiceService;

namespace VoiceService.Tests;

public class SecretsTests
{
    [Fact]
    public void GeneratedOnceOwnerOnlyAndKeptAcrossStarts()
    {
        string dir = RunningService.NewDataDir();
        try
        {
            var first = ServiceSecrets.Load(new ServiceOptions { DataDir = dir });
            // Plays the part of a restart: the second load must read back what the first one
            // wrote, as freshly generated values would differ.
            var second = ServiceSecrets.Load(new ServiceOptions { DataDir = dir });
            Assert.Equal(16, first.SharedKey.Length);
            Assert.Equal(9, first.DigestSalt.Length);
            Assert.Equal(first.SharedKey, second.SharedKey);
            Assert.Equal(first.DigestSalt, second.DigestSalt);
            Assert.DoesNotContain(first.SharedKey, first.ToString());
            if (!OperatingSystem.IsWindows())
                foreach (var f in new[] { "shared_key", "digest_salt" })
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, f)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ConfiguredFilesAreUsedAndNothingIsGenerated()
    {
        string dir = RunningService.NewDataDir();
        try
        {
            // With the line break the file holds 17 characters; the break must be dropped to leave
            // the 16 of the key.
            File.WriteAllText(Path.Combine(dir, "k"), "0123456789abcdef\n");
            File.WriteAllText(Path.Combine(dir, "s"), "saltsalt9");
            var s = ServiceSecrets.Load(new ServiceOptions { DataDir = dir, KeyFile = Path.Combine(dir, "k"), SaltFile = Path.Combine(dir, "s") });
            Assert.Equal("0123456789abcdef", s.SharedKey);
            Assert.Equal("saltsalt9", s.DigestSalt);
            Assert.False(File.Exists(Path.Combine(dir, "shared_key")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Five characters, then seventeen, then sixteen of which the last is not ASCII and takes two
    /// bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdef0")]
    [InlineData("0123456789abcde\u00e9")]
    public void BadConfiguredKeyIsAnErrorNotASilentNewKey(string content)
    {
        string dir = RunningService.NewDataDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, "k"), content);
            Assert.Throws<InvalidDataException>(() => ServiceSecrets.Load(new ServiceOptions { DataDir = dir, KeyFile = Path.Combine(dir, "k") }));
        }
        finally { Directory.Delete(dir, true); }
    }
}
