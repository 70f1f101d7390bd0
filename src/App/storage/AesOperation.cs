using System.Security.Cryptography;
using System.Text;

namespace SymmetricKeyEncryption
{
    /// <summary>The save-file cipher (AES-CBC, PKCS#7, zero IV, Base64 text) and two hash texts.</summary>
    public static class AesOperation
    {
        // A fixed IV makes equal records give equal files; existing files depend on it.
        private static readonly byte[] ZeroIv = new byte[16];

        /// <summary>UTF-8 of the text, encrypted with the key's UTF-8 bytes, as standard Base64.</summary>
        public static string EncryptString(string key, string plainText)
        {
            ArgumentNullException.ThrowIfNull(plainText);
            using var aes = CreateAes(key);
            var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), ZeroIv, PaddingMode.PKCS7);
            return Convert.ToBase64String(cipher);
        }

        /// <summary>The reverse of <see cref="EncryptString"/>; throws FormatException for bad Base64, CryptographicException for a wrong key or padding.</summary>
        public static string DecryptString(string key, string cipherText)
        {
            ArgumentNullException.ThrowIfNull(cipherText);
            var cipher = Convert.FromBase64String(cipherText);
            using var aes = CreateAes(key);
            var plain = aes.DecryptCbc(cipher, ZeroIv, PaddingMode.PKCS7);
            var text = Encoding.UTF8.GetString(plain);
            return text.Length > 0 && text[0] == '\uFEFF' ? text.Substring(1) : text;
        }

        /// <summary>SHA-256 of the UTF-8 bytes, 64 upper-case hexadecimal digits.</summary>
        public static string GetHashString(string inputString)
        {
            ArgumentNullException.ThrowIfNull(inputString);
            return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(inputString)));
        }

        /// <summary>MD5 of the ASCII bytes (each character above 127 counts as '?'), 32 upper-case hexadecimal digits.</summary>
        public static string CreateMD5(string input)
        {
            ArgumentNullException.ThrowIfNull(input);
            var bytes = new byte[input.Length];
            for (int i = 0; i < input.Length; i++)
                bytes[i] = input[i] <= 127 ? (byte)input[i] : (byte)'?';
#pragma warning disable CA5351 // a file-name hash, not a security measure
            return Convert.ToHexString(MD5.HashData(bytes));
#pragma warning restore CA5351
        }

        private static Aes CreateAes(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            var keyBytes = Encoding.UTF8.GetBytes(key);
            // The message never carries the key itself.
            if (keyBytes.Length is not (16 or 24 or 32))
                throw new ArgumentException($"The key must encode to 16, 24 or 32 UTF-8 bytes, not {keyBytes.Length}.", nameof(key));
            var aes = Aes.Create();
            aes.Key = keyBytes;
            return aes;
        }
    }
}
