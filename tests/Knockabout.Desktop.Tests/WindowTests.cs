using System.Text.Json;
using Knockabout.Engine.UI;
using EngineColor = Knockabout.Engine.Color;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// The real game window on a virtual screen of its own: what it draws, what it does with synthetic
/// mouse and keyboard input, and how it runs without a sound device.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("kb-desktop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { /* left for the system's cleaning */ }
    }

    private string Capture(VirtualScreen screen, params string[] extra)
    {
        var png = Path.Combine(_dir, "shots", "check.png"); // a folder that does not exist yet
        using var game = GameProcess.Start(screen.Display, ["--check", "--scene", "0", "--frames", "20", "--screenshot", png, .. extra]);
        Assert.True(game.WaitForExit(Patience) == 0, game.Output);
        Assert.Contains($"screenshot: {png}", game.Lines);
        return png;
    }

    [Fact]
    public void A_capture_that_cannot_be_written_is_reported_with_code_3()
    {
        // A file where the capture's folder would go: the folder cannot be made.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        using var screen = VirtualScreen.Start();
        using var game = GameProcess.Start(screen.Display, ["--check", "--frames", "3", "--no-audio", "--screenshot", Path.Combine(blocker, "shot.png")]);
        Assert.True(game.WaitForExit(Patience) == 3, game.Output);
        Assert.Contains(game.Lines, l => l.StartsWith("Knockabout: could not write", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bench_prints_its_floor_and_draws_many_parts_in_a_few_calls()
    {
        using var screen = VirtualScreen.Start();
        using var game = GameProcess.Start(screen.Display, ["--bench-parts", "200", "--frames", "80", "--no-audio", "--msaa", "off"]);
        Assert.True(game.WaitForExit(Patience) == 0, game.Output);
        double Figure(string name)
        {
            var line = game.Lines.FirstOrDefault(l => l.StartsWith(name + ": ", StringComparison.Ordinal));
            Assert.True(line is not null, $"no {name} in:\n{game.Output}");
            return double.Parse(line[(name.Length + 2)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.True(Figure("render.frame_ms_median") > 0);
        Assert.True(Figure("render.empty_frame_ms_median") > 0);
        Assert.Equal(200, Figure("render.lit_parts"));
        // 200 parts of one figure share one mesh: a draw per shape kind that culls or not, at most.
        Assert.InRange(Figure("render.draw_calls"), 1, 3);
        Assert.Contains("render.multisampling: off", game.Lines);
    }

    [Fact]
    public void A_fight_frame_allocates_nothing_once_warm_and_takes_few_draw_calls()
    {
        using var screen = VirtualScreen.Start();
        using var game = GameProcess.Start(screen.Display, ["--bench", "--scene", "1", "--seed", "7", "--no-audio"]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(180)) == 0, game.Output);
        double Figure(string name)
        {
            var line = game.Lines.FirstOrDefault(l => l.StartsWith(name + ": ", StringComparison.Ordinal));
            Assert.True(line is not null, $"no {name} in:\n{game.Output}");
            return double.Parse(line[(name.Length + 2)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        // Averaged over 300 frames: a one-off of a few hundred bytes passes, anything made every frame does not.
        Assert.True(Figure("render.bytes_per_frame") < 8, game.Output);
        Assert.InRange(Figure("render.draw_calls"), 1, 30);
    }

    [Fact]
    public void The_window_shows_the_lit_box_on_the_floor_the_panel_with_its_button_and_the_texts_where_the_scene_puts_them()
    {
        using var screen = VirtualScreen.Start();
        var shot = Desktop.Tests.Capture.Load(Capture(screen, "--no-audio"));
        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);

        // Sky: the camera's clear colour, untouched by light.
        Assert.True(Desktop.Tests.Capture.Distance(CheckScenes.SkyColor, shot[1200, 20]) < 0.02f, $"sky is {shot[1200, 20]}");

        // The box: orange on both faces the camera sees, brighter on the face turned to the light.
        var faces = CheckSceneLayout.Read(CheckSceneLayout.VisibleBoxFaces);
        Assert.Equal(2, faces.Count);
        foreach (var (pixel, _) in faces)
        {
            var c = shot.At(pixel);
            Assert.True(c.R > c.G && c.G > c.B && c.R > 0.3f && c.R > 2f * c.B, $"box face at {pixel} is {c}, not orange");
        }
        var lit = faces.MaxBy(f => f.Light);
        var shaded = faces.MinBy(f => f.Light);
        float litLuma = Desktop.Tests.Capture.Luma(shot.At(lit.Pixel)), shadedLuma = Desktop.Tests.Capture.Luma(shot.At(shaded.Pixel));
        Assert.True(litLuma > shadedLuma + 0.08f, $"lit face {litLuma:0.00} vs shaded face {shadedLuma:0.00}");

        // The floor in front of the box is green.
        var floor = shot.At(CheckSceneLayout.Read(e => CheckSceneLayout.Project(e, new Vector3(0f, 0f, -1.5f))));
        Assert.True(floor.G > floor.R && floor.G > floor.B, $"floor is {floor}");

        // The panel in its corner, and nothing of it beyond its edge.
        var panel = CheckScenes.PanelRect;
        Assert.True(Desktop.Tests.Capture.Distance(CheckScenes.PanelColor, shot[(int)panel.X + 8, (int)panel.Bottom - 8]) < 0.03f);
        Assert.True(Desktop.Tests.Capture.Distance(CheckScenes.PanelColor, shot[(int)panel.Right - 4, (int)panel.Y + 4]) < 0.03f);
        Assert.True(Desktop.Tests.Capture.Distance(CheckScenes.SkyColor, shot[(int)panel.Right + 4, (int)panel.Y + 4]) < 0.05f);

        var button = CheckScenes.ButtonRect;
        Assert.True(Desktop.Tests.Capture.Distance(CheckScenes.ButtonColor, shot[(int)button.X + 6, (int)button.Y + 6]) < 0.03f);
        static bool White(EngineColor c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;
        // The word above, its key below: two outlined texts drawn together from one picture, each where it belongs.
        var keyRow = button with { Y = button.Bottom - CheckScenes.ButtonKeyHeight, Height = CheckScenes.ButtonKeyHeight };
        var wordRow = button with { Height = button.Height - CheckScenes.ButtonKeyHeight };
        static bool KeyColour(EngineColor c) => c.R > 0.85f && c.G > 0.7f && c.G < 0.95f && c.B < 0.4f;
        Assert.True(shot.Count(wordRow, White) > 150, "the button's word is missing");
        Assert.Equal(0, shot.Count(keyRow, White));
        Assert.True(shot.Count(keyRow, KeyColour) > 40, "the button's key is missing");
        Assert.Equal(0, shot.Count(wordRow, KeyColour));

        // The title: white letters in its box, starting at its left end (left aligned); none below it.
        var title = CheckScenes.PanelTextRect;
        var leftPart = title with { Width = title.Width * 0.3f };
        Assert.True(shot.Count(leftPart, White) > 150, "the panel's title is missing from the left of its box");
        var gap = new ScreenRect(panel.X + 4, title.Bottom + 4, panel.Width - 8, button.Y - title.Bottom - 8);
        Assert.Equal(0, shot.Count(gap, White));

        // The text in the world, yellow over the box.
        var wordAt = CheckSceneLayout.Read(e => CheckSceneLayout.Project(e, CheckScenes.WorldTextPosition));
        var around = new ScreenRect(wordAt.X - 160, wordAt.Y - 30, 320, 60);
        static bool Yellow(EngineColor c) => c.R > 0.85f && c.G > 0.8f && c.B < 0.5f;
        Assert.True(shot.Count(around, Yellow) > 300, $"the world text is missing around {wordAt}");
        Assert.Equal(0, shot.Count(around with { Y = around.Y + 120 }, Yellow));
    }

    [Fact]
    public void Escape_leaves_the_window_open_a_held_click_on_the_button_calls_its_operation_and_closing_saves_the_preferences()
    {
        using var screen = VirtualScreen.Start();
        using var game = GameProcess.Start(screen.Display, ["--check", "--scene", "0", "--frames", "3600", "--no-audio", "--verbose"]);
        var window = screen.WaitForWindow("Knockabout", Patience);
        // On a busy machine the window is up long before its first frame; a click before it comes in one poll.
        Assert.True(game.WaitForLine(Program.FirstFrameLine, Patience), game.Output);
        var c = CheckScenes.ButtonRect.Center;
        screen.XDo("mousemove", "--window", window, ((int)c.X).ToString(), ((int)c.Y).ToString());
        Thread.Sleep(300);
        // Escape is the game's (it pauses a fight); it must not close the window.
        screen.XDo("keydown", "Escape", "sleep", "0.08", "keyup", "Escape");
        Thread.Sleep(300);
        Assert.False(game.HasExited, game.Output);
        // A press and release inside one frame would be lost; hold it about 80 ms as a hand does.
        screen.XDo("mousedown", "1", "sleep", "0.08", "mouseup", "1");

        Assert.True(game.WaitForLine(CheckScenes.ClickedLine, TimeSpan.FromSeconds(20)), game.Output);
        X11Window.RequestClose(screen.Display, ulong.Parse(window));
        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.Equal(1, game.Count(CheckScenes.ClickedLine));

        using var prefs = JsonDocument.Parse(File.ReadAllText(game.PreferencesFile));
        Assert.Equal(1, prefs.RootElement.GetProperty(CheckScenes.ClicksKey).GetInt32());
    }

    [Fact]
    public void A_key_tap_shorter_than_a_frame_still_presses_the_button_bound_to_it()
    {
        using var screen = VirtualScreen.Start();
        // At four frames a second, a tap of a few milliseconds nearly always falls between two reads of the keyboard.
        using var game = GameProcess.Start(screen.Display, ["--check", "--scene", "0", "--frames", "240", "--fps", "4", "--no-audio", "--verbose"]);
        var window = screen.WaitForWindow("Knockabout", Patience);
        // Keys go to the window under the pointer (there is no window manager to focus it).
        screen.XDo("mousemove", "--window", window, "900", "600");
        Thread.Sleep(500);
        screen.XDo("keydown", "Return", "keyup", "Return");

        Assert.True(game.WaitForLine(CheckScenes.ClickedLine, TimeSpan.FromSeconds(20)), game.Output);
        X11Window.RequestClose(screen.Display, ulong.Parse(window));
        Assert.Equal(0, game.WaitForExit(Patience));
    }

    public static TheoryData<string, int, int> WindowChanges => new()
    {
        { "resize", 960, 540 },
        { "full screen", 1600, 900 },
    };

    [Theory]
    [MemberData(nameof(WindowChanges))]
    public void After_the_window_changes_size_the_picture_fills_it_and_the_ui_scales_with_it(string change, int width, int height)
    {
        using var screen = VirtualScreen.Start(1600, 900);
        var png = Path.Combine(_dir, "changed.png");
        // Enough frames that a busy machine still delivers the change before the last one.
        using var game = GameProcess.Start(screen.Display, ["--check", "--frames", "300", "--no-audio", "--screenshot", png]);
        var window = screen.WaitForWindow("Knockabout", Patience);
        if (change == "resize")
        {
            screen.XDo("windowsize", window, width.ToString(), height.ToString());
        }
        else
        {
            screen.XDo("mousemove", "--window", window, "900", "600");
            Thread.Sleep(500);
            screen.XDo("keydown", "F11", "sleep", "0.08", "keyup", "F11");
        }
        Assert.True(game.WaitForExit(Patience) == 0, game.Output);

        var shot = Desktop.Tests.Capture.Load(png);
        Assert.Equal(width, shot.Width);
        Assert.Equal(height, shot.Height);
        // The canvas keeps its 1280 x 720 layout, scaled to the window.
        float k = width / 1280f;
        var panel = CheckScenes.PanelRect;
        var inside = new Vector2(panel.X + 8, panel.Bottom - 8) * k;
        var justOutside = new Vector2(panel.Right + 6, panel.Y + 6) * k;
        Assert.True(Desktop.Tests.Capture.Distance(CheckScenes.PanelColor, shot.At(inside)) < 0.03f, $"{shot.At(inside)} at {inside}");
        Assert.True(Desktop.Tests.Capture.Distance(CheckScenes.PanelColor, shot.At(justOutside)) > 0.2f, $"{shot.At(justOutside)} at {justOutside}");
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_its_frames_silently()
    {
        // A stand-in libasound that cannot load sends the sound library to its silent fallback.
        var fakeLibs = Directory.CreateDirectory(Path.Combine(_dir, "no-sound")).FullName;
        File.WriteAllBytes(Path.Combine(fakeLibs, "libasound.so.2"), []);
        using var screen = VirtualScreen.Start();
        var png = Path.Combine(_dir, "silent.png");
        using var game = GameProcess.Start(screen.Display, ["--check", "--frames", "90", "--screenshot", png, "--verbose"], libraryPath: fakeLibs);
        Assert.True(game.WaitForExit(Patience) == 0, game.Output);
        Assert.True(File.Exists(png));
        Assert.DoesNotContain(game.Lines, l => l.Contains("exception", StringComparison.OrdinalIgnoreCase));
        Assert.True(game.Lines.Count(l => l.StartsWith("audio:", StringComparison.Ordinal)) <= 1, game.Output);
    }
}
