/*
 * Checks that SoundCache gives back exactly what was made, makes sounds again only when its file
 * cannot serve, and still works where it cannot write. The tests pass Make as the maker and count
 * its runs in _made, which shows whether a result came from the file. xUnit creates a new instance
 * for each case, so the folder and the count start fresh every time.
 */
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Content;

public sealed class SoundCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "knockabout-sound-cache-" + Guid.NewGuid().ToString("N"));
    private static readonly string[] Names = ["click", "music"];
    private int _made;

    private IReadOnlyList<SoundData> Make()
    {
        _made++;
        // The tiny third sample would be lost in a coarser format such as 16-bit, so the exact
        // comparison also covers precision.
        return [new SoundData("click", [0.5f, -0.25f, 1e-7f]), new SoundData("music", [.. Enumerable.Range(0, 1000).Select(i => MathF.Sin(i * 0.1f))], loop: true)];
    }

    public void Dispose()
    {
        // The folder may be missing, and is a plain file in the unwritable case, which that test
        // deletes itself.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_second_start_reads_the_sounds_back_exactly_and_makes_nothing()
    {
        var first = SoundCache.LoadOrMake(_folder, 7, Names, Make);
        var second = SoundCache.LoadOrMake(_folder, 7, Names, Make);

        Assert.Equal(1, _made);
        Assert.Equal(first.Select(s => (s.Name, s.Loop)), second.Select(s => (s.Name, s.Loop)));
        for (int i = 0; i < first.Count; i++) Assert.Equal(first[i].Samples, second[i].Samples);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // another build's start replaced the file before the sound was asked for
    public void A_sound_read_later_stays_in_the_file_until_asked_for(bool fileGone)
    {
        var made = SoundCache.LoadOrMake(_folder, 7, Names, Make);
        int remade = 0;
        // Names the music as the sound to leave in the file, and gives a way to make its samples
        // again should the file be gone when they are wanted.
        var read = SoundCache.LoadOrMake(_folder, 7, Names, Make, ["music"], name =>
        {
            remade++;
            return Make().Single(s => s.Name == name).Samples;
        });
        // Must come before the samples are read, because the fallback above calls Make too and
        // would raise the count.
        Assert.Equal(1, _made);
        Assert.True(read[0].IsRead);
        Assert.False(read[1].IsRead);
        // Length and loop flag are known without reading the samples, so IsRead must still be
        // false up to this point.
        Assert.Equal((made[1].Length, made[1].Loop), (read[1].Length, read[1].Loop));
        if (fileGone) File.Delete(SoundCache.FileIn(_folder, 7));

        // This access triggers the read, from the file if it is there and otherwise through the
        // fallback, hence one remake or none below.
        Assert.Equal(made[1].Samples, read[1].Samples);
        Assert.True(read[1].IsRead);
        Assert.Equal(fileGone ? 1 : 0, remade);
    }

    [Theory]
    [InlineData("another build")]
    [InlineData("cut short")]
    [InlineData("another set of sounds")]
    [InlineData("not a cache")]
    public void A_file_that_is_not_this_builds_whole_set_is_made_anew(string fault)
    {
        SoundCache.LoadOrMake(_folder, 7, Names, Make);
        string path = SoundCache.FileIn(_folder, 7);
        ulong build = 7;
        string[] names = Names;
        switch (fault)
        {
            case "another build":
                build = 8;
                break;
            case "cut short":
                var bytes = File.ReadAllBytes(path);
                // Takes six bytes off the end only, so the start of the file still looks right and
                // the loss has to be noticed.
                File.WriteAllBytes(path, bytes[..^6]);
                break;
            case "another set of sounds":
                names = ["click", "gong"];
                break;
            case "not a cache":
                File.WriteAllText(path, "{}");
                break;
        }

        // For another build the path itself differs and nothing is there yet; in the other cases a
        // file exists and must be refused.
        Assert.Null(SoundCache.TryRead(SoundCache.FileIn(_folder, build), build, names));
        var again = SoundCache.LoadOrMake(_folder, build, names, Make);
        Assert.Equal(2, _made);
        Assert.Equal(2, again.Count);
        // The file is this build's again, and the only one left.
        Assert.NotNull(SoundCache.TryRead(SoundCache.FileIn(_folder, build), build, Names));
        // When the build goes from 7 to 8 this also shows that the file of build 7 was removed.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Sounds_are_still_made_where_the_cache_cannot_be_written()
    {
        // A plain file holding the folder's name keeps the directory from being created, so the
        // write fails while the sounds must still be returned.
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            var sounds = SoundCache.LoadOrMake(_folder, 7, Names, Make);
            Assert.Equal(2, sounds.Count);
            Assert.False(SoundCache.TryWrite(_folder, 7, sounds));
        }
        finally
        {
            File.Delete(_folder);
        }
    }
}
