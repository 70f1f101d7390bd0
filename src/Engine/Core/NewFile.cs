namespace Engine;

/// <summary>Files that must never replace another: created under the first free name of a series.</summary>
internal static class NewFile
{
    /// <summary>
    /// Creates the file at the first of <c>pathFor(1)</c> … <c>pathFor(tries)</c> that no file holds.
    /// Creating it exclusively is the claim, so two writers at once never take the same name (a check
    /// then a move would let both). Null, with <paramref name="path"/> null, when every name is taken.
    /// </summary>
    public static FileStream CreateFirstFree(Func<int, string> pathFor, int tries, out string path)
    {
        for (int n = 1; n <= tries; n++)
        {
            path = pathFor(n);
            try
            {
                return new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Taken: the next name.
            }
        }
        path = null;
        return null;
    }
}
