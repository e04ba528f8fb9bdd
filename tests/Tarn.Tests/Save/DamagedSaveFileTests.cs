/*
 * Encrypts a 30-item record, harms the ciphertext in one named way, writes it to disk and checks
 * how reading it fails. Damage makes the bad bytes, and Read takes damaged and intact files
 * through the same three steps. The step that objects depends on the harm: decryption throws
 * ArgumentException or CryptographicException, while bytes that decrypt but hold no record end in
 * SaveDataFormatException.
 */
using System.Security.Cryptography;
using TARN;
using Xunit;

namespace Tarn.Tests.Save;

/// <summary>
/// A save file that is damaged, cut short, empty or written with another key fails to read with a
/// message that says so, and reading leaves the file exactly as it was.
/// </summary>
public sealed class DamagedSaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case, so the random suffix keeps the cases apart and the
    /// directory listing in the theory sees only its own file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-damaged-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly SaveSettings _settings = SaveSettings.Load(null);

    public DamagedSaveFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The read path of the save storage: file, then decryption, then the graph.</summary>
    private object Read(string path) =>
        DatFileTools.Bytes2Object(AesEncryptTools.AesDecrypt(DatFileTools.ReadFormDat(path), _settings.AesKey, _settings.AesIV));

    private static byte[] Damage(byte[] good, string how)
    {
        var bad = (byte[])good.Clone();
        switch (how)
        {
            case "empty": return [];
            // Seven bytes off leave a length that is no multiple of the 16-byte AES block. The
            // next two cuts keep whole blocks, so there the length alone cannot give the damage
            // away.
            case "cut mid-block": return good[..(good.Length - 7)];
            case "cut by a block": return good[..(good.Length - 16)];
            case "cut to one block": return good[..16];
            // Index 3 lies in the first 16-byte block and 20 in the second. Both flips are
            // expected to survive decryption and fail in the record reader, while a flip at the
            // end of the file fails in decryption itself.
            case "first block flipped": bad[3] ^= 0x40; return bad;
            case "second block flipped": bad[20] ^= 0x01; return bad;
            case "last block flipped": bad[^2] ^= 0x10; return bad;
            case "other key":
            {
                // The good record is recovered and encrypted again under the key bytes 7 to 38, so
                // the content is whole and only the key and IV differ.
                var plain = AesEncryptTools.AesDecrypt(good, SaveSettings.Load(null).AesKey, SaveSettings.Load(null).AesIV);
                return AesEncryptTools.AesEncrypt(plain, Enumerable.Range(7, 32).Select(i => (byte)i).ToArray(), new byte[16]);
            }
            case "not a save":
            {
                var noise = new byte[4096];
                // The fixed seed gives the same noise in every run. It is encrypted with the right
                // key, so the record reader has to refuse it, not the decryption.
                new Random(1234).NextBytes(noise);
                return AesEncryptTools.AesEncrypt(noise, SaveSettings.Load(null).AesKey, SaveSettings.Load(null).AesIV);
            }
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("empty", typeof(ArgumentException), "The data to decrypt is empty")]
    [InlineData("cut mid-block", typeof(CryptographicException), "damaged or truncated")]
    [InlineData("cut by a block", typeof(CryptographicException), "damaged or truncated")]
    [InlineData("cut to one block", typeof(CryptographicException), "damaged or truncated")]
    [InlineData("first block flipped", typeof(SaveDataFormatException), "The save data cannot be read")]
    [InlineData("second block flipped", typeof(SaveDataFormatException), "The save data cannot be read")]
    [InlineData("last block flipped", typeof(CryptographicException), "damaged or truncated")]
    [InlineData("other key", typeof(CryptographicException), "another key")]
    [InlineData("not a save", typeof(SaveDataFormatException), "The save data cannot be read")]
    public void A_bad_file_fails_clearly_and_stays_byte_for_byte_unchanged(string how, Type failure, string says)
    {
        var good = AesEncryptTools.AesEncrypt(DatFileTools.Object2Bytes(SaveFixtures.WithItems(30)), _settings.AesKey, _settings.AesIV);
        var path = Path.Combine(_folder, "SAVE_DATA.dat");
        var bad = Damage(good, how);
        File.WriteAllBytes(path, bad);
        var stamp = File.GetLastWriteTimeUtc(path);

        var ex = Record.Exception(() => Read(path));

        Assert.NotNull(ex);
        Assert.IsAssignableFrom(failure, ex);
        Assert.Contains(says, ex.Message);
        // ToString also covers inner exceptions and the stack trace, so the key may not appear in
        // those either.
        Assert.DoesNotContain(_settings.AesKey, ex.ToString());
        Assert.Equal(bad, File.ReadAllBytes(path));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void The_intact_file_reads()
    {
        var record = SaveFixtures.WithItems(30);
        var path = Path.Combine(_folder, "SAVE_DATA.dat");
        File.WriteAllBytes(path, AesEncryptTools.AesEncrypt(DatFileTools.Object2Bytes(record), _settings.AesKey, _settings.AesIV));
        SaveFixtures.AssertSameGraph(record, Read(path));
    }
}
