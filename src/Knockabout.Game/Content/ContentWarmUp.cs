using Knockabout.Game.Scenes;

namespace Knockabout.Game.Content;

/// <summary>
/// Starts making the generated content (sounds, the crowd's faces, room, menu and advert pictures,
/// the boxers' clips) on worker threads as the game starts, so that the window opens meanwhile and the
/// first scene finds it made. Each piece is made once; a scene that asks before a worker is done
/// waits for that piece alone.
/// </summary>
public static class ContentWarmUp
{
    // Longest first, so the slow pieces are not left to the end.
    private static readonly Action[] Pieces =
    [
        static () => _ = Audience.Pictures,
        static () => RoomsSounds.MakeClips(),
        static () => _ = GameScenes.HouseCards.Value,
        static () => _ = BoxerClips.Shared,
        static () => _ = BoxerAnimator.Shared,
        static () => _ = CrowdContent.Controller,
        static () =>
        {
            _ = RoomsPictures.Brick; _ = RoomsPictures.Padding; _ = RoomsPictures.Cushion; _ = RoomsPictures.Blocks;
            _ = RoomsPictures.Skyline; _ = RoomsPictures.Bunting; _ = RoomsPictures.Festoon; _ = RoomsPictures.PennantRow;
        },
        static () =>
        {
            _ = RoomsPictures.Beam; _ = RoomsPictures.Board; _ = RoomsPictures.DuskSky; _ = RoomsPictures.Fence;
            _ = RoomsPictures.Window; _ = RoomsPictures.Clock;
            _ = RoomsPictures.RedBanner; _ = RoomsPictures.BlueBanner;
        },
        static () =>
        {
            _ = ContentPictures.SoftDot; _ = ContentPictures.Star; _ = ContentPictures.Ring;
            _ = ContentPictures.Square; _ = ContentPictures.Puff; _ = ContentPictures.Glove;
            _ = MenuPictures.Gear; _ = MenuPictures.SoundOn; _ = MenuPictures.SoundOff; _ = MenuPictures.MusicOn;
            _ = MenuPictures.MusicOff; _ = MenuPictures.SmoothOn; _ = MenuPictures.SmoothOff;
        },
    ];

    // The pool makes a thread for each piece, and the thread that asks waits until each new one runs:
    // a few milliseconds on a busy machine, kept off the caller (the window's thread).
    public static void Start() => new Thread(Queue) { IsBackground = true, Name = "content warm-up" }.UnsafeStart();

    /// <summary>
    /// Once the first frame is on the screen: reads what the first scene did not need (the fight theme),
    /// a second later, so the menu's opening frames do not share the processor with it.
    /// </summary>
    public static void AfterFirstFrame() => SoundBank.ReadTheRest(TimeSpan.FromSeconds(1));

    private static void Queue()
    {
        SoundBank.WarmUp();
        foreach (var piece in Pieces) ThreadPool.QueueUserWorkItem(static p => p(), piece, preferLocal: false);
    }
}
