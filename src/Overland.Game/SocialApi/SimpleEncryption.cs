using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vorn.SocialApi;

/// <summary>
/// Deterministic text cipher of the social client's stored values: AES-256 in ECB mode with
/// PKCS#7 padding; texts are UTF-8, cipher bytes travel as standard Base64. The 32-character key
/// comes from the environment variable <see cref="KeyVariable"/> or else the settings file
/// "Settings/Encryption"; it must stay the same for stored values to remain readable.
/// </summary>
public static class SimpleEncryption
{
    public const string KeyVariable = "OVERLAND_ENCRYPTION_KEY";
    public const string SettingsPath = "Settings/Encryption";
    const int KeyLength = 32;
    const int BlockSize = 16;

    static byte[]? key;

    public static string EncryptString(string text)
    {
        using var aes = NewCipher();
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));
    }

    public static string DecryptString(string text)
    {
        using var aes = NewCipher();
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(text), PaddingMode.PKCS7));
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Deciphers a text that may have been changed outside the game: false when it is not Base64,
    /// not whole cipher blocks, not padded as enciphering pads, or not UTF-8 once deciphered.
    /// </summary>
    public static bool TryDecryptString(string text, out string plain)
    {
        plain = "";
        var cipher = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, cipher, out int length) || length == 0 || length % BlockSize != 0) return false;
        byte[] bytes;
        using (var aes = NewCipher())
        {
            try { bytes = aes.DecryptEcb(cipher.AsSpan(0, length), PaddingMode.PKCS7); }
            catch (CryptographicException) { return false; }
        }
        try { plain = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return false; }
        return true;
    }

    /// <summary>An int enciphered by <see cref="EncryptInt"/>; false for any other text.</summary>
    public static bool TryDecryptInt(string text, out int value)
    {
        value = 0;
        Span<byte> b = stackalloc byte[8];
        if (!TryDecryptString(text, out var inner) || !Convert.TryFromBase64String(inner, b, out int n) || n != 4) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(b);
        return true;
    }

    /// <summary>A float enciphered by <see cref="EncryptFloat"/>; false for any other text.</summary>
    public static bool TryDecryptFloat(string text, out float value)
    {
        value = 0f;
        Span<byte> b = stackalloc byte[8];
        if (!TryDecryptString(text, out var inner) || !Convert.TryFromBase64String(inner, b, out int n) || n != 4) return false;
        value = BinaryPrimitives.ReadSingleLittleEndian(b);
        return true;
    }

    /// <summary>The four little-endian bytes of the value in Base64, enciphered.</summary>
    public static string EncryptInt(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        return EncryptString(Convert.ToBase64String(b));
    }

    public static int DecryptInt(string text) => BinaryPrimitives.ReadInt32LittleEndian(Convert.FromBase64String(DecryptString(text)));

    public static string EncryptFloat(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        return EncryptString(Convert.ToBase64String(b));
    }

    public static float DecryptFloat(string text) => BinaryPrimitives.ReadSingleLittleEndian(Convert.FromBase64String(DecryptString(text)));

    static Aes NewCipher()
    {
        var aes = Aes.Create();
        aes.Key = Key;
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    static byte[] Key => key ??= LoadKey();

    /// <summary>Forgets the key so that the next call reads the configuration again.</summary>
    internal static void ReloadKey() => key = null;

    static byte[] LoadKey()
    {
        var fromEnv = Environment.GetEnvironmentVariable(KeyVariable);
        if (!string.IsNullOrEmpty(fromEnv))
        {
            if (IsValidKey(fromEnv)) return Encoding.ASCII.GetBytes(fromEnv);
            Log.Error("SimpleEncryption: " + KeyVariable + " is not " + KeyLength + " printable ASCII characters; using " + SettingsPath);
        }
        var asset = Resources.Load<TextAsset>(SettingsPath) ?? throw new InvalidOperationException("SimpleEncryption: the key setting " + SettingsPath + " is missing");
        string? text = null;
        try
        {
            using var doc = JsonDocument.Parse(asset.Text);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String)
                text = k.GetString();
        }
        catch (JsonException) { }
        catch (InvalidOperationException) { } // half a surrogate pair in the text
        if (text == null || !IsValidKey(text))
            throw new InvalidOperationException("SimpleEncryption: " + SettingsPath + " holds no key of " + KeyLength + " printable ASCII characters");
        return Encoding.ASCII.GetBytes(text);
    }

    static bool IsValidKey(string k)
    {
        if (k.Length != KeyLength) return false;
        foreach (char c in k) if (c < 0x20 || c > 0x7E) return false;
        return true;
    }
}
