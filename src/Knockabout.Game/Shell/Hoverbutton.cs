using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Shell;

// The class keeps its given all-lower-case name.
#pragma warning disable CS8981
/// <summary>Button feel: swells under the pointer, shrinks while pressed, an optional sound on arrival.</summary>
public sealed class Hoverbutton : Behaviour, IPointerHandler
{
    public AudioSource? HoverSound;
    public Vector3 Resetvector;

    protected override void Start() => Resetvector = Transform.LocalScale;

    public void OnPointerEnter()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X * 1.05f, s.Y * 1.05f, s.Z);
        HoverSound?.Play();
    }

    public void OnPointerExit() => SetXY(1f);

    public void OnPointerDown() => SetXY(0.95f);

    public void OnPointerUp() => SetXY(1.05f);

    // Only x and y follow the rest scale; z keeps whatever it is.
    private void SetXY(float factor)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(Resetvector.X * factor, Resetvector.Y * factor, s.Z);
    }
}
#pragma warning restore CS8981
