using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Orv.Library
{
    /// <summary>Replaces a file in one step, so a failed or interrupted write leaves the previous file whole.</summary>
    internal static partial class AtomicFile
    {
        /// <summary>
        /// Writes a hidden temporary file beside the target (see <see cref="TempPathFor"/>), flushes it to disk
        /// and renames it over the target. The temporary file is removed when anything fails.
        /// </summary>
        public static void WriteReplacing(string path, byte[] bytes, string tempSuffix, Action<string> beforeReplace = null)
        {
            var full = Path.GetFullPath(path);
            var temp = TempPathFor(full, tempSuffix);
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
                DeleteQuietly(temp);
                throw;
            }
        }

        /// <summary>
        /// A new hidden temporary name beside the target: ".name.PID-RANDOM" + suffix. The process id tells a
        /// later start whether the writer is gone; the leading dot keeps it from ever passing for content.
        /// </summary>
        public static string TempPathFor(string path, string tempSuffix)
        {
            var full = Path.GetFullPath(path);
            return Path.Combine(Path.GetDirectoryName(full) ?? "", "." + Path.GetFileName(full) + "."
                + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-"
                + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant() + tempSuffix);
        }

        /// <summary>Whether a file name is one of these temporary files (of any writer, also of earlier versions).</summary>
        public static bool IsTemporaryName(string fileName) => TemporaryName().IsMatch(fileName);

        /// <summary>
        /// Deletes the temporary files under the folder (all depths) whose writer is no longer running: those
        /// left behind by a process that was killed mid-write. Returns how many were removed.
        /// </summary>
        public static int RemoveLeftovers(string folder)
        {
            if (!Directory.Exists(folder)) return 0;
            int removed = 0;
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true };
            foreach (var path in Directory.EnumerateFiles(folder, ".*", options))
            {
                var match = TemporaryName().Match(Path.GetFileName(path));
                if (!match.Success) continue;
                if (match.Groups["pid"].Success && int.TryParse(match.Groups["pid"].Value, out int pid) && IsRunning(pid)) continue;
                if (DeleteQuietly(path)) removed++;
            }
            return removed;
        }

        private static bool IsRunning(int pid)
        {
            if (pid == Environment.ProcessId) return true;
            try
            {
                using var process = Process.GetProcessById(pid);
                return !process.HasExited;
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }

        public static bool DeleteQuietly(string path)
        {
            try
            {
                File.Delete(path);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        // ".name." then "PID-" (absent in names written before the process id was added) and 12 hex digits, then ".part" or ".tmp".
        [GeneratedRegex(@"^\..+\.(?:(?<pid>\d{1,10})-)?[0-9a-f]{12}\.(?:part|tmp)$", RegexOptions.CultureInvariant)]
        private static partial Regex TemporaryName();
    }
}
