using System.Text;

namespace Orv.Scripts.Network
{
    /// <summary>What a download must hold to replace the stored file.</summary>
    public enum ExpectedBody
    {
        /// <summary>Whatever the server sends.</summary>
        Any,
        /// <summary>A file, so not a text or web page.</summary>
        File,
        /// <summary>PNG or JPEG.</summary>
        Picture,
        /// <summary>Binary glTF.</summary>
        BinaryModel,
        /// <summary>glTF text: a JSON object.</summary>
        TextModel,
        /// <summary>A zip archive.</summary>
        Zip,
        /// <summary>An MP4 or QuickTime file, or Matroska or WebM.</summary>
        Video,
    }

    /// <summary>
    /// Tells a body that is plainly not the expected file: a text or web page where a file is expected, or a
    /// picture, model, archive or film that does not start with its format's signature. The record's hash is
    /// the server's name for the file, not a checksum, so the content itself cannot be checked further.
    /// </summary>
    public static class BodyCheck
    {
        /// <summary>How many leading bytes <see cref="Problem"/> looks at.</summary>
        public const int HEADER_LENGTH = 16;

        /// <summary>Why the body is not the expected file, or null when it may be.</summary>
        public static string Problem(ExpectedBody expected, string contentType, ReadOnlySpan<byte> header)
        {
            if (expected == ExpectedBody.Any) return null;
            // A glTF text file may come as JSON text; every other kind of file never does.
            bool textAllowed = expected == ExpectedBody.TextModel;
            if (!textAllowed && contentType != null && (contentType.StartsWith("text/", StringComparison.OrdinalIgnoreCase)
                || contentType.Equals("application/json", StringComparison.OrdinalIgnoreCase)))
                return "the answer is " + contentType + ", not a file";
            if (LooksLikeWebPage(header)) return "the answer is a web page, not a file";
            bool signed = expected switch
            {
                ExpectedBody.Picture => StartsWith(header, 0xFF, 0xD8, 0xFF) || StartsWith(header, 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A),
                ExpectedBody.BinaryModel => StartsWith(header, "glTF"u8),
                ExpectedBody.TextModel => FirstNonSpace(header) == '{',
                ExpectedBody.Zip => StartsWith(header, (byte)'P', (byte)'K', 3, 4) || StartsWith(header, (byte)'P', (byte)'K', 5, 6),
                ExpectedBody.Video => header.Length >= 8 && header[4..8].SequenceEqual("ftyp"u8) || StartsWith(header, 0x1A, 0x45, 0xDF, 0xA3),
                _ => true,
            };
            return signed ? null : "the answer does not start as a " + Describe(expected) + " does";
        }

        /// <summary>The check for a stored file of this extension (without the dot); none for kinds without a signature.</summary>
        public static ExpectedBody ForExtension(string extension) => extension?.ToLowerInvariant() switch
        {
            "jpg" or "jpeg" or "png" => ExpectedBody.Picture,
            "glb" => ExpectedBody.BinaryModel,
            "gltf" => ExpectedBody.TextModel,
            "zip" => ExpectedBody.Zip,
            "mp4" or "m4v" or "mov" or "webm" or "mkv" => ExpectedBody.Video,
            _ => ExpectedBody.File,
        };

        /// <summary>The check for a model file: glTF text for ".gltf", binary glTF otherwise.</summary>
        public static ExpectedBody ForModel(string extension) =>
            ForExtension(extension?.TrimStart('.')) == ExpectedBody.TextModel ? ExpectedBody.TextModel : ExpectedBody.BinaryModel;

        private static string Describe(ExpectedBody expected) => expected switch
        {
            ExpectedBody.Picture => "PNG or JPEG picture",
            ExpectedBody.BinaryModel => "binary glTF model",
            ExpectedBody.TextModel => "glTF model",
            ExpectedBody.Zip => "zip archive",
            ExpectedBody.Video => "video",
            _ => "file",
        };

        /// <summary>The first <see cref="HEADER_LENGTH"/> bytes of a file (fewer when it is shorter).</summary>
        public static byte[] ReadHeader(string path)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var header = new byte[HEADER_LENGTH];
            int length = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            return header[..length];
        }

        /// <summary>Whether a stored file is a web page (what a server in trouble answers with status 200).</summary>
        public static bool IsWebPage(string path)
        {
            try
            {
                return LooksLikeWebPage(ReadHeader(path));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        private static bool LooksLikeWebPage(ReadOnlySpan<byte> header)
        {
            int start = 0;
            if (header.StartsWith("\uFEFF"u8)) start = 3;
            while (start < header.Length && header[start] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') start++;
            var text = Encoding.ASCII.GetString(header[start..]);
            return text.StartsWith("<!doctype", StringComparison.OrdinalIgnoreCase) || text.StartsWith("<html", StringComparison.OrdinalIgnoreCase)
                || text.StartsWith("<head", StringComparison.OrdinalIgnoreCase) || text.StartsWith("<body", StringComparison.OrdinalIgnoreCase);
        }

        private static int FirstNonSpace(ReadOnlySpan<byte> header)
        {
            int i = header.StartsWith("\uFEFF"u8) ? 3 : 0;
            while (i < header.Length && header[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
            return i < header.Length ? header[i] : -1;
        }

        private static bool StartsWith(ReadOnlySpan<byte> header, params ReadOnlySpan<byte> signature) => header.StartsWith(signature);
    }
}
