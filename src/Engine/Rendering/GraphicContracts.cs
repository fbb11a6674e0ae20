namespace StreetChain.Engine;

/// <summary>Anything drawn with a tint colour (sprites, UI images, UI texts): fades and flashes work through it.</summary>
public interface IColorGraphic
{
    Color color { get; set; }
}

/// <summary>A world renderer with a drawing order inside its sorting layer.</summary>
public interface ISortedRenderer
{
    int sortingOrder { get; set; }
    string sortingLayerName { get; set; }
}
