using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

/// <summary>A headless back end that applies scripted input changes at the start of the next frame.</summary>
internal sealed class ScriptBackend : IBackend
{
    private readonly List<Action<InputState>> _next = [];

    public void Then(Action<InputState> change) => _next.Add(change);

    public void Attach(World engine) { }

    public void PollInput(InputState input)
    {
        foreach (var c in _next) c(input);
        _next.Clear();
    }

    public void Present(World engine) { }
    public bool CloseRequested => false;
    public float? MeasuredFrameTime => null;
    public void Dispose() { }
}

/// <summary>Small builders for UI test scenes.</summary>
internal static class UiScene
{
    /// <summary>Like the test world, with a back end that can hold the pointer down across frames.</summary>
    public static GameHost Host(Action<World> scene)
    {
        var host = new GameHost(new HostOptions { Backend = new ScriptBackend(), RethrowExceptions = true });
        host.Register(0, scene);
        host.Start(0);
        return host;
    }

    /// <summary>Puts the pointer at a window point, held or not, from the next frame on.</summary>
    public static void HoldPointer(this GameHost host, Vector2 position, bool held) =>
        ((ScriptBackend)host.Backend).Then(i => i.SetPointer(position, held));

    public static Canvas Canvas(World e, string name, int order = 0)
    {
        var c = e.CreateObject(name).AddComponent<Canvas>();
        c.SortOrder = order;
        return c;
    }

    public static UiRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.SceneObject.World.CreateObject(name, parent);
        return o.AddComponent<UiRect>().Place(anchor, position, size);
    }

    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = Rect(parent, name, anchor, position, size);
        r.SceneObject.AddComponent<Image>();
        return r.SceneObject.AddComponent<Button>();
    }
}

/// <summary>Writes every pointer event it gets into a shared log, prefixed with its object's name.</summary>
internal sealed class PointerLog : Behaviour, IPointerHandler
{
    public List<string> Lines = [];

    public void OnPointerEnter() => Lines.Add($"{Name}:enter");
    public void OnPointerExit() => Lines.Add($"{Name}:exit");
    public void OnPointerDown() => Lines.Add($"{Name}:down");
    public void OnPointerUp() => Lines.Add($"{Name}:up");
    public void Clicked() => Lines.Add($"{Name}:click");
}
