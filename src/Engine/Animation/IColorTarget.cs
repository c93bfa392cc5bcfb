namespace Merivane.Engine.Animation;

/// <summary>
/// Anything with a tint colour that animations and tweens may drive: interface images and texts, sprite renderers,
/// skeletal sprites. Alpha animations write the colour's a component.
/// </summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
