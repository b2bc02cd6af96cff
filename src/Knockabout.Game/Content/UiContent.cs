using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Content;

/// <summary>
/// Interface pieces that come with their animation: the intro count, the loading curtain and the
/// music fader. The scene places them under its canvas and wires them into the fight controller.
/// </summary>
public static class UiContent
{
    /// <summary>
    /// Puts the "3, 2, 1, FIGHT!" texts under the intro panel and a clip player on it that plays the
    /// count whenever the panel is shown. The count's events reach the intro relay on the same object.
    /// </summary>
    public static ClipPlayer BuildIntroCount(World engine, SceneObject introPanel)
    {
        CountText(engine, introPanel, UiClips.Count3, "3", 220f, Palette.CountText);
        CountText(engine, introPanel, UiClips.Count2, "2", 220f, Palette.CountText);
        CountText(engine, introPanel, UiClips.Count1, "1", 220f, Palette.CountText);
        CountText(engine, introPanel, UiClips.CountFight, "FIGHT!", 180f, Palette.FightText);
        var player = introPanel.AddComponent<ClipPlayer>();
        var clip = UiClips.IntroCount();
        player.Clips.Add(clip);
        player.DefaultClip = clip;
        player.PlayOnEnable = true;
        return player;
    }

    private static void CountText(World engine, SceneObject panel, string name, string text, float size, Color color)
    {
        var o = engine.CreateObject(name, panel.Transform);
        o.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(900f, 320f), new Vector2(0.5f, 0.5f));
        var t = o.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAlign.Center;
        t.OutlineWidth = 6f;
        t.OutlineColor = new Color(0.08f, 0.06f, 0.1f);
        o.SetActive(false);
    }

    /// <summary>
    /// The loading curtain: a full-screen dark card with the game's name. Its clip player
    /// ("loadingAnim") holds "loadUp" and "loadDown"; every scene opens with "loadDown", so a round
    /// change closes the curtain in one scene and lifts it in the next.
    /// </summary>
    public static ClipPlayer BuildCurtain(World engine, Transform canvas, string title = "KNOCKABOUT")
    {
        var loading = engine.CreateObject("loading", canvas);
        loading.AddComponent<UiRect>().Stretch();
        var curtain = engine.CreateObject(UiClips.Curtain, loading.Transform);
        curtain.AddComponent<UiRect>().Stretch();
        var image = curtain.AddComponent<Image>();
        image.Color = Palette.Curtain;
        // While it shows, the curtain takes the pointer: no button presses through a closed curtain.
        image.RaycastTarget = true;
        var caption = engine.CreateObject(UiClips.CurtainTitle, curtain.Transform);
        caption.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 160f));
        var text = caption.AddComponent<Text>();
        text.Content = title;
        text.FontSize = 96f;
        text.Color = Palette.UiAccent;
        text.Alignment = TextAlign.Center;

        var player = loading.AddComponent<ClipPlayer>();
        var down = UiClips.LoadDownClip();
        player.Clips.Add(UiClips.LoadUpClip());
        player.Clips.Add(down);
        player.DefaultClip = down;
        player.PlayOnEnable = true;
        return player;
    }

    /// <summary>
    /// The music on its own object: a looping source playing the fight music and the fader animator
    /// ("musicAnimator", bool "down") that eases it in and, on "down", out.
    /// </summary>
    public static (AudioSource Music, Animator Fader) BuildMusic(World engine, AudioClip clip, float level = 0.55f, string name = "music")
    {
        var o = engine.CreateObject(name);
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.PlayOnAwake = true;
        source.Volume = 0f;
        source.Group = AudioGroup.Music;
        var fader = o.AddComponent<Animator>();
        fader.Controller = UiClips.MusicFader(level);
        return (source, fader);
    }
}
