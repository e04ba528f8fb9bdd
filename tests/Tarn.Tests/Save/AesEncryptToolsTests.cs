/*
 * Checks the AES helpers used for save data: CBC mode with PKCS7 padding, offered with keys and
 * IVs as byte arrays or as Base64 text. Fixed keys and a fixed IV make the results repeatable, and
 * .NET's own Aes serves as an independent reference. Some tests go on through DatFileTools,
 * because a wrong IV is noticed only when the decrypted bytes are read as a save.
 */
using System.Security.Cryptography;
using TARN;
using Xunit;

namespace Tarn.Tests.Save;

public class AesEncryptToolsTests
{
    /// <summary>
    /// Key holds 1 to 32 and OtherKey 2 to 33, so they differ at every position. IV holds 100 to
    /// 115, one AES block.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private static readonly byte[] OtherKey = Enumerable.Range(2, 32).Select(i => (byte)i).ToArray();
    private static readonly byte[] IV = Enumerable.Range(100, 16).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The encrypted size is (length / 16 + 1) * 16 with whole-number division. 16 bytes give 32,
    /// because a full block of padding is added, and 1000 give 63 * 16 = 1008.
    /// </summary>
    [Theory]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(1000, 1008)]
    public void Padding_always_adds_one_to_sixteen_bytes_and_decrypting_restores(int length, int encrypted)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 31)).ToArray();
        var cipher = AesEncryptTools.AesEncrypt(plain, Key, IV);
        Assert.Equal(encrypted, cipher.Length);
        Assert.Equal(plain, AesEncryptTools.AesDecrypt(cipher, Key, IV));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void The_key_length_sets_the_key_size(int keyLength)
    {
        // Takes the first 16, 24 or 32 bytes, which select AES-128, AES-192 or AES-256.
        var key = Key[..keyLength];
        var cipher = AesEncryptTools.AesEncrypt([1, 2, 3], key, IV);
        Assert.Equal([1, 2, 3], AesEncryptTools.AesDecrypt(cipher, key, IV));
    }

    [Theory]
    [InlineData(20, 16)]
    [InlineData(32, 8)]
    public void Keys_and_IVs_of_other_sizes_fail_in_the_cipher(int keyLength, int ivLength)
    {
        // Neither array is empty, so the argument checks let them through and the cipher itself
        // rejects the size.
        Assert.ThrowsAny<CryptographicException>(() =>
            AesEncryptTools.AesEncrypt([1], new byte[keyLength], new byte[ivLength]));
    }

    [Fact]
    public void The_same_key_and_IV_give_the_same_ciphertext_that_the_standard_cipher_gives()
    {
        using var aes = Aes.Create();
        aes.Key = Key;
        // Equal output also shows that the helper adds nothing around the ciphertext, such as the
        // IV; a caller has to keep the IV to decrypt.
        var expected = aes.EncryptCbc("save data"u8, IV, PaddingMode.PKCS7);
        Assert.Equal(expected, AesEncryptTools.AesEncrypt("save data"u8.ToArray(), Key, IV));
    }

    [Fact]
    public void A_wrong_key_or_IV_does_not_give_back_the_save()
    {
        // Uses a real serialized save, so that wrongly decrypted bytes can be recognized by the
        // reader.
        var plain = DatFileTools.Object2Bytes(SaveFixtures.Build("SaveDataV101.bin"), SaveSettings.DefaultLibraryName);
        var cipher = AesEncryptTools.AesEncrypt(plain, Key, IV);
        // Another key breaks the padding check (or, rarely, yields bytes that are not a save graph).
        var wrongKey = Record.Exception(() => DatFileTools.Bytes2Object(AesEncryptTools.AesDecrypt(cipher, OtherKey, IV)));
        Assert.True(wrongKey is CryptographicException or SaveDataFormatException, wrongKey?.ToString());
        // Another IV garbles the first block only: the padding is fine, the stream's header is not.
        var wrongIV = new byte[16];
        // In CBC the IV is mixed into the first block alone. Later blocks and the padding decrypt
        // correctly, so no CryptographicException comes and the format check has to catch it.
        var ex = Assert.Throws<SaveDataFormatException>(() =>
            DatFileTools.Bytes2Object(AesEncryptTools.AesDecrypt(cipher, Key, wrongIV)));
        Assert.StartsWith("The save data cannot be read", ex.Message);
    }

    /// <summary>
    /// The "all" row settles the order: with all three empty, the data is the one named.
    /// </summary>
    [Theory]
    [InlineData("data", "plainText")]
    [InlineData("key", "Key")]
    [InlineData("iv", "IV")]
    [InlineData("all", "plainText")]
    public void Arguments_are_checked_data_first_then_key_then_IV(string empty, string named)
    {
        // Empty data is refused, although padding could encrypt it, so a zero-length save has no
        // encrypted form.
        byte[] data = empty is "data" or "all" ? [] : [1];
        byte[] key = empty is "key" or "all" ? [] : Key;
        byte[] iv = empty is "iv" or "all" ? [] : IV;
        var ex = Assert.ThrowsAny<ArgumentException>(() => AesEncryptTools.AesEncrypt(data, key, iv));
        Assert.Equal(named, ex.ParamName);
        var dex = Assert.ThrowsAny<ArgumentException>(() => AesEncryptTools.AesDecrypt(data, key, iv));
        // Decryption checks in the same order but calls its data argument cipherText.
        Assert.Equal(named == "plainText" ? "cipherText" : named, dex.ParamName);
        // A null key is reported under the same name as an empty one; ThrowsAny also accepts
        // ArgumentNullException.
        Assert.Equal("Key", Assert.ThrowsAny<ArgumentException>(() => AesEncryptTools.AesEncrypt([1], null!, IV)).ParamName);
    }

    [Fact]
    public void Base64_forms_decode_first_and_never_quote_the_text()
    {
        var keyText = Convert.ToBase64String(Key);
        var ivText = Convert.ToBase64String(IV);
        var cipher = AesEncryptTools.AesEncrypt([9, 8, 7], keyText, ivText);
        // The text form must be a plain decoding step in front of the byte form, with identical
        // output.
        Assert.Equal(AesEncryptTools.AesEncrypt([9, 8, 7], Key, IV), cipher);
        Assert.Equal([9, 8, 7], AesEncryptTools.AesDecrypt(cipher, keyText, ivText));

        const string secretButBroken = "not*base64*secret-key-text";
        // The asterisks are outside the Base64 alphabet, so decoding throws. The message must not
        // repeat the text, since it could be a key that ends up in a log.
        var ex = Assert.Throws<FormatException>(() => AesEncryptTools.AesDecrypt(cipher, secretButBroken, ivText));
        Assert.DoesNotContain("secret", ex.Message);
        // The Base64 step fails before any cipher work, also for empty data.
        Assert.Throws<FormatException>(() => AesEncryptTools.AesDecrypt([], keyText, "%%"));
    }
}
