using Knockabout.Engine;
using Knockabout.Engine.Rendering;
using Knockabout.Game.common;
using Color = Knockabout.Engine.Color;

namespace Knockabout.Game.arena;

/// <summary>Paints one material with a colour drawn from a palette, never the one drawn last.</summary>
public sealed class ColorControl : Behaviour
{
    public Material? mat;
    public List<Color> wallColors = [];
    public List<Color> useColors = [];
    public Color whatColor;
    public int colorint;

    public void setColor()
    {
        int i = NoRepeatDraw.Draw(World, PrefKeys.WhatColor, wallColors, useColors);
        if (i < 0) return;
        colorint = i;
        whatColor = wallColors[i];
        mat!.Color = whatColor;
    }
}
