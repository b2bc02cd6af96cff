using Knockabout.Engine;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;
using Color = Knockabout.Engine.Color;

namespace Knockabout.Game.Arena;

/// <summary>Paints one material with a colour drawn from a palette, never the one drawn last.</summary>
public sealed class ColorControl : Behaviour
{
    public Material Mat = null!;
    public List<Color> WallColors = [];
    public List<Color> UseColors = [];
    public Color WhatColor;
    public int Colorint;

    public void SetColor()
    {
        int i = NoRepeatDraw.Draw(World, PrefKeys.WhatColor, WallColors, UseColors);
        if (i < 0) return;
        Colorint = i;
        WhatColor = WallColors[i];
        Mat.Color = WhatColor;
    }
}
