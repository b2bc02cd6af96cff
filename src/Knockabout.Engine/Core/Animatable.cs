namespace Knockabout.Engine;

// Properties that animation clips can key. Components that carry them implement these, so clips
// bind to whatever component of the object has the property, without knowing its class.

/// <summary>A colour that a clip can key (renderer material colour, image colour, sprite tint, text).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>A fill amount 0..1 that a clip can key (images).</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>A volume 0..1 that a clip can key (audio sources).</summary>
public interface IVolumeTarget
{
    float Volume { get; set; }
}

/// <summary>A picture that a clip can swap (sprites, images).</summary>
public interface IPictureTarget
{
    Picture? Picture { get; set; }
}
