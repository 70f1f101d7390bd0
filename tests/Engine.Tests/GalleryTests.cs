/*
 * Checks where the host's gallery saver puts files, how it numbers repeated names and which names
 * it refuses. The constructor points the gallery at a temporary folder and collects log texts, so
 * tests can compare paths, bytes and messages; one test configures it again without the folder to
 * reach the user directories.
 */
using Xunit;
using static Engine.Tests.GltfFixtures;

namespace Engine.Tests;

/// <summary>The gallery saver: albums in the pictures and videos folders, never overwriting.</summary>
public class GalleryTests : EngineTest, IDisposable
{
    private readonly TempDir dir = new();
    private readonly List<string> logs = new();

    public GalleryTests()
    {
        host.Log.MessageReceived += (text, _, _) => logs.Add(text);
        host.Gallery.Configure("Quillon", dir.Path);
    }

    /// <summary>
    /// Implementing the interface again makes a call through IDisposable land here, so the base
    /// clean-up has to be called by hand.
    /// </summary>
    void IDisposable.Dispose()
    {
        dir.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Two_saves_under_one_name_make_two_files_in_the_album_with_their_own_bytes()
    {
        byte[] first = [1, 2, 3], second = [4, 5, 6, 7];
        var a = host.Gallery.SaveImage(first, "shot.png");
        var b = host.Gallery.SaveImage(second, "shot.png");
        string album = Path.Combine(dir.Path, "Quillon");
        Assert.Equal(Path.Combine(album, "shot.png"), a);
        // The number goes before the extension and starts at 2 for the first repeat.
        Assert.Equal(Path.Combine(album, "shot (2).png"), b);
        Assert.Equal(first, File.ReadAllBytes(a));
        Assert.Equal(second, File.ReadAllBytes(b));
        Assert.Contains("=> Saved to the gallery: " + b, logs);

        var source = dir.File("recording.mp4");
        File.WriteAllBytes(source, [9, 9, 9]);
        var video = host.Gallery.SaveVideo(source, "shot.png");
        // The requested name decides the extension, not the source file, and videos share the
        // numbering because the override puts both kinds in one album.
        Assert.Equal(Path.Combine(album, "shot (3).png"), video);
        Assert.Equal([9, 9, 9], File.ReadAllBytes(video));
        Assert.Equal(3, Directory.GetFiles(album).Length);
    }

    [Theory]
    [InlineData("../escape.png")]
    [InlineData("sub/dir.png")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_that_are_not_plain_are_refused_and_nothing_is_written(string name)
    {
        Assert.Null(host.Gallery.SaveImage([1], name));
        // The album is a subfolder of dir, so even "../escape.png" would land inside the tree
        // searched here.
        Assert.Empty(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories));
        Assert.Contains("=> Gallery: refused a file name that is not a plain name", logs);
    }

    [Fact]
    public void Without_an_override_pictures_and_videos_go_to_the_xdg_user_directories()
    {
        string config = Path.Combine(dir.Path, "config");
        Directory.CreateDirectory(config);
        // One entry is an absolute path and the other starts with $HOME, so both forms must be
        // resolved.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"),
            "# written by xdg-user-dirs-update\nXDG_PICTURES_DIR=\"" + dir.Path + "/Bilder\"\nXDG_VIDEOS_DIR=\"$HOME/Filme\"\n");
        string before = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        try
        {
            host.Gallery.Configure("Quillon");
            Assert.Equal(Path.Combine(dir.Path, "Bilder", "Quillon"), host.Gallery.PicturesAlbum);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, "Filme", "Quillon"), host.Gallery.VideosAlbum);
        }
        finally
        {
            // The variable belongs to the whole process; restoring it in finally keeps a failed
            // assert from affecting later tests, and a null value removes it again.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", before);
        }
    }
}
