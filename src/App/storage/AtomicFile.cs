using System.Security.Cryptography;

namespace Orv.Library
{
    /// <summary>Replaces a file in one step, so a failed or interrupted write leaves the previous file whole.</summary>
    internal static class AtomicFile
    {
        /// <summary>
        /// Writes a hidden temporary file beside the target (".name.RANDOM" + suffix), flushes it to disk
        /// and renames it over the target. The temporary file is removed when anything fails.
        /// </summary>
        public static void WriteReplacing(string path, byte[] bytes, string tempSuffix, Action<string> beforeReplace = null)
        {
            var full = Path.GetFullPath(path);
            var temp = Path.Combine(Path.GetDirectoryName(full) ?? "", "." + Path.GetFileName(full) + "."
                + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant() + tempSuffix);
            try
            {
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                beforeReplace?.Invoke(temp);
                File.Move(temp, full, overwrite: true);
            }
            catch
            {
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
        }
    }
}
