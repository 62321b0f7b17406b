/*
 * Exercises CryptoHelper, which turns text into a sealed payload and back: the text is compressed
 * as a zlib stream, then encrypted with AES-GCM. A payload is a 12-byte nonce, the ciphertext and
 * a 16-byte tag, so 28 bytes is the smallest that can be opened. The tests check this layout
 * against the platform's own decoders, then use the private Seal and RawDeflate helpers to put
 * chosen bytes under a valid tag and so reach the inflate step directly. Failures show up as an
 * empty result plus a log line, so many tests open a LogScope just before the call they judge.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using VoiceClient.Network;

namespace VoiceClient.Tests.Network;

[Collection("Engine")]
public class CryptoHelperTests
{
    /// <summary>
    /// Sixteen ASCII characters become sixteen bytes, which is the AES-128 key size.
    /// </summary>
    private const string Key = "0123456789abcdef";

    /// <summary>
    /// The cases differ in how they stress the pipeline: no input at all, plain ASCII, characters
    /// of three and four UTF-8 bytes, and a long run that compresses to far less than its length.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "{\"a\":1}",
        "{\"nickname\":\"云朵\",\"prompt\":\"你好，世界 😀\"}",
        new string('x', 100_000),
    };

    [Theory, MemberData(nameof(Texts))]
    public void SealedPayloadHasTheStandardLayoutAndOpensAgain(string text)
    {
        byte[] sealedBytes = CryptoHelper.EncryptAndCompress(text, Key);

        // Open it with the platform's AES-GCM and zlib decoder (which checks the Adler-32 trailer).
        int n = sealedBytes.Length - 28;
        // GCM ciphertext is as long as its plaintext, so the compressed stream needs exactly the
        // payload length minus 12 for the nonce and 16 for the tag.
        byte[] compressed = new byte[n];
        // Decrypt throws when the tag does not verify, so getting past this step already proves
        // where nonce, ciphertext and tag lie.
        using (var aes = new AesGcm(Encoding.ASCII.GetBytes(Key), 16))
            aes.Decrypt(sealedBytes.AsSpan(0, 12), sealedBytes.AsSpan(12, n), sealedBytes.AsSpan(12 + n, 16), compressed);
        Assert.Equal(0x78, compressed[0]);
        Assert.Equal(0x9C, compressed[1]);
        using var zlib = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
        using var reader = new StreamReader(zlib, Encoding.UTF8);
        Assert.Equal(text, reader.ReadToEnd());

        Assert.Equal(text, CryptoHelper.DecryptAndDecompress(sealedBytes, Key));
    }

    [Fact]
    public void SealingTwiceUsesFreshNonces()
    {
        var a = CryptoHelper.EncryptAndCompress("{\"x\":1}", Key);
        var b = CryptoHelper.EncryptAndCompress("{\"x\":1}", Key);
        // Only the nonces are compared, because repeating a nonce under the same key breaks the
        // guarantees of GCM.
        Assert.NotEqual(a.AsSpan(0, 12).ToArray(), b.AsSpan(0, 12).ToArray());
        Assert.Equal("{\"x\":1}", CryptoHelper.DecryptAndDecompress(a, Key));
        Assert.Equal("{\"x\":1}", CryptoHelper.DecryptAndDecompress(b, Key));
    }

    [Fact]
    public void DefaultOverloadsUseTheConfiguredKey()
    {
        // Current is static state, so the finally block must put it back even when an assertion
        // fails; otherwise later tests would run with this test's key.
        var saved = ServiceEndpoints.Current;
        try
        {
            ServiceEndpoints.Current = new ServiceEndpoints { SharedKey = Key };
            var sealedBytes = CryptoHelper.EncryptAndCompress("{}");
            // Opening with the explicit key shows which key the default overload sealed with; a
            // round trip through the default overloads alone would pass with any usable key.
            Assert.Equal("{}", CryptoHelper.DecryptAndDecompress(sealedBytes, Key));
            Assert.Equal("{}", CryptoHelper.DecryptAndDecompress(sealedBytes));
        }
        finally { ServiceEndpoints.Current = saved; }
    }

    /// <summary>
    /// These keys are 0, 5 and 17 bytes long, while AES accepts only 16, 24 or 32. The caller then
    /// gets the uncompressed UTF-8 bytes, and the error line is the only sign that nothing was
    /// encrypted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("0123456789abcdef0")]
    public void SealingWithoutAUsableKeyFallsBackToPlainText(string badKey)
    {
        using var log = new LogScope();
        var result = CryptoHelper.EncryptAndCompress("{\"a\":1}", badKey);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"a\":1}"), result);
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("[CryptoHelper] EncryptAndCompress Error: ", error);
        Assert.EndsWith(". Falling back to plaintext.", error);
        // Every string contains the empty string, so this check that the key stays out of the log
        // can only run for the other cases.
        if (badKey.Length > 0) Assert.DoesNotContain(badKey, error, StringComparison.Ordinal);
    }

    [Fact]
    public void PayloadsShorterThan28BytesOpenToEmptyWithoutLogging()
    {
        using var log = new LogScope();
        Assert.Equal("", CryptoHelper.DecryptAndDecompress(null, Key));
        // Lengths 0 to 27 cannot hold both nonce and tag, so they count as "nothing there" and
        // leave no log line, unlike a payload that fails to decrypt.
        for (int len = 0; len < 28; len++) Assert.Equal("", CryptoHelper.DecryptAndDecompress(new byte[len], Key));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void EmptyCiphertextWithValidTagOpensToEmpty()
    {
        using var log = new LogScope();
        // Here the ciphertext itself is empty, without even a zlib header. That differs from
        // sealing an empty text, whose compressed form still has 8 bytes and gives a payload of
        // 36.
        byte[] payload = Seal(Array.Empty<byte>());
        Assert.Equal(28, payload.Length);
        Assert.Equal("", CryptoHelper.DecryptAndDecompress(payload, Key));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AnyFlippedBitFailsTheTag()
    {
        byte[] good = CryptoHelper.EncryptAndCompress("{\"k\":\"v\"}", Key);
        using var log = new LogScope();
        // A step of 3 touches every byte, since each holds 8 bits, and shifts through the
        // positions: bits 0, 3 and 6 of the first byte, 1, 4 and 7 of the second, 2 and 5 of the
        // third. Nonce, ciphertext and tag are thus all covered.
        for (int bit = 0; bit < good.Length * 8; bit += 3)
        {
            byte[] bad = (byte[])good.Clone();
            bad[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.Equal("", CryptoHelper.DecryptAndDecompress(bad, Key));
        }
        Assert.NotEmpty(log.Errors);
        Assert.All(log.Errors, e => Assert.StartsWith("[CryptoHelper] DecryptAndDecompress Error: ", e));
    }

    [Fact]
    public void AWrongKeyDoesNotOpen()
    {
        byte[] sealedBytes = CryptoHelper.EncryptAndCompress("{}", Key);
        using var log = new LogScope();
        // This key has a valid length, so the failure comes from the tag check and not from the
        // key being refused.
        Assert.Equal("", CryptoHelper.DecryptAndDecompress(sealedBytes, "fedcba9876543210"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void RawDeflateWithoutHeaderAndAWrongTrailerStillOpen()
    {
        byte[] text = Encoding.UTF8.GetBytes("{\"raw\":true}");
        byte[] raw = RawDeflate(text);
        // Guards the test's own premise: a raw stream that happened to begin with 0x78 would look
        // as if it had a zlib header.
        Assert.NotEqual(0x78, raw[0]);
        Assert.Equal("{\"raw\":true}", CryptoHelper.DecryptAndDecompress(Seal(raw), Key));

        byte[] zlib = CryptoHelper.CompressZlib(text);
        // The last four bytes are the Adler-32 trailer. Damaging two of them leaves the deflate
        // data intact, so a successful open shows that the trailer is not enforced on reading.
        zlib[^1] ^= 0xFF;
        zlib[^3] ^= 0xFF;
        Assert.Equal("{\"raw\":true}", CryptoHelper.DecryptAndDecompress(Seal(zlib), Key));
    }

    [Fact]
    public void OpensStreamsFromOtherZlibEncoders()
    {
        // A level-9 stream has header 0x78 0xDA; only the first byte decides.
        byte[] text = Encoding.UTF8.GetBytes("{\"level\":9,\"text\":\"" + new string('z', 500) + "\"}");
        using var buffer = new MemoryStream();
        // The encoder writes its last block and trailer on dispose, so it has to be closed before
        // the buffer is read; leaveOpen keeps the buffer usable afterwards.
        using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(text);
        Assert.Equal(0x78, buffer.ToArray()[0]);
        Assert.Equal(Encoding.UTF8.GetString(text), CryptoHelper.DecryptAndDecompress(Seal(buffer.ToArray()), Key));
    }

    [Fact]
    public void CorruptDeflateInsideAValidTagIsAnError()
    {
        using var log = new LogScope();
        // After the two header bytes, 0xFF sets the low three bits to "final block" and block type
        // 3, which deflate reserves, so inflating fails although the tag is valid.
        Assert.Equal("", CryptoHelper.DecryptAndDecompress(Seal(new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF }), Key));
        Assert.StartsWith("[CryptoHelper] DecryptAndDecompress Error: ", Assert.Single(log.Errors));
    }

    [Fact]
    public void RandomAndTruncatedInputNeverThrows()
    {
        // The fixed seed makes a failing input reproducible.
        var random = new Random(1234);
        byte[] good = CryptoHelper.EncryptAndCompress("{\"a\":\"" + new string('b', 300) + "\"}", Key);
        using var log = new LogScope();
        // The length stays below the full payload, so each prefix is incomplete and has to open to
        // empty.
        for (int len = 0; len < good.Length; len += 7)
            Assert.Equal("", CryptoHelper.DecryptAndDecompress(good.AsSpan(0, len).ToArray(), Key));
        for (int i = 0; i < 300; i++)
        {
            byte[] junk = new byte[random.Next(0, 2000)];
            random.NextBytes(junk);
            // About half of the non-empty buffers get the zlib marker byte, so inputs both with
            // and without a header are tried.
            if (junk.Length > 0 && random.Next(2) == 0) junk[0] = 0x78;
            Assert.Equal("", CryptoHelper.DecryptAndDecompress(junk, Key));
            // The result is discarded because random bytes may happen to inflate to something;
            // only the absence of an exception counts.
            _ = CryptoHelper.DecompressZlib(junk);
            // Well-authenticated junk exercises the inflater itself.
            _ = CryptoHelper.DecryptAndDecompress(Seal(junk), Key);
        }
    }

    [Fact]
    public void DecompressZlibHandlesShortCorruptAndOversizedInput()
    {
        Assert.Empty(CryptoHelper.DecompressZlib(null));
        Assert.Empty(CryptoHelper.DecompressZlib(new byte[] { 0x78 }));
        Assert.Equal("hi"u8.ToArray(), CryptoHelper.DecompressZlib(CryptoHelper.CompressZlib("hi"u8.ToArray())));

        using var log = new LogScope();
        Assert.Empty(CryptoHelper.DecompressZlib(new byte[] { 0x78, 0x9C, 0xFF, 0xFF }));
        // One byte over the limit is enough to be refused. Zeros compress so well that the input
        // stays under 100,000 bytes, so a check on input size alone would not catch it.
        byte[] bomb = CryptoHelper.CompressZlib(new byte[CryptoHelper.MaxInflatedBytes + 1]);
        Assert.True(bomb.Length < 100_000);
        Assert.Empty(CryptoHelper.DecompressZlib(bomb));
        // One error for the corrupt stream and one for the oversized one.
        Assert.Equal(2, log.Errors.Count);
    }

    /// <summary>
    /// For "a" (97) the low sum is 1 + 97 = 98 and the high sum is 0 + 98 = 98, so both halves are
    /// 0x0062. Empty input leaves the starting values 1 and 0.
    /// </summary>
    [Theory]
    [InlineData("", 1u)]
    [InlineData("a", 0x00620062u)]
    [InlineData("abc", 0x024D0127u)]
    [InlineData("Wikipedia", 0x11E60398u)]
    public void Adler32MatchesKnownValues(string text, uint expected) =>
        Assert.Equal(expected, CryptoHelper.ComputeAdler32(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Adler32OfLongInputMatchesTheDefinition()
    {
        var data = new byte[200_000];
        new Random(7).NextBytes(data);
        // A long run of the largest byte value makes the sums grow as fast as they can, which
        // would expose an implementation that reduces them too late and overflows.
        Array.Fill(data, (byte)0xFF, 0, 60_000);
        uint s1 = 1, s2 = 0;
        // Reducing after each byte is slow but cannot overflow, which makes it a reliable
        // reference for the method under test.
        foreach (byte b in data) { s1 = (s1 + b) % 65521; s2 = (s2 + s1) % 65521; }
        Assert.Equal(s2 * 65536 + s1, CryptoHelper.ComputeAdler32(data));
    }

    [Fact]
    public void CompressZlibWritesHeaderAndBigEndianTrailer()
    {
        byte[] data = Encoding.UTF8.GetBytes("Wikipedia");
        byte[] z = CryptoHelper.CompressZlib(data);
        Assert.Equal(new byte[] { 0x78, 0x9C }, z[..2]);
        Assert.Equal(new byte[] { 0x11, 0xE6, 0x03, 0x98 }, z[^4..]);
        // For empty input the deflate part is 03 00, a final block holding only its end marker,
        // followed by the Adler-32 start value 1 in big-endian order.
        Assert.Equal(new byte[] { 0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 }, CryptoHelper.CompressZlib([]));
    }

    /// <summary>
    /// Encrypts the bytes as given, without compressing them, in the nonce, ciphertext, tag order
    /// that CryptoHelper expects. This lets a test place malformed or unusual streams behind a tag
    /// that verifies.
    /// </summary>
    private static byte[] Seal(byte[] plaintext)
    {
        byte[] result = new byte[28 + plaintext.Length];
        RandomNumberGenerator.Fill(result.AsSpan(0, 12));
        using var aes = new AesGcm(Encoding.ASCII.GetBytes(Key), 16);
        aes.Encrypt(result.AsSpan(0, 12), plaintext, result.AsSpan(12, plaintext.Length), result.AsSpan(12 + plaintext.Length, 16));
        return result;
    }

    /// <summary>
    /// DeflateStream writes neither zlib header nor trailer. It must be disposed before ToArray, or
    /// the final block would be missing.
    /// </summary>
    private static byte[] RawDeflate(byte[] data)
    {
        using var buffer = new MemoryStream();
        using (var d = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true)) d.Write(data);
        return buffer.ToArray();
    }
}
