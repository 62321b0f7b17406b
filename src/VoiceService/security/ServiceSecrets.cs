using System.Security.Cryptography;
using System.Text;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// The shared key (16 ASCII characters) and the digest salt (9 ASCII characters). Read from the
/// deployment's files when configured; otherwise generated once in the data folder, owner-only.
/// Never logged; <see cref="ToString"/> hides the values.
/// </summary>
public sealed class ServiceSecrets
{
    public const int KeyLength = 16;
    public const int SaltLength = 9;
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public string SharedKey { get; }
    public string DigestSalt { get; }
    internal byte[] KeyBytes { get; }

    public ServiceSecrets(string sharedKey, string digestSalt)
    {
        if (!IsAsciiOfLength(sharedKey, KeyLength)) throw new ArgumentException("shared key must be 16 printable ASCII characters");
        if (!IsAsciiOfLength(digestSalt, SaltLength)) throw new ArgumentException("digest salt must be 9 printable ASCII characters");
        SharedKey = sharedKey;
        DigestSalt = digestSalt;
        KeyBytes = Encoding.UTF8.GetBytes(sharedKey);
    }

    public override string ToString() => "ServiceSecrets(hidden)";

    /// <summary>Loads the secrets for these options, generating the missing ones when no file is configured.</summary>
    public static ServiceSecrets Load(ServiceOptions options)
    {
        string key = LoadOne(options.KeyFile, Path.Combine(options.DataDir, "shared_key"), KeyLength, "key");
        string salt = LoadOne(options.SaltFile, Path.Combine(options.DataDir, "digest_salt"), SaltLength, "salt");
        return new ServiceSecrets(key, salt);
    }

    private static string LoadOne(string? configured, string generatedPath, int length, string what)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            // A deployment's own file: never replaced, and a bad one is an error rather than a silent new secret.
            string text = File.ReadAllText(configured).Trim();
            if (!IsAsciiOfLength(text, length))
                throw new InvalidDataException($"the {what} file {configured} must hold {length} printable ASCII characters");
            return text;
        }
        if (File.Exists(generatedPath))
        {
            string text = File.ReadAllText(generatedPath).Trim();
            if (IsAsciiOfLength(text, length)) { RestrictToOwner(generatedPath); return text; }
            Log.Warning("[VoiceService] generated " + what + " file is malformed; kept aside and replaced");
            File.Move(generatedPath, generatedPath + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"), true);
        }
        string value = Generate(length);
        WriteOwnerOnly(generatedPath, value);
        Log.Info("[VoiceService] generated a new " + what + " in the data folder");
        return value;
    }

    internal static string Generate(int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(chars);
    }

    private static bool IsAsciiOfLength(string? text, int length)
    {
        if (text == null || text.Length != length) return false;
        foreach (char c in text) if (c < 0x21 || c > 0x7E) return false;
        return true;
    }

    /// <summary>Writes a file readable by the owner only: created with those rights, then renamed into place.</summary>
    internal static void WriteOwnerOnly(string path, string text) => WriteOwnerOnly(path, Encoding.UTF8.GetBytes(text));

    internal static void WriteOwnerOnly(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string tmp = path + ".tmp";
        var fso = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fso.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, fso)) fs.Write(bytes);
        RestrictToOwner(tmp);
        File.Move(tmp, path, true);
    }

    internal static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        catch (Exception e) { Log.Warning("[VoiceService] cannot restrict file rights: " + e.Message); }
    }
}
