using System.Diagnostics;
using System.Runtime.InteropServices;
using Knockabout.Engine;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Input;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>Settings of the desktop window.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Knockabout";

    /// <summary>Frames per second to hold; 0 runs as fast as the machine can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// 4× multisampled edges; null lets the window decide: on, except on a renderer that draws on the
    /// processor, where it costs more than the smoother edges are worth.
    /// </summary>
    public bool? Multisampling { get; init; }

    /// <summary>Open the window hidden (captures on a machine where nobody looks).</summary>
    public bool Hidden { get; init; }

    /// <summary>Open the sound device; off, every sound is silent.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>
    /// Attaching only takes the world; the window opens at <see cref="DesktopBackend.OpenWindow"/>, so the
    /// first scene can be built on another thread meanwhile.
    /// </summary>
    public bool DeferWindow { get; init; }

    /// <summary>
    /// The process ends right after <see cref="DesktopBackend.Dispose"/>: the window, its context and the
    /// driver's memory go with it, so Dispose closes the sound device and leaves the rest (taking the
    /// window down piece by piece costs some 15 ms on a software renderer).
    /// </summary>
    public bool ExitsAfterDispose { get; init; }
}

/// <summary>
/// The raylib back end: a native window drawn by the graphics card, sound through the default device,
/// and mouse, keyboard, touch and gamepads read into the engine's input state.
/// </summary>
public sealed class DesktopBackend : IBackend
{
    private readonly DesktopOptions _options;
    private readonly InputReader _input = new();
    private readonly DrawCounter _draws = new();
    private readonly ScenePictures _pictures = new();
    private int _shownLoads = -1, _preparedLoads = -1;
    private World? _engine;
    private TextureCache? _textures;
    private PictureAtlas? _atlas;
    private FontSet? _fonts;
    private SceneDrawer? _scene;
    private UiDrawer? _ui;
    private AudioPlayer? _audio;
    private string? _capturePath;
    private bool _windowOpen;
    private Task<FontSet>? _fontsLoading;
    private Task<AudioPlayer>? _audioOpening;

    public DesktopBackend(DesktopOptions? options = null) => _options = options ?? new DesktopOptions();

