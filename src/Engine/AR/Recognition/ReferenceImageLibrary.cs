namespace Engine.AR.Recognition;

/// <summary>A picture to recognise: its name, its encoded file (PNG or JPEG) and its printed width in metres.</summary>
public sealed record ReferenceImage(string Name, byte[] Picture, float PhysicalWidth);

/// <summary>
/// The pictures a tracked-image manager looks for. Entries are only collected here; they are decoded
/// and checked when a recogniser is made from the library, which leaves out the ones it cannot use.
/// </summary>
public sealed class ReferenceImageLibrary
{
    /// <summary>Largest encoded picture taken; a reference picture is a poster, not a photo archive.</summary>
    public const int MaxPictureBytes = 32 << 20;

    private readonly List<ReferenceImage> images = new();

    public IReadOnlyList<ReferenceImage> Images => images;
    public int Count => images.Count;

    public void Add(string name, byte[] picture, float physicalWidth)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(picture);
        if (!(physicalWidth > 0) || float.IsInfinity(physicalWidth))
            throw new ArgumentOutOfRangeException(nameof(physicalWidth), physicalWidth, "A reference picture needs a positive physical width.");
        if (images.Exists(i => i.Name == name)) throw new ArgumentException($"The library already has a picture named \"{name}\".", nameof(name));
        images.Add(new ReferenceImage(name, picture, physicalWidth));
    }

    /// <summary>Reads the picture from a file; a file that is missing or too large is left to the recogniser to report, as an empty picture.</summary>
    public void AddFile(string name, string path, float physicalWidth)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            bytes = info.Exists && info.Length <= MaxPictureBytes ? File.ReadAllBytes(path) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            bytes = [];
        }
        Add(name, bytes, physicalWidth);
    }
}
