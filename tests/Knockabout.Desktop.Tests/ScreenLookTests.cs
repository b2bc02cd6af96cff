using Knockabout.Engine.UI;
using EngineColor = Knockabout.Engine.Color;

namespace Knockabout.Desktop.Tests;

/// <summary>What the player sees on the settings card and the house advert, read from captures at 1280 × 720.</summary>
public sealed class ScreenLookTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("kb-look-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { /* left for the system's cleaning */ }
    }

    private Capture Shot(string view, int frames)
    {
        using var screen = VirtualScreen.Start();
        var png = Path.Combine(_dir, $"{view}-{frames}.png");
        using var game = GameProcess.Start(screen.Display, ["--open", view, "--frames", frames.ToString(), "--seed", "2", "--no-audio", "--screenshot", png]);
        Assert.True(game.WaitForExit(Patience) == 0, game.Output);
        return Capture.Load(png);
    }

    private static float Diff(EngineColor a, EngineColor b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    private static bool Dark(EngineColor c) => c.R < 0.25f && c.G < 0.25f && c.B < 0.3f;

    private static bool Yellow(EngineColor c) => c.R > 0.8f && c.G > 0.6f && c.B < 0.5f;

    [Fact]
    public void The_advert_counts_down_on_a_round_dial_shows_its_picture_and_then_a_close_that_names_its_keys()
    {
        var counting = Shot("advert", 90);
        // The count sits in a 68-pixel square at the card's top right corner (932..1000, 130..198).
        var paper = counting[600, 620 - 8];
        Assert.True(Diff(counting[934, 132], paper) < 0.05f, $"the dial's corner is {counting[934, 132]}, not the card");
        // A dark disc behind the white number: a readable count.
        Assert.True(counting.Count(new ScreenRect(946, 144, 40, 40), Dark) > 300, "no dark disc behind the count");
        Assert.True(counting.Count(new ScreenRect(946, 144, 40, 40), c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 30, "no white number");
        // The lower half of the card carries the advert's picture, not bare paper.
        var lower = new ScreenRect(340, 400, 600, 150);
        Assert.True(lower.Width * lower.Height / 2 < counting.Count(lower, c => Diff(c, paper) > 0.1f), "the card's lower half is empty");

        var closable = Shot("advert", 280);
        // The close control's key line, in the accent, under its word.
        Assert.True(closable.Count(new ScreenRect(830, 172, 160, 22), Yellow) > 40, "the close control shows no keys");
    }

    [Fact]
    public void Nothing_of_the_title_shows_through_the_settings_card()
    {
        var shot = Shot("settings", 90);
        // The title's tagline runs behind the card at y 184..230; the card's side margins there must be one colour.
        var card = shot[330, 600];
        foreach (var strip in new[] { new ScreenRect(326, 186, 70, 42), new ScreenRect(884, 186, 70, 42) })
            Assert.Equal(0, shot.Count(strip, c => Diff(c, card) > 4f / 255f));
    }
}