    /// <summary>Real seconds of the last frame, as raylib measured it.</summary>
    public float? MeasuredFrameTime => _windowOpen ? Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f) : null;

    public bool CloseRequested => _windowOpen && Raylib.WindowShouldClose();

    /// <summary>The TTF the text is drawn with, or null for raylib's built-in font.</summary>
    public string? FontPath => _fonts?.Path;

    public bool AudioReady => _audio?.Ready ?? false;

    /// <summary>Lit draw calls of the last frame.</summary>
    public int LitDrawCalls => _scene?.LitDrawCalls ?? 0;

    /// <summary>Draw calls of the last frame: the world's and the UI's.</summary>
    public int DrawCalls => _draws.Count;

    /// <summary>
    /// Milliseconds of the last drawn frame spent handing the world to the driver. A software renderer
    /// shades vertices and sorts triangles into tiles on this thread, so its share is in here too.
    /// </summary>
    public double LastSceneMs { get; private set; }

    /// <summary>Milliseconds of the last drawn frame spent handing the UI to the driver.</summary>
    public double LastUiMs { get; private set; }

    /// <summary>Milliseconds of the last drawn frame spent finishing and showing it (the rasteriser's wait included).</summary>
    public double LastPresentMs { get; private set; }

    /// <summary>Whether the window draws with multisampled edges.</summary>
    public bool Multisampling { get; private set; }

    /// <summary>The OpenGL renderer drawing the window, as the driver names it.</summary>
    public string Renderer { get; private set; } = "";

    /// <summary>The last capture written, or null when none was asked for or it failed.</summary>
    public string? LastCapture
    {
        get
        {
            FinishCapture();
            return _lastCapture;
        }
    }

    private string? _lastCapture;
    private Task<bool>? _writing;
    private string? _writingPath;

    public void Attach(World engine)
    {
        if (_engine is not null || _windowOpen) throw new InvalidOperationException("the window is already open");
        _engine = engine;
        // Before the typeface loads on its thread: raylib's notes on every file it reads are not the player's.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The typeface is found and rasterised while the window opens.
        _fontsLoading = FontSet.StartLoading();
        if (_options.DeferWindow) return;
        OpenWindowAndDrawers();
        Attached();
    }

    /// <summary>
    /// Opens the window of a back end made with <see cref="DesktopOptions.DeferWindow"/>, on the thread
    /// that will draw, while <paramref name="sceneBuilding"/> (work on the attached world, such as
    /// building the first scene) runs on another; the world is touched here only once that work is done.
    /// </summary>
    /// <exception cref="WindowUnavailableException">No window could be opened (after the work has ended).</exception>
    public void OpenWindow(Task? sceneBuilding)
    {
        if (_engine is null) throw new InvalidOperationException("attach the world first");
        try
        {
            OpenWindowAndDrawers();
        }
        catch (WindowUnavailableException)
        {
            // The world is not torn down under the work's feet: it ends first, whatever it met.
            try
            {
                sceneBuilding?.Wait();
            }
            catch (AggregateException)
            {
            }
            throw;
        }
        sceneBuilding?.GetAwaiter().GetResult();
        Attached();
    }

    private void OpenWindowAndDrawers()
    {
        if (_windowOpen) throw new InvalidOperationException("the window is already open");
        OpenWindow();
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetTargetFPS(_options.TargetFps);

        _textures = new TextureCache();
        _fonts = _fontsLoading!.Result;
        _fonts.Preload();
        _atlas = new PictureAtlas();
        _scene = new SceneDrawer(_textures, _atlas, _fonts, _draws);
        _ui = new UiDrawer(_textures, _atlas, _fonts, _draws);
    }

    // What the window tells the world, once nothing else works on it.
    private void Attached()
    {
        var engine = _engine!;
        engine.Rendering.SmoothEdges = Multisampling;
        if (_fonts!.IsBuiltIn) engine.Log.Write("text: no system font found through fontconfig; using the built-in font");
        _audio = TakeAudio() ?? new AudioPlayer(_options.Audio);
        if (_audio.Note is { } note) engine.Log.Write(note);
    }

    private void OpenWindow()
    {
        using (var display = Display.Hold() ?? throw new WindowUnavailableException(Display.NoDisplayMessage))
        {
            if (!display.HasOpenGl) throw new WindowUnavailableException(Display.NoOpenGlMessage);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
            Multisampling = _options.Multisampling ?? !display.DrawsOnProcessor;
            if (Multisampling) flags |= ConfigFlags.Msaa4xHint;
            if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            // The sound device opens meanwhile: with a sound server it takes a good part of the start.
            if (_options.Audio) _audioOpening = Task.Factory.StartNew(() => new AudioPlayer(true), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        }
        // A failed set-up returns as if all were well, and the next raylib call would crash.
        if (!Raylib.IsWindowReady())
        {
            TakeAudio()?.Dispose();
            throw new WindowUnavailableException(Display.NoWindowMessage);
        }
        _windowOpen = true;
        Renderer = GlRenderer();
    }

    // The sound device once it has opened, or null when it was not being opened.
    private AudioPlayer? TakeAudio()
    {
        var opening = _audioOpening;
        _audioOpening = null;
        return opening?.GetAwaiter().GetResult();
    }

    public void PollInput(InputState input)
    {
        if (!_windowOpen) return;
        _input.Read(input, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (_input.FullscreenToggleRequested) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Writes the next presented frame to a PNG at <paramref name="path"/>.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    public void Present(World engine)
    {
        if (!_windowOpen) return;
        long start = Stopwatch.GetTimestamp();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        _draws.BeginFrame();
        _textures!.BeginFrame();
        PrepareScene(engine);
        _scene!.Draw(engine, w, h);
        long scene = Stopwatch.GetTimestamp();
        _ui!.Draw(engine);
        long ui = Stopwatch.GetTimestamp();
        if (_capturePath is { } path)
        {
            _capturePath = null;
            Capture(path);
        }
        Raylib.EndDrawing();
        long shown = Stopwatch.GetTimestamp();
        LastSceneMs = Stopwatch.GetElapsedTime(start, scene).TotalMilliseconds;
        LastUiMs = Stopwatch.GetElapsedTime(scene, ui).TotalMilliseconds;
        LastPresentMs = Stopwatch.GetElapsedTime(ui, shown).TotalMilliseconds;
        _audio!.Update(engine);
    }

    // A scene's pictures go to the card on its second frame: its first frame shows without waiting for
    // the ones it does not draw, and no frame of a round waits for one that it shows for the first time.
    private void PrepareScene(World engine)
    {
        int loads = engine.SceneLoads;
        if (loads == _preparedLoads) return;
        if (loads != _shownLoads)
        {
            _shownLoads = loads;
            return;
        }
        _preparedLoads = loads;
        _textures!.ReleaseKept();
        _pictures.Collect(engine);
        foreach (var p in _pictures.Sprites)
        {
            _scene!.PrepareSprite(p);
            Share(p);
        }
        foreach (var p in _pictures.Shared) Share(p);
        foreach (var p in _pictures.Lit) _textures.Keep(p);
    }

    // Where the drawers look for it: the atlas, or a texture of its own when too large to share.
    private void Share(Picture picture)
    {
        if (!_atlas!.TryGet(picture, out _, out _)) _textures!.Keep(picture);
    }

    private void Capture(string path)
    {
        // Read the picture before the buffers swap; the screenshot helper drops folders from the path.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        FinishCapture();
        if (!MakeFolderFor(full) || !ReadScreen(out var rgba, out int w, out int h))
        {
            CaptureDone(full, ok: false);
            return;
        }
        // Encoded on a worker while the frame is shown; LastCapture waits for it.
        _writingPath = full;
        _writing = Task.Run(() => PngWriter.TryWriteScreen(full, rgba, w, h));
    }

    // A folder that cannot be made (a file in its place, no right to write) fails the capture, not the game.
    private static bool MakeFolderFor(string file)
    {
        var dir = Path.GetDirectoryName(file);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void FinishCapture()
    {
        if (_writing is not { } writing) return;
        _writing = null;
        CaptureDone(_writingPath!, writing.GetAwaiter().GetResult());
    }

    private void CaptureDone(string path, bool ok)
    {
        _lastCapture = ok ? path : null;
        if (!ok) _engine?.Log.Write($"capture: could not write {path}");
    }

    private const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    // The whole frame as OpenGL holds it: 8-bit RGBA, rows from the bottom. raylib's own read-back
    // turns the rows over byte by byte into a second copy, some 10 ms of the capture.
    private static unsafe bool ReadScreen(out byte[] rgba, out int width, out int height)
    {
        width = Raylib.GetRenderWidth();
        height = Raylib.GetRenderHeight();
        rgba = [];
        if (width <= 0 || height <= 0 || !GlCalls.TryGet("glReadPixels", out var read)) return false;
        rgba = GC.AllocateUninitializedArray<byte>(width * height * 4);
        fixed (byte* p = rgba) ((delegate* unmanaged<int, int, int, int, int, int, byte*, void>)read)(0, 0, width, height, GlRgba, GlUnsignedByte, p);
        return true;
    }

    /// <summary>Clears and presents a frame with nothing in it (the floor under a frame's cost).</summary>
    public void PresentEmpty()
    {
        if (!_windowOpen) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.EndDrawing();
    }

    private const int GlRendererName = 0x1F01;

    private static unsafe string GlRenderer()
    {
        try
        {
            if (!GlCalls.TryGet("glGetString", out var get)) return "";
            var text = ((delegate* unmanaged<int, byte*>)get)(GlRendererName);
            return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        catch (DllNotFoundException)
        {
            return "";
        }
    }

    public void Dispose()
    {
        if (!_windowOpen) return;
        FinishCapture();
        _audio?.Dispose();
        if (_options.ExitsAfterDispose)
        {
            _windowOpen = false;
            return;
        }
        _ui?.Dispose();
        _scene?.Dispose();
        _fonts?.Dispose();
        _atlas?.Dispose();
        _textures?.Dispose();
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}
