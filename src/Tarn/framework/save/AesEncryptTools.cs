using System.Security.Cryptography;

namespace TARN;

/// <summary>
/// AES with a 128-bit block, CBC chaining and PKCS#7 padding over a whole byte array in one pass. The key
/// length (16, 24 or 32 bytes) sets the key size; the IV is 16 bytes. Encrypting n bytes gives
/// 16 × (n / 16 + 1) bytes. Keys and IVs never appear in a message.
/// </summary>
public static class AesEncryptTools
{
    public static byte[] AesEncrypt(byte[] plainText, byte[] key, byte[] iv)
    {
        Check(plainText, nameof(plainText), "The data to encrypt is empty.");
        CheckKeys(key, iv);
        using var aes = Create(key, iv);
        using var encryptor = aes.CreateEncryptor(aes.Key, aes.IV);
        return encryptor.TransformFinalBlock(plainText, 0, plainText.Length);
    }

    /// <summary>
    /// Decrypts and removes the padding. Data that is not whole blocks, or whose padding is wrong after
    /// decryption (a damaged or truncated file, another key or IV), fails with a <see cref="CryptographicException"/>.
    /// </summary>
    public static byte[] AesDecrypt(byte[] cipherText, byte[] key, byte[] iv)
    {
        Check(cipherText, nameof(cipherText), "The data to decrypt is empty.");
        CheckKeys(key, iv);
        using var aes = Create(key, iv);
        using var decryptor = aes.CreateDecryptor(aes.Key, aes.IV);
        try
        {
            return decryptor.TransformFinalBlock(cipherText, 0, cipherText.Length);
        }
        catch (CryptographicException ex)
        {
            throw new CryptographicException(
                $"The data cannot be decrypted ({cipherText.Length} bytes): it is damaged or truncated, or was encrypted with another key or IV.",
                ex);
        }
    }

    /// <summary>Encrypts with a key and IV given as standard Base64 text.</summary>
    public static byte[] AesEncrypt(byte[] plainText, string aesKey, string aesIV) =>
        AesEncrypt(plainText, FromBase64(aesKey, "aesKey"), FromBase64(aesIV, "aesIV"));

    /// <summary>Decrypts with a key and IV given as standard Base64 text.</summary>
    public static byte[] AesDecrypt(byte[] cipherText, string aesKey, string aesIV) =>
        AesDecrypt(cipherText, FromBase64(aesKey, "aesKey"), FromBase64(aesIV, "aesIV"));

    private static void Check(byte[]? data, string name, string emptyMessage)
    {
        if (data == null) throw new ArgumentNullException(name);
        if (data.Length == 0) throw new ArgumentException(emptyMessage, name);
    }

    private static void CheckKeys(byte[]? key, byte[]? iv)
    {
        if (key == null) throw new ArgumentNullException("Key");
        if (key.Length == 0) throw new ArgumentException("The key is empty.", "Key");
        if (iv == null) throw new ArgumentNullException("IV");
        if (iv.Length == 0) throw new ArgumentException("The IV is empty.", "IV");
    }

    private static Aes Create(byte[] key, byte[] iv)
    {
        var aes = Aes.Create();
        try
        {
            aes.BlockSize = 128;
            aes.Key = key;
            aes.IV = iv;
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.PKCS7;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }

    private static byte[] FromBase64(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text, name);
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException ex)
        {
            // The text itself is secret: the message names the argument only.
            throw new FormatException($"{name} is not valid Base64 text.", ex);
        }
    }
}
